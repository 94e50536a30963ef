using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>Told when a drag that started on another node comes over this node and when it leaves it again.</summary>
public interface IUiDragOverHandler
{
    void OnDragOver(Node dragged);

    void OnDragOut(Node dragged);
}
