namespace Framework;

/// <summary>
/// The byte-substitution codec of socket messages. Encoding prefixes the payload with its length
/// (32-bit big-endian), substitutes every byte through <see cref="SendByteMap"/> and yields a check byte,
/// the two's complement of the sum of the plain bytes. Decoding substitutes through
/// <see cref="RecvByteMap"/>, adds the plain bytes to the check byte given (0 for an intact message) and
/// drops the length prefix. The tables are given by the scripts at run time; each shell has its own.
/// </summary>
public sealed class ByteMap
{
    public byte[]? SendByteMap { get; private set; }

    public byte[]? RecvByteMap { get; private set; }

    /// <summary>Sets both tables from Base64 texts.</summary>
    public void SetMap(string sendMap, string recvMap)
    {
        byte[] send = DecodeTable(sendMap, nameof(sendMap));
        byte[] recv = DecodeTable(recvMap, nameof(recvMap));
        SendByteMap = send;
        RecvByteMap = recv;
    }

    /// <summary>Sets both tables directly (copies are kept).</summary>
    public void SetMap(byte[] sendMap, byte[] recvMap)
    {
        SendByteMap = (byte[])(sendMap ?? throw new ArgumentNullException(nameof(sendMap))).Clone();
        RecvByteMap = (byte[])(recvMap ?? throw new ArgumentNullException(nameof(recvMap))).Clone();
    }

    public byte GetEncodeChar(byte c) => Lookup(Table(SendByteMap, "send"), c, "send");

    public byte GetDecodeChar(byte c) => Lookup(Table(RecvByteMap, "receive"), c, "receive");

    /// <summary>Encodes a payload; returns the check byte and the n + 4 substituted bytes.</summary>
    public (byte Check, byte[] Encoded) EncodeBuffer(byte[] buffer)
    {
        if (buffer is null) throw new ArgumentNullException(nameof(buffer), "ByteMap.EncodeBuffer: the buffer is nil");
        var output = new byte[buffer.Length + 4];
        byte check = Encode(buffer, output);
        return (check, output);
    }

    /// <summary>
    /// Decodes received bytes; returns the check result (0 when the sender's check byte matches) and the
    /// plain bytes without the 4-byte length prefix (nothing is dropped from 4 bytes or fewer).
    /// </summary>
    public (byte Check, byte[] Decoded) DecodeBuffer(byte[] buffer, byte verifyCode)
    {
        if (buffer is null) throw new ArgumentNullException(nameof(buffer), "ByteMap.DecodeBuffer: the buffer is nil");
        var plain = new byte[buffer.Length];
        byte check = Decode(buffer, verifyCode, plain);
        return (check, plain.Length > 4 ? plain[4..] : plain);
    }

    /// <summary>
    /// Encodes <paramref name="payload"/> into the first n + 4 bytes of <paramref name="output"/> (length
    /// prefix, then the payload, all substituted); returns the check byte. For callers that bring their own
    /// buffer, as the script binding does on every message.
    /// </summary>
    public byte Encode(ReadOnlySpan<byte> payload, Span<byte> output)
    {
        byte[] map = Table(SendByteMap, "send");
        int n = payload.Length;
        if (output.Length < n + 4) throw new ArgumentException($"ByteMap.Encode: {output.Length} bytes cannot hold {n} + 4", nameof(output));
        output[0] = (byte)(n >> 24);
        output[1] = (byte)(n >> 16);
        output[2] = (byte)(n >> 8);
        output[3] = (byte)n;
        payload.CopyTo(output[4..]);
        return (byte)(256 - Substitute(map, output[..(n + 4)], "send"));
    }

    /// <summary>
    /// Substitutes <paramref name="received"/> into the first m bytes of <paramref name="plain"/>, the length
    /// prefix included; returns the check result. The caller drops the prefix (bytes 0..3) when m > 4.
    /// </summary>
    public byte Decode(ReadOnlySpan<byte> received, byte verifyCode, Span<byte> plain)
    {
        byte[] map = Table(RecvByteMap, "receive");
        int m = received.Length;
        if (plain.Length < m) throw new ArgumentException($"ByteMap.Decode: {plain.Length} bytes cannot hold {m}", nameof(plain));
        var target = plain[..m];
        received.CopyTo(target);
        byte check = verifyCode;
        if (map.Length >= 256)
        {
            for (int i = 0; i < target.Length; i++)
            {
                byte b = map[target[i]];
                target[i] = b;
                check += b;
            }
            return check;
        }
        for (int i = 0; i < target.Length; i++)
        {
            byte b = Lookup(map, target[i], "receive");
            target[i] = b;
            check += b;
        }
        return check;
    }

    // Replaces every byte in place by its table entry; returns the 8-bit sum of the bytes before substitution.
    private static byte Substitute(byte[] map, Span<byte> bytes, string which)
    {
        byte sum = 0;
        if (map.Length >= 256)
        {
            for (int i = 0; i < bytes.Length; i++)
            {
                byte plain = bytes[i];
                sum += plain;
                bytes[i] = map[plain];
            }
            return sum;
        }
        for (int i = 0; i < bytes.Length; i++)
        {
            byte plain = bytes[i];
            sum += plain;
            bytes[i] = Lookup(map, plain, which);
        }
        return sum;
    }

    private static byte[] DecodeTable(string base64, string name)
    {
        if (base64 is null) throw new ArgumentNullException(name, $"ByteMap.SetMap: the {name} is nil");
        try
        {
            return Convert.FromBase64String(base64);
        }
        catch (FormatException ex)
        {
            throw new FormatException($"ByteMap.SetMap: the {name} is not Base64: {ex.Message}", ex);
        }
    }

    private static byte[] Table(byte[]? table, string which) =>
        table ?? throw new InvalidOperationException($"ByteMap: no {which} table; the byte maps must be set first (SetByteMap)");

    private static byte Lookup(byte[] table, byte value, string which) =>
        value < table.Length
            ? table[value]
            : throw new IndexOutOfRangeException($"ByteMap: the {which} table has {table.Length} entries, none for byte {value}");
}
