namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// One set of codecs with their Lua views and data buffer. A hook may call pb.encode or pb.decode while another
/// call is under way, so each call rents a set of its own from the context.
/// </summary>
internal sealed class PbLuaCodecs
{
    private const int KeptBufferSize = 1 << 20;

    public PbEncoder Encoder { get; }
    public PbDecoder Decoder { get; }
    public PbLuaSource Source { get; } = new();
    public PbLuaSink Sink { get; }
    private byte[] _buffer = new byte[1024];

    public PbLuaCodecs(PbLuaContext context)
    {
        Encoder = new PbEncoder(context.Registry, context.Options);
        Decoder = new PbDecoder(context.Registry, context.Options);
        Sink = new PbLuaSink(context);
    }

    /// <summary>Copies wire data out of a Lua string (the codecs read from arrays).</summary>
    public byte[] Hold(ReadOnlySpan<byte> data)
    {
        if (_buffer.Length < data.Length) _buffer = new byte[Math.Max(data.Length, _buffer.Length * 2)];
        data.CopyTo(_buffer);
        return _buffer;
    }

    /// <summary>Lets go of a very large buffer after the call that needed it.</summary>
    public void Release()
    {
        if (_buffer.Length > KeptBufferSize) _buffer = new byte[1024];
    }
}
