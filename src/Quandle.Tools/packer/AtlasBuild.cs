using Quandle.Platform.Assets;

namespace Quandle.Packer;

/// <summary>A packed atlas: its table and page as they go into the bundle, and the asset they read back as.</summary>
public sealed record AtlasBuild(byte[] Table, byte[] Page, AtlasAsset Asset);
