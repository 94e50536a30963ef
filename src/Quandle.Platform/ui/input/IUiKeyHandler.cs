using Quandle.Platform.Input;

namespace Quandle.Platform.Ui;

/// <summary>Told of navigation and editing keys (arrows, Tab, Return, Escape, Backspace, Delete, Home, End, page keys) while the node is selected.</summary>
public interface IUiKeyHandler
{
    void OnKey(KeyCode key);
}
