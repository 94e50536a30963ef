namespace Quandle.Platform.Assets;

/// <summary>
/// A rule of the caller's about where entries may land: given the path an entry unpacks to (trailing "/" for
/// directories), returns why it is refused, or null to take it. Applied to every entry before anything is written.
/// </summary>
public delegate string? ArchiveEntryRefusal(string relativePath);
