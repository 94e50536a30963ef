namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// One scalar value as the codecs carry it: integers (and enum numbers, and bools as 0 or 1) in
/// <see cref="Integer"/>, floating values in <see cref="Number"/>, strings and bytes in <see cref="Bytes"/>.
/// Which member holds the value follows from the field's type.
/// </summary>
public readonly record struct PbScalar(long Integer, double Number, byte[]? Bytes)
{
    public static readonly PbScalar Zero = new(0, 0, null);
}
