namespace Quandle.Platform.Assets;

/// <summary>
/// Chooses where an entry goes: given the entry's safe relative path (trailing "/" for directories), returns
/// the path to unpack it to, or null to skip it. The result is checked again like any entry name.
/// </summary>
public delegate string? ArchiveNameMap(string relativePath);
