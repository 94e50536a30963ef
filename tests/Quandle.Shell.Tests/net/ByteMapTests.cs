using Extension;
using Framework;

namespace Quandle.Shell.Tests.Net;

public class ByteMapTests
{
    private readonly ByteMap _map = new();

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
        _map.SetMap(send, send);

        var (check, encoded) = _map.EncodeBuffer(Array.Empty<byte>());
        Assert.Equal(0, check);
        Assert.Equal(new[] { send[0], send[0], send[0], send[0] }, encoded);

        (check, encoded) = _map.EncodeBuffer(new byte[] { 1, 2, 3 });
        Assert.Equal(0xF7, check); // plain bytes 00 00 00 03 01 02 03 sum to 9
        Assert.Equal(new[] { send[0], send[0], send[0], send[3], send[1], send[2], send[3] }, encoded);
    }

    [Fact]
    public void Decoding_an_encoding_with_inverse_tables_round_trips_with_check_zero()
    {
        var (send, recv) = Tables(2);
        _map.SetMap(Convert.ToBase64String(send), Convert.ToBase64String(recv));
        var payload = new byte[300];
        new Random(3).NextBytes(payload);
        byte check = 0;
        byte[] encoded = Array.Empty<byte>();
        XNetwork.EncodeBuffer(_map, payload, (c, e) => { check = c; encoded = e; });
        byte result = 1;
        byte[] decoded = Array.Empty<byte>();
        int calls = 0;
        XNetwork.DecodeBuffer(_map, encoded, check, (c, d) => { result = c; decoded = d; calls++; });
        Assert.Equal(1, calls);
        Assert.Equal(0, result);
        Assert.Equal(payload, decoded);

        encoded[5] ^= 0x10; // one damaged byte shows in the check result
        XNetwork.DecodeBuffer(_map, encoded, check, (c, _) => result = c);
        Assert.NotEqual(0, result);
    }

    [Fact]
    public void Four_bytes_or_fewer_are_decoded_without_stripping()
    {
        var (send, recv) = Tables(4);
        _map.SetMap(send, recv);
        var (_, decoded) = _map.DecodeBuffer(new[] { send[9], send[8], send[7], send[6] }, 0);
        Assert.Equal(new byte[] { 9, 8, 7, 6 }, decoded);
        Assert.Equal(new byte[] { 5 }, _map.DecodeBuffer(new[] { send[5] }, 0).Decoded);
    }

    [Fact]
    public void Missing_or_short_tables_fail_clearly()
    {
        Assert.Contains("SetByteMap", Assert.Throws<InvalidOperationException>(() => _map.EncodeBuffer(new byte[] { 1 })).Message);
        Assert.Throws<InvalidOperationException>(() => _map.DecodeBuffer(new byte[] { 1 }, 0));

        var shortTable = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        _map.SetMap(shortTable, shortTable);
        Assert.Equal(4 + 1, _map.EncodeBuffer(new byte[] { 99 }).Encoded.Length);
        var ex = Assert.Throws<IndexOutOfRangeException>(() => _map.EncodeBuffer(new byte[] { 200 }));
        Assert.Contains("100 entries", ex.Message);
        Assert.Throws<FormatException>(() => _map.SetMap("not base64!", "AA=="));
    }
}
