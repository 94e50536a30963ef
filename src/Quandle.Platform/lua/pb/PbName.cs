using System.Text;

namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// A name as text and as UTF-8 bytes, made once when a schema loads so that the codecs hand field and enum
/// names to the value side without converting them on every message.
/// </summary>
public sealed class PbName
{
    public string Text { get; }
    public byte[] Utf8 { get; }

    public PbName(string text)
    {
        Text = text;
        Utf8 = Encoding.UTF8.GetBytes(text);
    }

    public override string ToString() => Text;
}
