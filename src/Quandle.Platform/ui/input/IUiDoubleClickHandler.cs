namespace Quandle.Platform.Ui;

/// <summary>Told on the second click on the node within the double-click time, after that click.</summary>
public interface IUiDoubleClickHandler
{
    void OnDoubleClick();
}
