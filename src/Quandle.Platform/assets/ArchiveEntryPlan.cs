namespace Quandle.Platform.Assets;

/// <summary>One entry of an archive that will be unpacked: where it sits in the archive and where it goes.</summary>
/// <param name="Index">Position in the archive's central directory (the archive order).</param>
/// <param name="ArchiveName">The name as the archive spells it, for error messages.</param>
/// <param name="RelativePath">Safe path under the target, "/" between segments, a trailing "/" for directories.</param>
/// <param name="Size">Uncompressed size the archive declares (0 for directories).</param>
public sealed record ArchiveEntryPlan(int Index, string ArchiveName, string RelativePath, bool IsDirectory, long Size)
{
    /// <summary>True for files directly in the target folder (such as a version marker), which are placed last.</summary>
    public bool IsAtRoot => !IsDirectory && RelativePath.IndexOf('/') < 0;
}
