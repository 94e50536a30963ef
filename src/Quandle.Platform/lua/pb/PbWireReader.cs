namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// Reads protobuf wire data as strictly as Google's C++ parser (what protoc decodes with): a tag is at most 5 bytes
/// and carries one of the wire types 0 to 5; a varint is at most 10 bytes; a length must fit in the data that is
/// left. Bits beyond 32 (in a tag) or 64 (in a varint) are dropped, as there. Every fault is a
/// <see cref="PbWireException"/> with the byte at which the faulty item starts.
/// A value type over a window of one array: a sub-message is read by a reader over its own window.
/// </summary>
internal struct PbWireReader
{
    public const int Varint = 0, Fixed64 = 1, LengthDelimited = 2, StartGroup = 3, EndGroup = 4, Fixed32 = 5;

    private const int MaxTagBytes = 5;
    private const int MaxVarintBytes = 10;

    private readonly byte[] _data;
    private readonly int _end;
    private int _position;

    public PbWireReader(byte[] data, int start, int length)
    {
        _data = data;
        _position = start;
        _end = start + length;
    }

    /// <summary>The index in the array of the next byte to read.</summary>
    public readonly int Position => _position;

    public readonly bool IsAtEnd => _position >= _end;

    public static int FieldNumber(uint tag) => (int)(tag >> 3);
    public static int WireType(uint tag) => (int)(tag & 7);

    /// <summary>The next tag, or 0 at the end of the window.</summary>
    public uint ReadTag()
    {
        if (_position >= _end) return 0;
        int start = _position;
        uint tag = 0;
        for (int i = 0; ; i++)
        {
            if (i == MaxTagBytes) throw new PbWireException(start, "a tag is longer than 5 bytes");
            if (_position >= _end) throw new PbWireException(start, "the data ends inside a tag");
            byte b = _data[_position++];
            tag |= (uint)(b & 0x7F) << (7 * i);
            if ((b & 0x80) == 0) break;
        }
        if (FieldNumber(tag) == 0) throw new PbWireException(start, "invalid tag (field number 0)");
        if (WireType(tag) > Fixed32)
            throw new PbWireException(start, $"invalid wire type {WireType(tag)} in the tag of field {FieldNumber(tag)}");
        return tag;
    }

    public ulong ReadVarint()
    {
        int start = _position;
        ulong value = 0;
        for (int i = 0; ; i++)
        {
            if (i == MaxVarintBytes) throw new PbWireException(start, "a varint is longer than 10 bytes");
            if (_position >= _end) throw new PbWireException(start, "the data ends inside a varint");
            byte b = _data[_position++];
            value |= (ulong)(b & 0x7F) << (7 * i);
            if ((b & 0x80) == 0) return value;
        }
    }

    public uint ReadFixed32()
    {
        Need(4);
        uint value = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(_position, 4));
        _position += 4;
        return value;
    }

    public ulong ReadFixed64()
    {
        Need(8);
        ulong value = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(_data.AsSpan(_position, 8));
        _position += 8;
        return value;
    }

    /// <summary>Reads a length and steps over the payload it announces; returns where the payload lies in the array.</summary>
    public (int Start, int Length) ReadPayload()
    {
        int start = _position;
        ulong length = ReadVarint();
        long left = _end - _position;
        if (length > (ulong)left)
            throw new PbWireException(start, $"a length of {length} bytes runs past the end of the data ({left} {(left == 1 ? "byte" : "bytes")} left)");
        int payload = _position;
        _position += (int)length;
        return (payload, (int)length);
    }

    /// <summary>A reader over a payload that <see cref="ReadPayload"/> returned.</summary>
    public readonly PbWireReader Window(int start, int length) => new(_data, start, length);

    /// <summary>Steps over the value of the field whose tag was just read; a group up to its matching end tag.</summary>
    public void Skip(uint tag, int depth)
    {
        switch (WireType(tag))
        {
            case Varint: ReadVarint(); break;
            case Fixed64: ReadFixed64(); break;
            case Fixed32: ReadFixed32(); break;
            case LengthDelimited: ReadPayload(); break;
            case StartGroup: SkipGroup(FieldNumber(tag), depth + 1); break;
            default: throw new PbWireException(_position, $"unexpected end of group {FieldNumber(tag)}");
        }
    }

    private void SkipGroup(int number, int depth)
    {
        if (depth > PbDecoder.MaxDepth) throw new PbWireException(_position, $"groups nest deeper than {PbDecoder.MaxDepth} levels");
        while (true)
        {
            int at = _position;
            uint tag = ReadTag();
            if (tag == 0) throw new PbWireException(at, $"group {number} is not closed");
            if (WireType(tag) == EndGroup)
            {
                if (FieldNumber(tag) == number) return;
                throw new PbWireException(at, $"group {number} is closed by the end tag of field {FieldNumber(tag)}");
            }
            Skip(tag, depth);
        }
    }

    private readonly void Need(int count)
    {
        if (_end - _position < count) throw new PbWireException(_position, $"the data ends inside a {count}-byte value");
    }
}

/// <summary>Malformed wire data, at a byte of the array being decoded.</summary>
internal sealed class PbWireException(int position, string what) : Exception(what)
{
    public int Position { get; } = position;
}
