namespace Quandle.Platform.Lua.Pb;

/// <summary>The switches scripts set with pb.option, shared by the encoder and the decoder of one library instance.</summary>
public sealed class PbOptions
{
    public PbDefaultsMode DefaultsMode { get; set; } = PbDefaultsMode.Auto;
    public bool EnumAsName { get; set; } = true;
    public PbInt64Mode Int64Mode { get; set; } = PbInt64Mode.Number;
    public bool DecodeHooks { get; set; }
    public bool EncodeHooks { get; set; }

    /// <summary>Also write proto3 fields that hold their zero value.</summary>
    public bool EncodeDefaultValues { get; set; }

    /// <summary>Absent lists decode as empty tables even when defaults are off.</summary>
    public bool DecodeDefaultArray { get; set; }

    /// <summary>Absent singular messages decode as tables of their defaults.</summary>
    public bool DecodeDefaultMessage { get; set; }

    /// <summary>Kept for scripts that ask for it: fields are always written in field-number order.</summary>
    public bool EncodeOrder { get; set; }

    /// <summary>Applies one option by name; false when there is no such option.</summary>
    public bool Apply(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64Mode = PbInt64Mode.Number; break;
            case "int64_as_string": Int64Mode = PbInt64Mode.String; break;
            case "int64_as_hexstring": Int64Mode = PbInt64Mode.HexString; break;
            case "auto_default_values": DefaultsMode = PbDefaultsMode.Auto; break;
            case "no_default_values": DefaultsMode = PbDefaultsMode.None; break;
            case "use_default_values": DefaultsMode = PbDefaultsMode.Use; break;
            case "use_default_metatable": DefaultsMode = PbDefaultsMode.Metatable; break;
            case "enable_hooks": DecodeHooks = true; break;
            case "disable_hooks": DecodeHooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            default: return false;
        }
        return true;
    }

    public static IReadOnlyList<string> Names { get; } =
    [
        "enum_as_name", "enum_as_value", "int64_as_number", "int64_as_string", "int64_as_hexstring",
        "auto_default_values", "no_default_values", "use_default_values", "use_default_metatable",
        "enable_hooks", "disable_hooks", "enable_enchooks", "disable_enchooks",
        "encode_default_values", "no_encode_default_values", "decode_default_array", "no_decode_default_array",
        "decode_default_message", "no_decode_default_message", "encode_order", "no_encode_order",
    ];
}
