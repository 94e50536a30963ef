namespace Quandle.Packer;

/// <summary>The password archive writer the pack verb uses.</summary>
public static class PackArchives
{
    /// <summary>Null while this build has no password archive writer: the pack then writes the data tree and bundles only.</summary>
    public static IArchiveWriter? Writer => null;
}
