namespace Quandle.Platform.Ui;

/// <summary>Told when the node becomes the selected node (true: it was pressed) and when it stops being it (false).</summary>
public interface IUiSelectHandler
{
    void OnSelect(bool selected);
}
