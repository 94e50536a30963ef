using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// Where an alpha or colour tweener writes on its node: the node's alpha-animation component when it has
/// one (which would otherwise overwrite the value after the updates), else its widget, else its panel.
/// The components are looked up once, and again when one of them is destroyed or while the node has none.
/// </summary>
internal sealed class UiAlphaTarget
{
    private readonly Component _owner;
    private UiAnimatedAlpha? _animated;
    private UiWidget? _widget;
    private UiPanel? _panel;
    private bool _found;

    public UiAlphaTarget(Component owner) => _owner = owner;

    /// <summary>The node's widget, for colour.</summary>
    public UiWidget? Widget
    {
        get
        {
            Resolve();
            return _widget;
        }
    }

    /// <summary>The alpha as it stands; 1 when the node has nothing that carries alpha.</summary>
    public float Alpha
    {
        get
        {
            Resolve();
            if (_animated is not null) return _animated.Alpha;
            if (_widget is not null) return _widget.Alpha;
            return _panel?.Alpha ?? 1f;
        }
        set
        {
            Resolve();
            float a = Math.Clamp(value, 0f, 1f);
            if (_animated is not null) _animated.Alpha = a;
            else if (_widget is not null) _widget.Alpha = a;
            else if (_panel is not null) _panel.Alpha = a;
        }
    }

    private void Resolve()
    {
        if (_found && IsLive(_animated) && IsLive(_widget) && IsLive(_panel)) return;
        var node = _owner.Node;
        _animated = node.GetComponent<UiAnimatedAlpha>();
        _widget = node.GetComponent<UiWidget>();
        _panel = node.GetComponent<UiPanel>();
        _found = _animated is not null || _widget is not null || _panel is not null;
    }

    private static bool IsLive(Component? c) => c is null || !c.IsDestroyed;
}
