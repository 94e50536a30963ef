using Framework;

namespace Quandle.Shell.Tests.Net;

public class ByteBufferTests
{
    public static TheoryData<string, Action<ByteBuffer>, string> WireVectors => new()
    {
        { "short", b => b.WriteShort(0x1234), "1234" },
        { "short max", b => b.WriteShort(0xFFFF), "FFFF" },
        { "int -2", b => b.WriteInt(-2), "FFFFFFFE" },
        { "int", b => b.WriteInt(0x01020304), "01020304" },
        { "long 1", b => b.WriteLong(1), "0000000000000001" },
        { "long mixed", b => b.WriteLong(unchecked((long)0x8877665544332211)), "8877665544332211" },
        { "float 1", b => b.WriteFloat(1.0f), "0000803F" },
        { "float -2.5", b => b.WriteFloat(-2.5f), "000020C0" },
        { "double 1", b => b.WriteDouble(1.0), "000000000000F03F" },
        { "byte", b => b.WriteByte(0xAB), "AB" },
        { "empty string", b => b.WriteString(""), "00000000" },
        { "e acute", b => b.WriteString("\u00e9"), "00000002C3A9" },
        { "bytes counted", b => b.WriteBytes(new byte[] { 9, 8 }, true), "000000020908" },
        { "bytes bare", b => b.WriteBytes(new byte[] { 9, 8 }, false), "0908" },
        { "empty bytes bare", b => b.WriteBytes(Array.Empty<byte>(), false), "" },
        { "empty bytes counted", b => b.WriteBytes(Array.Empty<byte>(), true), "00000000" },
        { "script string counted", b => b.WriteBuffer(new byte[] { 0, 0xFF }, true), "0000000200FF" },
    };

    [Theory]
    [MemberData(nameof(WireVectors))]
    public void Writes_the_wire_form(string name, Action<ByteBuffer> write, string hex)
    {
        var b = new ByteBuffer();
        write(b);
        Assert.True(hex == Convert.ToHexString(b.ToBytes()), $"{name}: {Convert.ToHexString(b.ToBytes())}");
    }

    [Fact]
    public void Reads_back_every_field_with_its_byte_order()
    {
        var w = new ByteBuffer();
        w.WriteByte(200); w.WriteShort(65535); w.WriteInt(int.MinValue); w.WriteLong(-1234567890123L);
        w.WriteFloat(3.5f); w.WriteDouble(-0.125); w.WriteString("héllo ✓"); w.WriteBytes(new byte[] { 1, 2, 3 }, true);
        w.WriteBuffer(new byte[] { 4, 5 }, true);
        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(200, r.ReadByte());
        Assert.Equal(65535, r.ReadShort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(-1234567890123L, r.ReadLong());
        Assert.Equal(3.5f, r.ReadFloat());
        Assert.Equal(-0.125, r.ReadDouble());
        Assert.Equal("héllo ✓", r.ReadString());
        Assert.Equal(new byte[] { 1, 2, 3 }, r.ReadBytes());
        Assert.Equal(new byte[] { 4, 5 }, r.ReadBuffer());
        Assert.True(r.IsReadEnd());
        Assert.Empty(r.ReadBuffer());
        Assert.Empty(r.ReadBuffer(3));
    }

    [Fact]
    public void Mode_and_close_failures_name_the_operation()
    {
        var read = new ByteBuffer(new byte[] { 1, 2, 3, 4 });
        Assert.Contains("WriteInt", Assert.Throws<InvalidOperationException>(() => read.WriteInt(1)).Message);
        var write = new ByteBuffer();
        Assert.Contains("ReadByte", Assert.Throws<InvalidOperationException>(() => write.ReadByte()).Message);
        Assert.Throws<InvalidOperationException>(() => write.ReadBuffer());
        write.Close();
        Assert.Throws<ObjectDisposedException>(() => write.WriteByte(1));
        Assert.Throws<ObjectDisposedException>(() => write.GetSize());
        Assert.Throws<ObjectDisposedException>(() => write.ToBytes());
        Assert.Throws<ObjectDisposedException>(() => write.IsReadEnd());
    }

    [Fact]
    public void Short_fields_fail_with_end_of_data_and_counts_past_the_end_give_what_remains()
    {
        var r = new ByteBuffer(new byte[] { 0, 0 });
        Assert.Throws<EndOfStreamException>(() => r.ReadInt());
        Assert.Equal(0, r.ReadShort());
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
        Assert.Throws<EndOfStreamException>(() => r.ReadBytes()); // at its end there is no count to read

        // count 0x7FFFFFFF with 2 bytes behind it: a short array, never a 2 GB allocation
        var hostile = new ByteBuffer(new byte[] { 0x7F, 0xFF, 0xFF, 0xFF, 0x41, 0x42 });
        Assert.Equal("AB", hostile.ReadString());
        Assert.True(hostile.IsReadEnd());

        var tail = new ByteBuffer(new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, tail.ReadBytes(10));
        var negative = new ByteBuffer(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 1 });
        Assert.Throws<ArgumentOutOfRangeException>(() => negative.ReadBytes());
        Assert.Throws<ArgumentOutOfRangeException>(() => new ByteBuffer(new byte[] { 1 }).ReadBytes(-1));
    }

