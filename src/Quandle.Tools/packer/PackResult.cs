namespace Quandle.Packer;

/// <summary>What a pack wrote.</summary>
public sealed record PackResult(
    string Output,
    string DataFolder,
    int Bundles,
    int Scripts,
    string? Archive,
    string? HotUpdate,
    IReadOnlyList<string> RemotePacks,
    IReadOnlyList<string> HotUpdateFiles);
