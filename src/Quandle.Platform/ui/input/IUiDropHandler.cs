using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>Told when a drag that started on another node is released over this node.</summary>
public interface IUiDropHandler
{
    void OnDrop(Node dragged);
}
