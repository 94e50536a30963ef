namespace Quandle.Platform.Ui;

/// <summary>Told when the pointer, with no button held, comes over the node (true) and leaves it (false).</summary>
public interface IUiHoverHandler
{
    void OnHover(bool isOver);
}
