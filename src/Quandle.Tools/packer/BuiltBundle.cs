using Quandle.Platform.Assets;

namespace Quandle.Packer;

/// <summary>A bundle ready to write: its writer, the source it came from, the bundles it needs and the remote pack it belongs to.</summary>
internal sealed record BuiltBundle(SourceAsset Source, BundleWriter Writer, IReadOnlyList<string> DirectDependencies, string? Pack);
