namespace Quandle.Platform.Assets;

/// <summary>One line of a bundle's index: an asset's name, its type and the zip entry holding it.</summary>
public sealed record BundleIndexEntry(string Name, AssetType Type, string Entry);
