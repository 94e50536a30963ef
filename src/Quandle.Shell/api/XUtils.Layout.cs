using System.Numerics;
using Framework;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Extension;

/// <summary>The auto layout.</summary>
public static partial class XUtils
{
    public static void DoAdaption(Node? go) => ControlWidget<UIAutoLayout>(go).DoAdaption();

    public static Vector2 GetAutoLayotLastItemPos(Node? go) => ControlWidget<UIAutoLayout>(go).GetLastItemPos();

    /// <summary>Appends the widget of <paramref name="widget"/> to the node's layout (a widget may come twice).</summary>
    public static void AddAdaptionWidget(Node? go, Node? widget)
    {
        var layout = ControlWidget<UIAutoLayout>(go);
        if (widget is null || widget.IsDestroyed) throw new ArgumentException("XUtils.AddAdaptionWidget: the widget node is nil or destroyed");
        var w = widget.GetComponent<UiWidget>() ?? throw new InvalidOperationException($"XUtils.AddAdaptionWidget: node '{widget.Name}' has no widget");
        layout.adaptionWidgets.Add(w);
    }
}
