using System.Buffers.Binary;
using System.Text;

namespace Framework;

/// <summary>
/// Reader and writer of the fields of one socket message. Integers are big-endian; floats and doubles
/// are little-endian IEEE (the server reads them unswapped). Write mode grows an empty stream; read mode
/// is a fixed view over the bytes given. The mode never changes; after <see cref="Close"/> every call fails.
/// Script byte strings (raw bytes of a Lua string) are exchanged as byte arrays.
/// </summary>
public sealed class ByteBuffer
{
    /// <summary>The most bytes one buffer can hold (the largest array there can be).</summary>
    public static int MaxSize => Array.MaxLength;

    // Write mode.
    private MemoryStream? stream;
    private BinaryWriter? writer;

    // Read mode: the bytes and where the next read starts. A buffer is made for every frame that
    // arrives, so it is one object over the frame and nothing more.
    private byte[]? data;
    private int position;

    /// <summary>An empty buffer in write mode.</summary>
    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    /// <summary>Read mode over <paramref name="data"/>; with null, an empty write-mode buffer.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
        }
        else
        {
            this.data = data;
        }
    }

    public bool IsClosed => stream is null && data is null;

    public bool IsReadMode => data is not null;

    public void Close()
    {
        writer?.Close();
        stream?.Close();
        writer = null;
        stream = null;
        data = null;
    }

    // ----- writing -----

    public void WriteByte(byte v) => Writer(nameof(WriteByte), 1).Write(v);

    public void WriteShort(ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, v);
        Writer(nameof(WriteShort), 2).Write(b);
    }

    public void WriteInt(int v) => WriteCount(Writer(nameof(WriteInt), 4), v);

    public void WriteLong(long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, v);
        Writer(nameof(WriteLong), 8).Write(b);
    }

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, v);
        Writer(nameof(WriteFloat), 4).Write(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(b, v);
        Writer(nameof(WriteDouble), 8).Write(b);
    }

    public void WriteString(string v)
    {
        Writer(nameof(WriteString), 0);
        if (v is null) throw new ArgumentNullException(nameof(v), "ByteBuffer.WriteString: the string is nil");
        byte[] bytes = Encoding.UTF8.GetBytes(v);
        var w = Writer(nameof(WriteString), 4L + bytes.Length);
        WriteCount(w, bytes.Length);
        w.Write(bytes);
    }

    public void WriteBytes(byte[] v, bool isWriteLength) => WriteRaw(nameof(WriteBytes), v, isWriteLength);

    /// <summary>Writes the bytes of a script byte string, with its count first when asked.</summary>
    public void WriteBuffer(byte[] strBuffer, bool isWriteLength) => WriteRaw(nameof(WriteBuffer), strBuffer, isWriteLength);

    public void Flush() => EnsureOpen(nameof(Flush));

    /// <summary>The whole content from offset 0 to the length, whatever the position.</summary>
    public byte[] ToBytes()
    {
        EnsureOpen(nameof(ToBytes));
        if (data is not null) return (byte[])data.Clone();
        writer!.Flush();
        return stream!.ToArray();
    }

    // ----- reading -----

    public byte ReadByte()
    {
        Span<byte> b = stackalloc byte[1];
        ReadExactly(nameof(ReadByte), b);
        return b[0];
    }

    public ushort ReadShort()
    {
        Span<byte> b = stackalloc byte[2];
        ReadExactly(nameof(ReadShort), b);
        return BinaryPrimitives.ReadUInt16BigEndian(b);
    }

    public int ReadInt() => ReadCount(nameof(ReadInt));

    public long ReadLong()
    {
        Span<byte> b = stackalloc byte[8];
        ReadExactly(nameof(ReadLong), b);
        return BinaryPrimitives.ReadInt64BigEndian(b);
    }

    public float ReadFloat()
    {
        Span<byte> b = stackalloc byte[4];
        ReadExactly(nameof(ReadFloat), b);
        return BinaryPrimitives.ReadSingleLittleEndian(b);
    }

    public double ReadDouble()
    {
        Span<byte> b = stackalloc byte[8];
        ReadExactly(nameof(ReadDouble), b);
        return BinaryPrimitives.ReadDoubleLittleEndian(b);
    }

    /// <summary>A counted UTF-8 string; invalid sequences decode to replacement characters.</summary>
    public string ReadString()
    {
        int count = ReadCount(nameof(ReadString));
        return Encoding.UTF8.GetString(ReadUpTo(nameof(ReadString), count));
    }

    /// <summary>A counted byte array; a count past the end yields the bytes that remain.</summary>
    public byte[] ReadBytes() => ReadUpTo(nameof(ReadBytes), ReadCount(nameof(ReadBytes)));

    public byte[] ReadBytes(int len) => ReadUpTo(nameof(ReadBytes), len);

    /// <summary>A counted script byte string; empty, without reading, when the buffer is at its end.</summary>
    public byte[] ReadBuffer()
    {
        Reader(nameof(ReadBuffer));
        return IsReadEnd() ? Array.Empty<byte>() : ReadBytes();
    }

    public byte[] ReadBuffer(int len)
    {
        Reader(nameof(ReadBuffer));
        return IsReadEnd() ? Array.Empty<byte>() : ReadUpTo(nameof(ReadBuffer), len);
    }

    // ----- position and size -----

    public bool IsReadEnd()
    {
        EnsureOpen(nameof(IsReadEnd));
        if (data is not null) return position >= data.Length;
        return stream!.Position >= stream.Length;
    }

    public void SetPosition(int position)
    {
        EnsureOpen(nameof(SetPosition));
        if (position < 0) throw new ArgumentOutOfRangeException(nameof(position), position, "ByteBuffer.SetPosition: the position is negative");
        if (data is not null)
        {
            this.position = position;
            return;
        }
        writer!.Flush();
        stream!.Position = position;
    }

    public int GetSize()
    {
        EnsureOpen(nameof(GetSize));
        if (data is not null) return data.Length;
        writer!.Flush();
        return (int)stream!.Length;
    }

    // ----- helpers -----

    private void WriteRaw(string op, byte[] v, bool isWriteLength)
    {
        Writer(op, 0);
        if (v is null) throw new ArgumentNullException(nameof(v), $"ByteBuffer.{op}: the bytes are nil");
        var w = Writer(op, (isWriteLength ? 4L : 0L) + v.Length);
        if (isWriteLength) WriteCount(w, v.Length);
        w.Write(v);
    }

    private int ReadCount(string op)
    {
        Span<byte> b = stackalloc byte[4];
        ReadExactly(op, b);
        return BinaryPrimitives.ReadInt32BigEndian(b);
    }

    private void ReadExactly(string op, Span<byte> into)
    {
        var bytes = Reader(op);
        int remaining = Math.Max(0, bytes.Length - position);
        if (remaining < into.Length)
            throw new EndOfStreamException($"ByteBuffer.{op}: {into.Length} bytes needed at position {position}, {remaining} remain");
        bytes.AsSpan(position, into.Length).CopyTo(into);
        position += into.Length;
    }

    // The count is bounded by what remains before anything is allocated: a hostile count cannot
    // make the buffer allocate more than the message holds.
    private byte[] ReadUpTo(string op, int count)
    {
        var source = Reader(op);
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, $"ByteBuffer.{op}: the count is negative");
        int take = Math.Min(count, Math.Max(0, source.Length - position));
        if (take == 0) return Array.Empty<byte>();
        var bytes = source.AsSpan(position, take).ToArray();
        position += take;
        return bytes;
    }

    private void EnsureOpen(string op)
    {
        if (IsClosed) throw new ObjectDisposedException(nameof(ByteBuffer), $"ByteBuffer.{op}: the buffer is closed");
    }

    /// <summary>The writer, once it is known that <paramref name="count"/> bytes fit at the position (nothing is written otherwise).</summary>
    private BinaryWriter Writer(string op, long count)
    {
        EnsureOpen(op);
        var w = writer ?? throw new InvalidOperationException($"ByteBuffer.{op}: the buffer is in read mode");
        long at = stream!.Position;
        if (count > 0 && at + count > MaxSize)
            throw new IOException($"ByteBuffer.{op}: {count} {(count == 1 ? "byte" : "bytes")} cannot be written at position {at}: a buffer holds at most {MaxSize} bytes");
        return w;
    }

    private byte[] Reader(string op)
    {
        EnsureOpen(op);
        return data ?? throw new InvalidOperationException($"ByteBuffer.{op}: the buffer is in write mode");
    }

    private static void WriteCount(BinaryWriter w, int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        w.Write(b);
    }
}
