namespace Quandle.Platform.Lua.Cjson;

/// <summary>A growable byte buffer for the encoder.</summary>
internal sealed class CjsonBuffer
{
    private byte[] _data = new byte[256];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => _data.AsSpan(0, Length);

    public void Clear() => Length = 0;

    public void Append(byte b)
    {
        if (Length == _data.Length) Grow(1);
        _data[Length++] = b;
    }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (Length + bytes.Length > _data.Length) Grow(bytes.Length);
        bytes.CopyTo(_data.AsSpan(Length));
        Length += bytes.Length;
    }

    public void AppendAscii(string s)
    {
        if (Length + s.Length > _data.Length) Grow(s.Length);
        foreach (char c in s) _data[Length++] = (byte)c;
    }

    private void Grow(int extra)
    {
        int size = Math.Max(_data.Length * 2, Length + extra);
        Array.Resize(ref _data, size);
    }
}
