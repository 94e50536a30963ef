namespace Quandle.Packer;

/// <summary>The password archive writer the pack verb uses.</summary>
public static class PackArchives
{
    public static IArchiveWriter Writer { get; } = new ZipArchiveWriter();
}
