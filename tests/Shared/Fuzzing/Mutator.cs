using System.Buffers.Binary;

namespace Quandle.Tests.Fuzzing;

/// <summary>
/// Makes damaged inputs out of valid ones, the way a broken peer, a cut download or a hostile sender would:
/// bit flips, truncation, insertion (random bytes or the format's own tokens), deletion, a repeated slice,
/// and tampering with the format's length fields. The same seed gives the same cases on every run, so a
/// failure found once is found again.
/// </summary>
public sealed class Mutator
{
    /// <summary>Changes a length field somewhere in the data; null when the data holds none it can find.</summary>
    public delegate byte[]? LengthTamper(byte[] data, Random random);

    private readonly Random _random;
    private readonly IReadOnlyList<byte[]> _tokens;
    private readonly LengthTamper? _tamper;
    private readonly int _tamperWeight;

    /// <param name="tokens">Pieces of the format (keywords, markers, escapes) worth inserting.</param>
    /// <param name="tamper">The format's own tampering (its length fields, or its structure), when it has one.</param>
    /// <param name="tamperWeight">How often the tampering is chosen, against 7 for the other mutations together.</param>
    public Mutator(int seed, IReadOnlyList<byte[]>? tokens = null, LengthTamper? tamper = null, int tamperWeight = 2)
    {
        _random = new Random(seed);
        _tokens = tokens ?? [];
        _tamper = tamper;
        _tamperWeight = tamper is null ? 0 : tamperWeight;
    }

    public Random Random => _random;

    /// <summary>Values that sit at the edges of counts and lengths.</summary>
    public static readonly long[] EdgeValues =
    [
        0, 1, 2, 3, 4, 5, 7, 8, 15, 16, 127, 128, 255, 256, 1023, 16383, 16384, 16385, 32767, 32768, 65535, 65536,
        int.MaxValue, (long)int.MaxValue + 1, uint.MaxValue, (long)uint.MaxValue + 1, (long)uint.MaxValue + 2,
        long.MaxValue, -1, -2, int.MinValue, long.MinValue,
    ];

    public long EdgeValue() => EdgeValues[_random.Next(EdgeValues.Length)];

    /// <summary><paramref name="count"/> cases, each a seed (taken in turn) with one to three mutations.</summary>
    public List<byte[]> Cases(IReadOnlyList<byte[]> seeds, int count)
    {
        var cases = new List<byte[]>(count);
        for (int i = 0; i < count; i++)
        {
            byte[] data = seeds[i % seeds.Count];
            int rounds = 1 + _random.Next(3);
            for (int r = 0; r < rounds; r++) data = Mutate(data);
            cases.Add(data);
        }
        return cases;
    }

    public byte[] Mutate(byte[] data)
    {
        switch (_random.Next(7 + _tamperWeight))
        {
            case 0: return FlipBits(data);
            case 1: return Truncate(data);
            case 2: return Insert(data, RandomBytes(1 + _random.Next(8)));
            case 3: return _tokens.Count > 0 ? Insert(data, _tokens[_random.Next(_tokens.Count)]) : FlipBits(data);
            case 4: return Delete(data);
            case 5: return RepeatSlice(data);
            case 6: return SetByte(data);
            default: return _tamper!(data, _random) ?? FlipBits(data);
        }
    }

    private byte[] FlipBits(byte[] data)
    {
        if (data.Length == 0) return RandomBytes(1);
        var copy = (byte[])data.Clone();
        int flips = 1 + _random.Next(3);
        for (int i = 0; i < flips; i++) copy[_random.Next(copy.Length)] ^= (byte)(1 << _random.Next(8));
        return copy;
    }

    private byte[] Truncate(byte[] data) => data.Length == 0 ? data : data[.._random.Next(data.Length)];

    private byte[] Insert(byte[] data, byte[] piece)
    {
        int at = _random.Next(data.Length + 1);
        return [.. data.AsSpan(0, at), .. piece, .. data.AsSpan(at)];
    }

    private byte[] Delete(byte[] data)
    {
        if (data.Length == 0) return data;
        int at = _random.Next(data.Length);
        int count = 1 + _random.Next(Math.Min(16, data.Length - at));
        return [.. data.AsSpan(0, at), .. data.AsSpan(at + count)];
    }

    private byte[] RepeatSlice(byte[] data)
    {
        if (data.Length == 0) return data;
        int at = _random.Next(data.Length);
        int count = 1 + _random.Next(Math.Min(32, data.Length - at));
        return Insert(data, data.AsSpan(at, count).ToArray());
    }

    private byte[] SetByte(byte[] data)
    {
        if (data.Length == 0) return [0];
        var copy = (byte[])data.Clone();
        byte[] edges = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0xFE];
        copy[_random.Next(copy.Length)] = edges[_random.Next(edges.Length)];
        return copy;
    }

    private byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        _random.NextBytes(bytes);
        return bytes;
    }

    // ----- length-field tampering for common encodings -----

    /// <summary>Overwrites <paramref name="width"/> bytes at <paramref name="at"/> with an edge value, or one near the real length.</summary>
    public static byte[] WriteLength(byte[] data, int at, int width, bool bigEndian, long value)
    {
        var copy = (byte[])data.Clone();
        Span<byte> field = copy.AsSpan(at, width);
        switch (width, bigEndian)
        {
            case (2, true): BinaryPrimitives.WriteUInt16BigEndian(field, unchecked((ushort)value)); break;
            case (2, false): BinaryPrimitives.WriteUInt16LittleEndian(field, unchecked((ushort)value)); break;
            case (4, true): BinaryPrimitives.WriteUInt32BigEndian(field, unchecked((uint)value)); break;
            case (4, false): BinaryPrimitives.WriteUInt32LittleEndian(field, unchecked((uint)value)); break;
            default: throw new ArgumentOutOfRangeException(nameof(width));
        }
        return copy;
    }

    /// <summary>A protobuf varint of <paramref name="value"/>, written over the varint at <paramref name="at"/> (or inserted there).</summary>
    public static byte[] ReplaceVarint(byte[] data, int at, ulong value)
    {
        int end = at;
        while (end < data.Length && (data[end] & 0x80) != 0) end++;
        end = Math.Min(end + 1, data.Length);
        var varint = new List<byte>();
        do
        {
            byte b = (byte)(value & 0x7F);
            value >>= 7;
            varint.Add(value != 0 ? (byte)(b | 0x80) : b);
        } while (value != 0);
        return [.. data.AsSpan(0, at), .. varint, .. data.AsSpan(end)];
    }
}
