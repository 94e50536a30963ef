namespace Quandle.Platform.Ui;

/// <summary>Told when the mouse wheel turns while the pointer is over the node (notches, up positive).</summary>
public interface IUiScrollHandler
{
    void OnScroll(float delta);
}
