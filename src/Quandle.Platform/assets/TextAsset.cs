using System.Text;

namespace Quandle.Platform.Assets;

/// <summary>A text file of a bundle: its bytes and their UTF-8 text (without a byte-order mark).</summary>
public sealed class TextAsset : Asset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes) : base(name) => Bytes = bytes;

    public override AssetType Type => AssetType.Text;

    public byte[] Bytes { get; }

    public string Text => _text ??= Decode(Bytes);

    public static TextAsset FromText(string name, string text) => new(name, Encoding.UTF8.GetBytes(text));

    private static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
