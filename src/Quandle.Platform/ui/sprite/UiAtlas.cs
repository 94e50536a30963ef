using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>The atlas component of a node template: the template named like the atlas carries the atlas this way.</summary>
public sealed class UiAtlas : Component
{
    private static readonly CopiedSettings<UiAtlas> s_copied = CopiedSettings.Of<UiAtlas>()
        .Value(nameof(Atlas), (from, to) => to.Atlas = from.Atlas);

    protected internal override CopiedSettings Copied => s_copied;

    public Atlas? Atlas { get; set; }

    /// <summary>The atlas a template's root node carries, or null.</summary>
    public static Atlas? Of(Node? template) => template.Exists() ? template!.GetComponent<UiAtlas>()?.Atlas : null;
}
