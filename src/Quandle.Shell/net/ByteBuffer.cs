using System.Buffers.Binary;
using System.Text;
using Quandle.Platform.Lua;

namespace Framework;

/// <summary>
/// Reader and writer of the fields of one socket message. Integers are big-endian; floats and doubles
/// are little-endian IEEE (the server reads them unswapped). Write mode grows an empty stream; read mode
/// is a fixed view over the bytes given. The mode never changes; after <see cref="Close"/> every call fails.
/// Script byte strings (raw bytes of a Lua string) are exchanged as byte arrays.
/// </summary>
/// <remarks>
/// The buffer of a received frame is lent by the socket queue (<see cref="FrameBufferPool"/>) for one
/// delivery to "Network.OnSocket" and reads the frame where the queue keeps it. Once that call has
/// returned the buffer has expired: every call on it fails, naming the fault, so a script that kept it
/// reads no other frame's bytes. It is lent again only once no script can reach it any more (Lua has
/// collected its userdata, <see cref="ILuaHoldObserver"/>).
/// </remarks>
public sealed class ByteBuffer : ILuaHoldObserver
{
    /// <summary>The most bytes one buffer can hold (the largest array there can be).</summary>
    public static int MaxSize => Array.MaxLength;

    // Write mode.
    private MemoryStream? stream;
    private BinaryWriter? writer;

    // Read mode: bytes [start, start + length) of data, and where the next read starts (from start). A
    // buffer is lent for every frame that arrives, so it is this and nothing more.
    private byte[]? data;
    private int start;
    private int length;
    private int position;

    // A frame buffer: the pool it goes back to, whether a delivery has it, whether it has expired since,
    // and how many Lua userdata of it are not collected yet.
    private readonly FrameBufferPool? _pool;
    private bool _lent;
    private bool _expired;
    private int _luaHolds;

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
            length = data.Length;
        }
    }

    private ByteBuffer(FrameBufferPool pool)
    {
        _pool = pool;
        _expired = true;
    }

    /// <summary>A frame buffer of <paramref name="pool"/>, expired until it is first lent.</summary>
    internal static ByteBuffer ForPool(FrameBufferPool pool) => new(pool);

    public bool IsClosed => stream is null && data is null;

    public bool IsReadMode => data is not null;

    /// <summary>True once the delivery that this frame buffer was lent to has returned.</summary>
    public bool IsExpired => _expired;

    public void Close()
    {
        writer?.Close();
        stream?.Close();
        writer = null;
        stream = null;
        data = null;
    }

    // ----- lending (the socket queue, main thread) -----

    /// <summary>Whether the pool may lend this buffer again: its last delivery is over and no script holds it.</summary>
    internal bool IsFree => !_lent && _luaHolds == 0;

    /// <summary>Whether a delivery has this buffer now.</summary>
    internal bool IsLent => _lent;

    internal void Lend(byte[] bytes, int offset, int count)
    {
        data = bytes;
        start = offset;
        length = count;
        position = 0;
        _lent = true;
        _expired = false;
    }

    /// <summary>The delivery is over: the buffer lets go of the frame, and goes back to the pool unless a script holds it.</summary>
    internal void Expire()
    {
        data = null;
        _expired = true;
        _lent = false;
        if (_luaHolds == 0) _pool?.Return(this);
    }

    void ILuaHoldObserver.OnHeldByLua() => _luaHolds++;

    void ILuaHoldObserver.OnReleasedByLua()
    {
        if (--_luaHolds == 0 && !_lent && _pool is not null) _pool.Return(this);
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
        if (data is not null) return data.AsSpan(start, length).ToArray();
        writer!.Flush();
        return stream!.ToArray();
    }

    // ----- reading -----

    public byte ReadByte() => Take(nameof(ReadByte), 1)[0];

    public ushort ReadShort() => BinaryPrimitives.ReadUInt16BigEndian(Take(nameof(ReadShort), 2));

    public int ReadInt() => ReadCount(nameof(ReadInt));

    public long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(Take(nameof(ReadLong), 8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(nameof(ReadFloat), 4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(nameof(ReadDouble), 8));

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
        if (data is not null) return position >= length;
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
        if (data is not null) return length;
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

    private int ReadCount(string op) => BinaryPrimitives.ReadInt32BigEndian(Take(op, 4));

    // The next width bytes of a fixed-width field, read in place: every frame's fields go through here.
    private ReadOnlySpan<byte> Take(string op, int width)
    {
        var bytes = data;
        if (bytes is not null && length - position >= width)
        {
            var field = new ReadOnlySpan<byte>(bytes, start + position, width);
            position += width;
            return field;
        }
        _ = Reader(op); // closed, expired or write mode: fails here
        int remaining = Math.Max(0, length - position);
        throw new EndOfStreamException($"ByteBuffer.{op}: {width} bytes needed at position {position}, {remaining} remain");
    }

    // The count is bounded by what remains before anything is allocated: a hostile count cannot
    // make the buffer allocate more than the message holds.
    private byte[] ReadUpTo(string op, int count)
    {
        var source = Reader(op);
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, $"ByteBuffer.{op}: the count is negative");
        int take = Math.Min(count, Math.Max(0, length - position));
        if (take == 0) return Array.Empty<byte>();
        var bytes = source.AsSpan(start + position, take).ToArray();
        position += take;
        return bytes;
    }

    private void EnsureOpen(string op)
    {
        if (!IsClosed) return;
        if (_expired)
            throw new ObjectDisposedException(nameof(ByteBuffer),
                $"ByteBuffer.{op}: this buffer held a socket frame whose Network.OnSocket call has returned; a frame's buffer can be read only during that call (keep a copy, such as its ToBytes(), to read it later)");
        throw new ObjectDisposedException(nameof(ByteBuffer), $"ByteBuffer.{op}: the buffer is closed");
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
