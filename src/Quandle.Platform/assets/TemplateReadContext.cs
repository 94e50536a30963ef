namespace Quandle.Platform.Assets;

/// <summary>What the reading of one template gathers on the way: the references to check and record.</summary>
internal sealed class TemplateReadContext
{
    public TemplateReadContext(IAssetResolver resolver) => Resolver = resolver;

    public IAssetResolver Resolver { get; }

    public List<TemplateReference> References { get; } = new();

    public List<(NodeRef Ref, string NodePath, string Field)> NodeRefs { get; } = new();
}
