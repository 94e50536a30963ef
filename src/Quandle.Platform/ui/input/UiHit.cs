using System.Numerics;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>One collider under the pointer: which, seen by which camera, where (world space), and how it ranks in draw order.</summary>
public readonly struct UiHit
{
    internal UiHit(UiBoxCollider collider, UiCamera camera, Vector3 worldPoint, UiPanel? panel, int widgetDepth)
    {
        Collider = collider;
        Camera = camera;
        WorldPoint = worldPoint;
        Panel = panel;
        WidgetDepth = widgetDepth;
    }

    public UiBoxCollider? Collider { get; }

    public Node? Node => Collider?.Node;

    public UiCamera? Camera { get; }

    public Vector3 WorldPoint { get; }

    /// <summary>The nearest panel above the collider's node (its own included), or null.</summary>
    public UiPanel? Panel { get; }

    /// <summary>The depth of the node's widget, or the lowest depth of the widgets below it.</summary>
    public int WidgetDepth { get; }

    public bool IsEmpty => Collider is null;

    public int PanelDepth => Panel?.Depth ?? 0;
}
