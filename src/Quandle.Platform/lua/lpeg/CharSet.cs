namespace Quandle.Platform.Lua.Lpeg;

/// <summary>A set of byte values, 256 bits in four words; a value type so sets cost no allocation.</summary>
public readonly struct CharSet : IEquatable<CharSet>
{
    private readonly ulong _w0, _w1, _w2, _w3;

    private CharSet(ulong w0, ulong w1, ulong w2, ulong w3)
    {
        _w0 = w0; _w1 = w1; _w2 = w2; _w3 = w3;
    }

    public static CharSet Empty => default;

    public static CharSet Full => new(ulong.MaxValue, ulong.MaxValue, ulong.MaxValue, ulong.MaxValue);

    public static CharSet Of(byte c) => Empty.With(c);

    public static CharSet Range(byte from, byte to)
    {
        var s = Empty;
        for (int c = from; c <= to; c++) s = s.With((byte)c);
        return s;
    }

    public static CharSet FromBytes(ReadOnlySpan<byte> bytes)
    {
        var s = Empty;
        foreach (byte b in bytes) s = s.With(b);
        return s;
    }

    public bool Contains(byte c) => ((Word(c >> 6) >> (c & 63)) & 1UL) != 0;

    public CharSet With(byte c)
    {
        ulong bit = 1UL << (c & 63);
        return (c >> 6) switch
        {
            0 => new(_w0 | bit, _w1, _w2, _w3),
            1 => new(_w0, _w1 | bit, _w2, _w3),
            2 => new(_w0, _w1, _w2 | bit, _w3),
            _ => new(_w0, _w1, _w2, _w3 | bit),
        };
    }

    public CharSet Union(CharSet o) => new(_w0 | o._w0, _w1 | o._w1, _w2 | o._w2, _w3 | o._w3);

    public CharSet Intersect(CharSet o) => new(_w0 & o._w0, _w1 & o._w1, _w2 & o._w2, _w3 & o._w3);

    public CharSet Minus(CharSet o) => new(_w0 & ~o._w0, _w1 & ~o._w1, _w2 & ~o._w2, _w3 & ~o._w3);

    public CharSet Complement() => new(~_w0, ~_w1, ~_w2, ~_w3);

    public bool IsEmpty => (_w0 | _w1 | _w2 | _w3) == 0;

    public bool IsFull => (_w0 & _w1 & _w2 & _w3) == ulong.MaxValue;

    public bool IsDisjoint(CharSet o) => Intersect(o).IsEmpty;

    public int Count =>
        System.Numerics.BitOperations.PopCount(_w0) + System.Numerics.BitOperations.PopCount(_w1) +
        System.Numerics.BitOperations.PopCount(_w2) + System.Numerics.BitOperations.PopCount(_w3);

    /// <summary>The only member of a one-element set, or -1.</summary>
    public int SingleChar()
    {
        if (Count != 1) return -1;
        for (int i = 0; i < 4; i++)
        {
            ulong w = Word(i);
            if (w != 0) return i * 64 + System.Numerics.BitOperations.TrailingZeroCount(w);
        }
        return -1;
    }

    /// <summary>Writes the four words into a flat table, where the machine tests them.</summary>
    internal void CopyTo(ulong[] table, int at)
    {
        table[at] = _w0; table[at + 1] = _w1; table[at + 2] = _w2; table[at + 3] = _w3;
    }

    private ulong Word(int i) => i switch { 0 => _w0, 1 => _w1, 2 => _w2, _ => _w3 };

    public bool Equals(CharSet o) => _w0 == o._w0 && _w1 == o._w1 && _w2 == o._w2 && _w3 == o._w3;

    public override bool Equals(object? obj) => obj is CharSet o && Equals(o);

    public override int GetHashCode() => HashCode.Combine(_w0, _w1, _w2, _w3);

    public static bool operator ==(CharSet a, CharSet b) => a.Equals(b);

    public static bool operator !=(CharSet a, CharSet b) => !a.Equals(b);
}
