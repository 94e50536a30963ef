namespace Quandle.Platform.Lua.Lpeg;

/// <summary>A growable byte buffer for the strings substitution and string captures build.</summary>
public sealed class ByteBuffer
{
    private byte[] _data = new byte[256];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => _data.AsSpan(0, Length);

    public void Clear() => Length = 0;

    /// <summary>Drops everything after <paramref name="length"/> bytes.</summary>
    public void Truncate(int length) => Length = length;

    public void Append(byte b)
    {
        Ensure(1);
        _data[Length++] = b;
    }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_data.AsSpan(Length));
        Length += bytes.Length;
    }

    /// <summary>The bytes from <paramref name="start"/> to the end.</summary>
    public ReadOnlySpan<byte> From(int start) => _data.AsSpan(start, Length - start);

    private void Ensure(int extra)
    {
        long need = (long)Length + extra;
        if (need <= _data.Length) return;
        if (need > Array.MaxLength) throw new LpegException("string too long");
        long size = Math.Max(need, (long)_data.Length * 2);
        Array.Resize(ref _data, (int)Math.Min(size, Array.MaxLength));
    }
}
