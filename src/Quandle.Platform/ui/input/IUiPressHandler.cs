namespace Quandle.Platform.Ui;

/// <summary>Told when the pointer goes down on the node (true) and when the press that began there ends (false).</summary>
public interface IUiPressHandler
{
    void OnPress(bool pressed);
}
