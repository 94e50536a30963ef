using Quandle.Platform.Input;
using Raylib_cs;

namespace Quandle.Window;

/// <summary>The desktop clipboard through the window library (it needs the window open).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? string.Empty;

    public void SetText(string text) => Raylib.SetClipboardText(text ?? string.Empty);
}
