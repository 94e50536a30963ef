using Google.Protobuf;

namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// A field of a message type. Message and enum field types are found by name when first used (and again after the
/// registry changes), so a schema may refer to types that a later load brings in.
/// </summary>
public sealed class PbField
{
    private PbFieldType _type;
    private PbType? _resolved;
    private int _resolvedVersion = -1;
    private PbScalar? _default;
    private int _defaultVersion = -1;

    public PbName Name { get; }
    public int Number { get; }
    public PbLabel Label { get; }

    /// <summary>Type name of a message, group or enum field as the schema gives it (normally fully qualified).</summary>
    public string? TypeName { get; }

    /// <summary>Repeated scalars written as one length-delimited run.</summary>
    public bool IsPacked { get; }

    /// <summary>Whether a set field is told apart from an absent one (proto2, proto3 "optional", oneof members, messages).</summary>
    public bool HasPresence { get; }

    /// <summary>The default text of the schema, or null when it declares none.</summary>
    public string? DefaultText { get; }

    public PbOneof? Oneof { get; }

    /// <summary>The full name of the scope in which a relative <see cref="TypeName"/> is looked up.</summary>
    internal string Scope { get; }

    internal PbField(string name, int number, PbLabel label, PbFieldType type, string? typeName, bool isPacked,
        bool hasPresence, string? defaultText, PbOneof? oneof, string scope)
    {
        Name = new PbName(name);
        Number = number;
        Label = label;
        _type = type;
        TypeName = typeName;
        IsPacked = isPacked;
        HasPresence = hasPresence;
        DefaultText = defaultText;
        Oneof = oneof;
        Scope = scope;
    }

    public bool IsRepeated => Label == PbLabel.Repeated;

    /// <summary>The value type; 0 while a field declared only by type name has not been resolved yet.</summary>
    public PbFieldType Type => _type;

    public bool IsMessageLike => _type is PbFieldType.Message or PbFieldType.Group;

    /// <summary>A oneof member that scripts see as such (its oneof name is set in decoded tables).</summary>
    public PbOneof? VisibleOneof => Oneof is { IsSynthetic: false } o ? o : null;

    /// <summary>The message, group or enum type of this field, or null when it is not (yet) registered.</summary>
    public PbType? ResolveType(PbTypeRegistry registry)
    {
        if (_resolvedVersion == registry.Version) return _resolved;
        _resolved = TypeName is null ? null : registry.Resolve(TypeName, Scope);
        _resolvedVersion = registry.Version;
        if (_type == 0 && _resolved is not null)
            _type = _resolved is PbEnumType ? PbFieldType.Enum : PbFieldType.Message;
        return _resolved;
    }

    /// <summary>True for a repeated field whose message type is a map entry.</summary>
    public bool IsMap(PbTypeRegistry registry) =>
        IsRepeated && IsMessageLike && ResolveType(registry) is PbMessageType { IsMapEntry: true };

    /// <summary>The type name scripts see: the scalar's name, or the fully qualified message or enum name.</summary>
    public string TypeDisplayName(PbTypeRegistry registry)
    {
        if (TypeName is not null)
            return ResolveType(registry)?.FullName.Text ?? TypeName;
        return ScalarName(_type);
    }

    /// <summary>The label scripts see: "optional", "required", "repeated", or "packed" for a packed repeated field.</summary>
    public string LabelName => Label switch
    {
        PbLabel.Required => "required",
        PbLabel.Repeated => IsPacked ? "packed" : "repeated",
        _ => "optional",
    };

    /// <summary>The default of a singular scalar field: the schema's default, else the type's zero value.</summary>
    public PbScalar DefaultValue(PbTypeRegistry registry)
    {
        if (_defaultVersion == registry.Version && _default is { } known) return known;
        var value = PbDefaultParser.Parse(this, registry);
        _default = value;
        _defaultVersion = registry.Version;
        return value;
    }

    internal WireFormat.WireType ValueWireType => WireTypeOf(_type);

    internal static WireFormat.WireType WireTypeOf(PbFieldType type) => type switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => WireFormat.WireType.Fixed64,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => WireFormat.WireType.Fixed32,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => WireFormat.WireType.LengthDelimited,
        PbFieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>Whether values of this type may be packed (numeric scalars, bools and enums).</summary>
    internal static bool IsPackable(PbFieldType type) =>
        type is not (PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message or PbFieldType.Group or 0);

    public static string ScalarName(PbFieldType type) => type switch
    {
        PbFieldType.Double => "double",
        PbFieldType.Float => "float",
        PbFieldType.Int64 => "int64",
        PbFieldType.UInt64 => "uint64",
        PbFieldType.Int32 => "int32",
        PbFieldType.Fixed64 => "fixed64",
        PbFieldType.Fixed32 => "fixed32",
        PbFieldType.Bool => "bool",
        PbFieldType.String => "string",
        PbFieldType.Group => "group",
        PbFieldType.Message => "message",
        PbFieldType.Bytes => "bytes",
        PbFieldType.UInt32 => "uint32",
        PbFieldType.Enum => "enum",
        PbFieldType.SFixed32 => "sfixed32",
        PbFieldType.SFixed64 => "sfixed64",
        PbFieldType.SInt32 => "sint32",
        PbFieldType.SInt64 => "sint64",
        _ => "unknown",
    };

    public override string ToString() => Name.Text;
}
