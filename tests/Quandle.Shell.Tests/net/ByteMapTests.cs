using Extension;
using Framework;

namespace Quandle.Shell.Tests.Net;

[Collection("Engine")]
public class ByteMapTests
{
    private static (byte[] Send, byte[] Recv) Tables(int seed)
    {
        var send = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        new Random(seed).Shuffle(send);
        var recv = new byte[256];
        for (int i = 0; i < 256; i++) recv[send[i]] = (byte)i;
        return (send, recv);
    }

    [Fact]
    public void Encoding_prefixes_the_length_substitutes_and_yields_the_twos_complement_check()
    {
        var (send, _) = Tables(1);
        ByteMap.SetMap(send, send);

        var (check, encoded) = ByteMap.EncodeBuffer(Array.Empty<byte>());
        Assert.Equal(0, check);
        Assert.Equal(new[] { send[0], send[0], send[0], send[0] }, encoded);

        (check, encoded) = ByteMap.EncodeBuffer(new byte[] { 1, 2, 3 });
        Assert.Equal(0xF7, check); // plain bytes 00 00 00 03 01 02 03 sum to 9
        Assert.Equal(new[] { send[0], send[0], send[0], send[3], send[1], send[2], send[3] }, encoded);
    }

    [Fact]
    public void Decoding_an_encoding_with_inverse_tables_round_trips_with_check_zero()
    {
        var (send, recv) = Tables(2);
        ByteMap.SetMap(Convert.ToBase64String(send), Convert.ToBase64String(recv));
        var payload = new byte[300];
        new Random(3).NextBytes(payload);
        byte check = 0;
        byte[] encoded = Array.Empty<byte>();
        XNetwork.EncodeBuffer(payload, (c, e) => { check = c; encoded = e; });
        byte result = 1;
        byte[] decoded = Array.Empty<byte>();
        int calls = 0;
        XNetwork.DecodeBuffer(encoded, check, (c, d) => { result = c; decoded = d; calls++; });
        Assert.Equal(1, calls);
        Assert.Equal(0, result);
        Assert.Equal(payload, decoded);

        encoded[5] ^= 0x10; // one damaged byte shows in the check result
        XNetwork.DecodeBuffer(encoded, check, (c, _) => result = c);
        Assert.NotEqual(0, result);
    }

    [Fact]
    public void Four_bytes_or_fewer_are_decoded_without_stripping()
    {
        var (send, recv) = Tables(4);
        ByteMap.SetMap(send, recv);
        var (_, decoded) = ByteMap.DecodeBuffer(new[] { send[9], send[8], send[7], send[6] }, 0);
        Assert.Equal(new byte[] { 9, 8, 7, 6 }, decoded);
        Assert.Equal(new byte[] { 5 }, ByteMap.DecodeBuffer(new[] { send[5] }, 0).Decoded);
    }

    [Fact]
    public void Missing_or_short_tables_fail_clearly()
    {
        ByteMap.Clear();
        Assert.Contains("SetByteMap", Assert.Throws<InvalidOperationException>(() => ByteMap.EncodeBuffer(new byte[] { 1 })).Message);
        Assert.Throws<InvalidOperationException>(() => ByteMap.DecodeBuffer(new byte[] { 1 }, 0));

        var shortTable = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        ByteMap.SetMap(shortTable, shortTable);
        Assert.Equal(4 + 1, ByteMap.EncodeBuffer(new byte[] { 99 }).Encoded.Length);
        var ex = Assert.Throws<IndexOutOfRangeException>(() => ByteMap.EncodeBuffer(new byte[] { 200 }));
        Assert.Contains("100 entries", ex.Message);
        Assert.Throws<FormatException>(() => ByteMap.SetMap("not base64!", "AA=="));
    }
}
