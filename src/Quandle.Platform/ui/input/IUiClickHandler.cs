namespace Quandle.Platform.Ui;

/// <summary>Told when a press on the node is released over it without having become a drag.</summary>
public interface IUiClickHandler
{
    void OnClick();
}
