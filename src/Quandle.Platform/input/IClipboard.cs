namespace Quandle.Platform.Input;

/// <summary>The system clipboard's text: the window's desktop clipboard, or a fake one in headless runs.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds no text.</summary>
    string GetText();

    void SetText(string text);
}