    [Fact]
    public void Invalid_utf8_decodes_with_replacement_characters()
    {
        var r = new ByteBuffer(new byte[] { 0, 0, 0, 3, 0x41, 0xFF, 0x42 });
        Assert.Equal("A\uFFFDB", r.ReadString());
    }

    [Fact]
    public void Null_bytes_give_an_empty_write_mode_buffer_and_empty_bytes_an_ended_read_buffer()
    {
        var fromNull = new ByteBuffer(null);
        Assert.False(fromNull.IsReadMode);
        Assert.Empty(fromNull.ToBytes());
        Assert.Equal(0, fromNull.GetSize());
        Assert.Throws<InvalidOperationException>(() => fromNull.ReadByte());
        Assert.True(new ByteBuffer(Array.Empty<byte>()).IsReadEnd());
    }

    [Fact]
    public void Positions_overwrite_inside_and_ToBytes_returns_everything()
    {
        var b = new ByteBuffer();
        b.WriteInt(0);
        b.WriteShort(0x0102);
        b.SetPosition(0);
        Assert.Equal("000000000102", Convert.ToHexString(b.ToBytes()));
        b.WriteShort(0x0A0B); // overwrites the first two bytes only
        Assert.Equal("0A0B00000102", Convert.ToHexString(b.ToBytes()));
        Assert.Equal(6, b.GetSize());
        b.SetPosition(8);
        b.WriteByte(0xEE); // past the end: the gap fills with zeros
        Assert.Equal("0A0B000001020000EE", Convert.ToHexString(b.ToBytes()));

        var r = new ByteBuffer(new byte[] { 1, 2, 3 });
        r.SetPosition(2);
        Assert.Equal(3, r.ReadByte());
        r.SetPosition(5);
        Assert.True(r.IsReadEnd());
        Assert.Equal(3, r.GetSize());
    }

    [Fact]
    public void A_write_where_no_buffer_can_reach_fails_naming_the_position_and_writes_nothing()
    {
        var cases = new (string Op, Action<ByteBuffer> Write)[]
        {
            ("WriteByte", b => b.WriteByte(1)),
            ("WriteInt", b => b.WriteInt(1)),
            ("WriteString", b => b.WriteString("abc")),
            ("WriteBytes", b => b.WriteBytes(new byte[] { 1, 2 }, true)),
            ("WriteBuffer", b => b.WriteBuffer(new byte[] { 1 }, false)),
        };
        foreach (var (op, write) in cases)
        {
            var b = new ByteBuffer();
            b.WriteShort(0x0102);
            b.SetPosition(int.MaxValue);
            var e = Assert.Throws<IOException>(() => write(b));
            Assert.Contains($"ByteBuffer.{op}", e.Message);
            Assert.Contains("position 2147483647", e.Message);
            Assert.Equal("0102", Convert.ToHexString(b.ToBytes()));
        }
    }

    [Fact]
    public void Random_reads_of_random_bytes_fail_only_with_the_documented_errors()
    {
        var random = new Random(20240611);
        for (int round = 0; round < 200_000; round++)
        {
            var data = new byte[random.Next(0, 24)];
            random.NextBytes(data);
            if (random.Next(3) == 0 && data.Length >= 4) data[0] = 0; // small counts as well as huge ones
            var b = new ByteBuffer(data);
            for (int op = 0; op < 4; op++)
            {
                long before = Remaining(b, data.Length);
                try
                {
                    switch (random.Next(9))
                    {
                        case 0: b.ReadByte(); break;
                        case 1: Assert.InRange(b.ReadShort(), 0, 65535); break;
                        case 2: b.ReadInt(); break;
                        case 3: b.ReadLong(); break;
                        case 4: b.ReadDouble(); break;
                        case 5: Assert.True(b.ReadString().Length <= before); break;
                        case 6: Assert.True(b.ReadBytes().Length <= before); break;
                        case 7: Assert.True(b.ReadBuffer().Length <= before); break;
                        default: Assert.True(b.ReadBytes(random.Next(0, 30)).Length <= before); break;
                    }
                }
                catch (Exception ex) when (ex is EndOfStreamException or ArgumentOutOfRangeException)
                {
                }
            }
        }
    }

    private static long Remaining(ByteBuffer b, int length)
    {
        // The position is not public; reading the size and the end flag is enough for the bound.
        return b.IsReadEnd() ? 0 : length;
    }
}
