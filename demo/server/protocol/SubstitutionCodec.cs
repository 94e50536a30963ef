using System.Buffers.Binary;

namespace Quandle.DemoServer.Protocol;

/// <summary>
/// The byte-substitution codec of login messages: a 32-bit big-endian length, then the payload, every
/// byte substituted through a table; the check byte makes the sum of all plain bytes 0 modulo 256.
/// </summary>
public sealed class SubstitutionCodec
{
    private readonly byte[] _encode;
    private readonly byte[] _decode;

    /// <param name="encode">Table applied to the bytes this side sends.</param>
    /// <param name="decode">Table that turns received bytes back into plain bytes.</param>
    public SubstitutionCodec(byte[] encode, byte[] decode)
    {
        if (encode.Length != 256 || decode.Length != 256) throw new ArgumentException("substitution tables have 256 entries");
        _encode = encode;
        _decode = decode;
    }

    public (byte Check, byte[] Sealed) Seal(ReadOnlySpan<byte> payload)
    {
        var output = new byte[payload.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(output, payload.Length);
        payload.CopyTo(output.AsSpan(4));
        byte sum = 0;
        for (int i = 0; i < output.Length; i++)
        {
            sum += output[i];
            output[i] = _encode[output[i]];
        }
        return ((byte)(256 - sum), output);
    }

    /// <summary>The payload, or a protocol error when the check or the length prefix does not match.</summary>
    public byte[] Open(byte check, ReadOnlySpan<byte> sealedBytes)
    {
        if (sealedBytes.Length < 4) throw new ProtocolException($"a sealed payload of {sealedBytes.Length} bytes has no length");
        var plain = new byte[sealedBytes.Length];
        byte sum = check;
        for (int i = 0; i < plain.Length; i++)
        {
            plain[i] = _decode[sealedBytes[i]];
            sum += plain[i];
        }
        if (sum != 0) throw new ProtocolException($"sealed payload check failed (sum {sum})");
        int length = BinaryPrimitives.ReadInt32BigEndian(plain);
        if (length != plain.Length - 4) throw new ProtocolException($"sealed payload says {length} bytes, holds {plain.Length - 4}");
        return plain[4..];
    }

    /// <summary>A random permutation of the 256 byte values and its inverse.</summary>
    public static (byte[] Table, byte[] Inverse) RandomTables(Random random)
    {
        var table = new byte[256];
        for (int i = 0; i < 256; i++) table[i] = (byte)i;
        random.Shuffle(table);
        var inverse = new byte[256];
        for (int i = 0; i < 256; i++) inverse[table[i]] = (byte)i;
        return (table, inverse);
    }
}
