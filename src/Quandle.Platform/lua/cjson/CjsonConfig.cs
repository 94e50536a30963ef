namespace Quandle.Platform.Lua.Cjson;

/// <summary>The settings of one cjson module instance (each of cjson, cjson.safe and cjson.new() has its own).</summary>
public sealed class CjsonConfig
{
    public const int MaxPrecision = 14;

    public bool EncodeSparseConvert;
    public int EncodeSparseRatio = 2;
    public int EncodeSparseSafe = 10;
    public int EncodeMaxDepth = 1000;
    public int DecodeMaxDepth = 1000;
    public int EncodeNumberPrecision = MaxPrecision;
    public CjsonInvalidNumbers EncodeInvalidNumbers = CjsonInvalidNumbers.Off;
    public bool DecodeInvalidNumbers = true;
    public bool EncodeKeepBuffer = true;

    /// <summary>The encoder's output buffer, kept between calls when <see cref="EncodeKeepBuffer"/> is on.</summary>
    internal CjsonBuffer? Buffer;
}

public enum CjsonInvalidNumbers
{
    Off,
    On,
    Null,
}
