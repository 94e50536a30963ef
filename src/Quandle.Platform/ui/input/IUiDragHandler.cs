using System.Numerics;

namespace Quandle.Platform.Ui;

/// <summary>
/// Told when a press on the node turns into a drag (the pointer left the drag threshold), on every step of
/// the drag with that step's pointer movement in screen pixels (y up), and when the drag ends.
/// </summary>
public interface IUiDragHandler
{
    void OnDragStart();

    void OnDrag(Vector2 delta);

    void OnDragEnd();
}
