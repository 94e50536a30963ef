using Quandle.Platform.Lua.Pb;

namespace Quandle.Platform.Tests.Lua.Pb;

/// <summary>A registry, options and codecs wired together, with tree values on the script side.</summary>
internal sealed class PbKit
{
    public PbTypeRegistry Registry { get; } = new();
    public PbOptions Options { get; } = new();
    public PbEncoder Encoder { get; }
    public PbDecoder Decoder { get; }

    public PbKit(params string[] protoFiles)
    {
        Encoder = new PbEncoder(Registry, Options);
        Decoder = new PbDecoder(Registry, Options);
        foreach (var file in protoFiles) Load(Protoc.DescriptorSet(file));
    }

    public void Load(byte[] set)
    {
        var result = Registry.Load(set);
        Assert.True(result.Ok, result.Error);
    }

    public PbMessageType Message(string name) =>
        Registry.Find(name) as PbMessageType ?? throw new InvalidOperationException($"no message type {name}");

    public byte[] Encode(string type, PbTable value, PbTreeSource? source = null)
    {
        source ??= new PbTreeSource(value);
        var bytes = Encoder.Encode(Message(type), source);
        Assert.Equal(1, source.Depth);
        return bytes;
    }

    public PbTable Decode(string type, byte[] data, PbTreeSink? sink = null)
    {
        sink ??= new PbTreeSink();
        Decoder.Decode(Message(type), data, sink);
        Assert.Equal(1, sink.Depth);
        return (PbTable)sink.Result!;
    }

    public static PbTable T(params (object Key, object? Value)[] entries)
    {
        var t = new PbTable();
        foreach (var (k, v) in entries) t[k is int i ? (long)i : k] = Normalize(v);
        return t;
    }

    /// <summary>Script values are longs and doubles; let tests write ints.</summary>
    public static object? Normalize(object? v) => v is int i ? (long)i : v;
}
