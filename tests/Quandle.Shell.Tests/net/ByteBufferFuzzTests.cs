using System.Buffers.Binary;
using System.Text;
using Framework;
using Quandle.Tests.Fuzzing;

namespace Quandle.Shell.Tests.Net;

/// <summary>
/// Reads of damaged messages: a script reads the fields of a message it expects from bytes that were cut, flipped,
/// padded or given wrong counts, now and then after moving the position. Each read gives the field as the wire
/// table encodes it at the position (checked against a plain reading of the bytes) or fails with the buffer's own
/// end-of-data or negative-count error; nothing else escapes and no count makes it allocate beyond the message.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class ByteBufferFuzzTests
{
    private enum Field { Byte, Short, Int, Long, Float, Double, String, Bytes, Buffer, FixedBytes, FixedBuffer }

    /// <summary>A message as a script writes it, and the reads that take it apart again.</summary>
    private static (byte[] Bytes, Field[] Reads) Message(int variant)
    {
        var b = new ByteBuffer();
        var reads = new List<Field>();
        void W(Field f, Action<ByteBuffer> write) { write(b); reads.Add(f); }
        W(Field.Short, x => x.WriteShort(0x1234));
        W(Field.Byte, x => x.WriteByte(0x42));
        W(Field.Byte, x => x.WriteByte(0x57));
        W(Field.Int, x => x.WriteInt(1000 + variant));
        W(Field.String, x => x.WriteString(variant % 2 == 0 ? "Zoë" : ""));
        W(Field.Long, x => x.WriteLong(-9_000_000_000L * variant));
        W(Field.Float, x => x.WriteFloat(-2.5f));
        W(Field.Double, x => x.WriteDouble(0.1 * variant));
        W(Field.Bytes, x => x.WriteBytes(Enumerable.Range(0, 5 + variant).Select(i => (byte)i).ToArray(), true));
        W(Field.Buffer, x => x.WriteBuffer("\0\xFF"u8.ToArray(), true));
        for (int i = 0; i < variant; i++) W(Field.String, x => x.WriteString("seat " + i));
        W(Field.FixedBytes, x => x.WriteBytes([1, 2, 3], false));
        W(Field.FixedBuffer, x => x.WriteBuffer([4, 5], false));
        return (b.ToBytes(), reads.ToArray());
    }

    [Fact]
    public void Damaged_messages_read_field_by_field_or_fail_with_the_buffers_own_errors()
    {
        var messages = Enumerable.Range(0, 4).Select(Message).ToList();
        var mutator = new Mutator(0x42594246, tamper: TamperCount, tamperWeight: 4);
        var random = new Random(0x42594247);
        var faults = new List<string>();
        int readWhole = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int c = 0; c < 4000; c++)
        {
            var (seed, reads) = messages[c % messages.Count];
            byte[] data = mutator.Mutate(seed);
            var buffer = new ByteBuffer(data);
            var model = new Model(data);
            bool whole = true;
            foreach (var field in reads)
            {
                if (random.Next(12) == 0)
                {
                    int to = random.Next(3) switch { 0 => random.Next(data.Length + 2), 1 => data.Length, _ => int.MaxValue - random.Next(2) };
                    buffer.SetPosition(to);
                    model.Position = to;
                }
                // A failed read is a Lua error in the script, which ends its reading of the message.
                if (!ReadAndCheck(buffer, model, field, out string? fault)) whole = false;
                if (fault is not null) faults.Add($"case {c} ({Convert.ToHexString(data)}), {field}: {fault}");
                if (!whole) break;
            }
            if (whole) readWhole++;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n" + string.Join("\n", faults.Take(20)));
        Assert.InRange(readWhole, 400, 3600);
        Assert.True(allocated < 256 << 20, $"4000 messages of under 100 bytes allocated {allocated >> 20} MB");
    }

    /// <summary>One read: false when it failed; the fault is null when it did what the bytes and the wire table say.</summary>
    private static bool ReadAndCheck(ByteBuffer buffer, Model model, Field field, out string? fault)
    {
        bool mustFail = model.Fails(field);
        object got;
        try
        {
            got = field switch
            {
                Field.Byte => buffer.ReadByte(),
                Field.Short => buffer.ReadShort(),
                Field.Int => buffer.ReadInt(),
                Field.Long => buffer.ReadLong(),
                Field.Float => buffer.ReadFloat(),
                Field.Double => buffer.ReadDouble(),
                Field.String => buffer.ReadString(),
                Field.Bytes => buffer.ReadBytes(),
                Field.Buffer => buffer.ReadBuffer(),
                Field.FixedBytes => buffer.ReadBytes(3),
                _ => buffer.ReadBuffer(2),
            };
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentOutOfRangeException && e.Message.StartsWith("ByteBuffer.", StringComparison.Ordinal))
        {
            fault = mustFail ? null : $"failed ({e.Message}) where the bytes hold the field";
            return false;
        }
        catch (Exception e)
        {
            fault = $"{e.GetType().Name}: {e.Message}";
            return false;
        }
        if (mustFail)
        {
            fault = $"read {Describe(got)} where the read must fail";
            return true;
        }
        object expected = model.Read(field);
        bool same = got is byte[] g ? g.AsSpan().SequenceEqual((byte[])expected) : got.Equals(expected);
        fault = same ? null : $"read {Describe(got)}, the bytes hold {Describe(expected)}";
        return true;
    }

    private static string Describe(object v) => v is byte[] b ? Convert.ToHexString(b) : Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)!;

    /// <summary>The wire table read plainly off the bytes, position by position.</summary>
    private sealed class Model(byte[] data)
    {
        public long Position;

        private long Left => Math.Max(0, data.Length - Position);

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n == 0) return [];
            var span = data.AsSpan((int)Position, n);
            Position += n;
            return span;
        }

        /// <summary>Whether the buffer must refuse this read here (too few bytes for a fixed field or a count, or a negative count).</summary>
        public bool Fails(Field field)
        {
            int width = field switch { Field.Byte => 1, Field.Short => 2, Field.Float => 4, Field.Int => 4, Field.Long or Field.Double => 8, _ => 0 };
            if (width > 0) return Left < width;
            if (field is Field.FixedBytes or Field.FixedBuffer) return false;
            if (field == Field.Buffer && Left == 0) return false;
            return Left < 4 || BinaryPrimitives.ReadInt32BigEndian(data.AsSpan((int)Position, 4)) < 0;
        }

        public object Read(Field field)
        {
            switch (field)
            {
                case Field.Byte: return Take(1)[0];
                case Field.Short: return BinaryPrimitives.ReadUInt16BigEndian(Take(2));
                case Field.Int: return BinaryPrimitives.ReadInt32BigEndian(Take(4));
                case Field.Long: return BinaryPrimitives.ReadInt64BigEndian(Take(8));
                case Field.Float: return BinaryPrimitives.ReadSingleLittleEndian(Take(4));
                case Field.Double: return BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
                case Field.FixedBytes: return Counted(3);
                case Field.FixedBuffer: return Left == 0 ? Array.Empty<byte>() : Counted(2);
                case Field.Buffer when Left == 0: return Array.Empty<byte>();
                default:
                    byte[] bytes = Counted(BinaryPrimitives.ReadInt32BigEndian(Take(4)));
                    return field == Field.String ? Encoding.UTF8.GetString(bytes) : bytes;
            }
        }

        private byte[] Counted(int count) => Take((int)Math.Min(count, Left)).ToArray();
    }

    /// <summary>A 4-byte big-endian count somewhere in the message set to an edge value, or near what remains.</summary>
    private static byte[]? TamperCount(byte[] data, Random random)
    {
        if (data.Length < 4) return null;
        int at = random.Next(data.Length - 3);
        long value = random.Next(2) == 0 ? Mutator.EdgeValues[random.Next(Mutator.EdgeValues.Length)] : data.Length - at - 4 + random.Next(-2, 3);
        return Mutator.WriteLength(data, at, 4, bigEndian: true, value);
    }
}
