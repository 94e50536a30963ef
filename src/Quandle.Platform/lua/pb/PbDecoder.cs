namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// Reads protobuf wire data of a message type into script values. Unknown fields, and known fields that arrive
/// with another wire type than their own, are skipped. Repeated scalars are read packed or not, whichever the data
/// holds. A member of a oneof clears the other members and sets the oneof's name to its own name.
/// Not thread-safe: one decoder per script VM.
/// </summary>
public sealed class PbDecoder
{
    public const int MaxDepth = PbEncoder.MaxDepth;

    private readonly PbTypeRegistry _registry;
    private readonly PbOptions _options;
    private PbMessageType? _root;
    private byte[] _data = [];

    public PbDecoder(PbTypeRegistry registry, PbOptions options)
    {
        _registry = registry;
        _options = options;
    }

    /// <summary>Decodes into the table on top of the sink, which stays there (replaced by a hook's result, if any).</summary>
    public void Decode(PbMessageType type, byte[] data, IPbValueSink sink) => Decode(type, data, 0, data.Length, sink);

    public void Decode(PbMessageType type, byte[] data, int offset, int length, IPbValueSink sink)
    {
        _root = type;
        _data = data;
        var input = new PbWireReader(data, offset, length);
        try
        {
            DecodeFields(type, ref input, sink, 0, 0);
            FinishMessage(type, sink, 0);
        }
        catch (PbWireException e)
        {
            throw new PbException($"decoding '{type.FullName}': invalid data at byte {e.Position - offset}: {e.Message}", e);
        }
        finally
        {
            _data = [];
        }
    }

    /// <summary>Pushes a new table holding the type's defaults: every singular scalar outside a oneof.</summary>
    public void PushDefaultsTable(PbMessageType type, IPbValueSink sink)
    {
        sink.PushTable(0, type.Fields.Count);
        FillScalarDefaults(type, sink, onlyImplicit: false);
    }

    private void DecodeFields(PbMessageType type, ref PbWireReader input, IPbValueSink sink, int depth, int endGroup)
    {
        if (depth > MaxDepth) throw Error($"messages nest deeper than {MaxDepth} levels");
        while (true)
        {
            int at = input.Position;
            uint tag = input.ReadTag();
            if (tag == 0)
            {
                if (endGroup != 0) throw new PbWireException(at, $"group {endGroup} is not closed");
                return;
            }
            int number = PbWireReader.FieldNumber(tag);
            int wireType = PbWireReader.WireType(tag);
            if (wireType == PbWireReader.EndGroup)
            {
                if (number == endGroup) return;
                throw new PbWireException(at, endGroup == 0
                    ? $"unexpected end of group {number}"
                    : $"group {endGroup} is closed by the end tag of field {number}");
            }
            var field = type.FieldByNumber(number);
            if (field is null || !DecodeField(field, wireType, ref input, sink, depth))
                input.Skip(tag, depth);
        }
    }

    /// <summary>Reads one occurrence of a known field; false when its wire type does not fit (the caller skips it).</summary>
    private bool DecodeField(PbField field, int wireType, ref PbWireReader input, IPbValueSink sink, int depth)
    {
        var target = field.TypeName is null ? null : field.ResolveType(_registry);
        var type = field.Type;
        if (type == 0) throw Error($"type '{field.TypeName}' of field '{field.Name}' is not loaded");

        if (field.IsRepeated)
        {
            if (target is PbMessageType { IsMapEntry: true } entry)
            {
                if (wireType != PbWireReader.LengthDelimited) return false;
                var (start, length) = input.ReadPayload();
                sink.PushFieldTable(field.Name);
                DecodeMapEntry(field, entry, input.Window(start, length), sink, depth + 1);
                sink.Pop();
                return true;
            }
            if (wireType == PbWireReader.LengthDelimited && PbField.IsPackable(type))
            {
                var (start, length) = input.ReadPayload();
                var run = input.Window(start, length);
                sink.PushFieldTable(field.Name);
                while (!run.IsAtEnd)
                {
                    PushScalar(type, target, ref run, sink);
                    sink.Append();
                }
                sink.Pop();
                return true;
            }
            if (wireType != (int)PbField.WireTypeOf(type)) return false;
            sink.PushFieldTable(field.Name);
            PushValue(field, type, target, ref input, sink, depth);
            sink.Append();
            sink.Pop();
            return true;
        }

        if (wireType != (int)PbField.WireTypeOf(type)) return false;
        if (field.VisibleOneof is { } oneof) ClearOtherMembers(field, oneof, sink);
        if (field.IsMessageLike)
        {
            // A message that occurs again merges into what was read before.
            var message = RequireMessage(field, target);
            sink.PushFieldTable(field.Name);
            if (type == PbFieldType.Group)
            {
                DecodeFields(message, ref input, sink, depth + 1, field.Number);
            }
            else
            {
                var (start, length) = input.ReadPayload();
                var inner = input.Window(start, length);
                DecodeFields(message, ref inner, sink, depth + 1, 0);
            }
            FinishMessage(message, sink, depth + 1);
            sink.SetField(field.Name);
        }
        else
        {
            PushScalar(type, target, ref input, sink);
            sink.SetField(field.Name);
        }
        if (field.VisibleOneof is { } set)
        {
            sink.PushBytes(field.Name.Utf8);
            sink.SetField(set.Name);
        }
        return true;
    }

    /// <summary>Pushes one value of a list element: a whole message, a group, or a scalar.</summary>
    private void PushValue(PbField field, PbFieldType type, PbType? target, ref PbWireReader input, IPbValueSink sink, int depth)
    {
        if (type == PbFieldType.Message)
        {
            var message = RequireMessage(field, target);
            var (start, length) = input.ReadPayload();
            var inner = input.Window(start, length);
            sink.PushTable(0, 0);
            DecodeFields(message, ref inner, sink, depth + 1, 0);
            FinishMessage(message, sink, depth + 1);
        }
        else if (type == PbFieldType.Group)
        {
            var message = RequireMessage(field, target);
            sink.PushTable(0, 0);
            DecodeFields(message, ref input, sink, depth + 1, field.Number);
            FinishMessage(message, sink, depth + 1);
        }
        else
        {
            PushScalar(type, target, ref input, sink);
        }
    }

    private void DecodeMapEntry(PbField field, PbMessageType entry, PbWireReader input, IPbValueSink sink, int depth)
    {
        var keyField = entry.MapKey;
        var valueField = entry.MapValue;
        if (keyField is null || valueField is null)
            throw Error($"map entry type '{entry.FullName}' of field '{field.Name}' lacks its key or value field");
        var valueTarget = valueField.TypeName is null ? null : valueField.ResolveType(_registry);

        // Key and value may come in either order (or be missing): find both before pushing anything.
        Raw key = default, value = default;
        bool hasKey = false, hasValue = false;
        while (true)
        {
            int at = input.Position;
            uint tag = input.ReadTag();
            if (tag == 0) break;
            int number = PbWireReader.FieldNumber(tag);
            int wireType = PbWireReader.WireType(tag);
            if (wireType == PbWireReader.EndGroup) throw new PbWireException(at, $"unexpected end of group {number}");
            if (number == 1 && wireType == (int)keyField.ValueWireType)
            {
                key = ReadRaw(keyField.Type, ref input);
                hasKey = true;
            }
            else if (number == 2 && wireType == (int)valueField.ValueWireType && valueField.Type != PbFieldType.Group)
            {
                value = ReadRaw(valueField.Type, ref input);
                hasValue = true;
            }
            else
            {
                input.Skip(tag, depth);
            }
        }

        if (hasKey) PushRaw(keyField.Type, null, key, sink);
        else PushDefault(keyField, sink);

        if (valueField.Type == PbFieldType.Message)
        {
            var message = RequireMessage(valueField, valueTarget);
            sink.PushTable(0, 0);
            if (hasValue)
            {
                var inner = input.Window(value.Start, value.Length);
                DecodeFields(message, ref inner, sink, depth + 1, 0);
            }
            FinishMessage(message, sink, depth + 1);
        }
        else if (hasValue)
        {
            PushRaw(valueField.Type, valueTarget, value, sink);
        }
        else
        {
            PushDefault(valueField, sink);
        }
        sink.SetEntry();
    }

    /// <summary>Fills in defaults and runs the decode hook on a message table just read (on top of the sink).</summary>
    private void FinishMessage(PbMessageType type, IPbValueSink sink, int depth)
    {
        var mode = _options.DefaultsMode;
        bool useAll = mode == PbDefaultsMode.Use;
        bool useImplicit = mode == PbDefaultsMode.Auto && type.IsProto3;
        if (useAll || useImplicit)
        {
            if (!sink.CopyCustomDefaults(type)) FillScalarDefaults(type, sink, onlyImplicit: !useAll);
        }
        else if (mode == PbDefaultsMode.Metatable)
        {
            sink.SetDefaultsMetatable(type);
        }

        bool lists = useAll || useImplicit || _options.DecodeDefaultArray;
        bool messages = _options.DecodeDefaultMessage && depth < MaxDepth;
        if (lists || messages)
        {
            foreach (var field in type.Fields)
            {
                if (field.IsRepeated ? !lists : !messages || !field.IsMessageLike || field.Oneof is not null) continue;
                if (sink.HasField(field.Name)) continue;
                if (field.IsRepeated)
                {
                    sink.PushTable(0, 0);
                }
                else
                {
                    if (field.ResolveType(_registry) is not PbMessageType message) continue;
                    PushDefaultMessage(message, sink);
                }
                sink.SetField(field.Name);
            }
        }

        if (_options.DecodeHooks) sink.ApplyDecodeHook(type);
    }

    /// <summary>The table an absent message field reads as: its type's defaults, one level deep (types may recurse).</summary>
    private void PushDefaultMessage(PbMessageType type, IPbValueSink sink)
    {
        sink.PushTable(0, 0);
        if (_options.DefaultsMode == PbDefaultsMode.Metatable)
            sink.SetDefaultsMetatable(type);
        else if (!sink.CopyCustomDefaults(type))
            FillScalarDefaults(type, sink, onlyImplicit: false);
        if (_options.DecodeHooks) sink.ApplyDecodeHook(type);
    }

    private void FillScalarDefaults(PbMessageType type, IPbValueSink sink, bool onlyImplicit)
    {
        foreach (var field in type.Fields)
        {
            if (field.IsRepeated || field.Oneof is not null) continue;
            if (onlyImplicit && field.HasPresence) continue;
            field.ResolveType(_registry);
            if (field.IsMessageLike || field.Type == 0) continue;
            if (sink.HasField(field.Name)) continue;
            PushDefault(field, sink);
            sink.SetField(field.Name);
        }
    }

    private void PushDefault(PbField field, IPbValueSink sink)
    {
        var value = field.DefaultValue(_registry);
        var target = field.TypeName is null ? null : field.ResolveType(_registry);
        switch (field.Type)
        {
            case PbFieldType.String or PbFieldType.Bytes:
                sink.PushBytes(value.Bytes ?? []);
                break;
            case PbFieldType.Double or PbFieldType.Float:
                sink.PushNumber(value.Number);
                break;
            default:
                PushRaw(field.Type, target, new Raw(value.Integer, 0, 0, 0), sink, hooks: false);
                break;
        }
    }

    private void PushScalar(PbFieldType type, PbType? target, ref PbWireReader input, IPbValueSink sink) =>
        PushRaw(type, target, ReadRaw(type, ref input), sink);

    /// <summary>A scalar read off the wire: integers and floats by value, strings and bytes by their place in the data.</summary>
    private readonly record struct Raw(long Integer, double Number, int Start, int Length);

    /// <summary>One value of a type; integers narrower than 64 bits keep the low bits of their varint, as protoc does.</summary>
    private static Raw ReadRaw(PbFieldType type, ref PbWireReader input)
    {
        switch (type)
        {
            case PbFieldType.Double: return new Raw(0, BitConverter.UInt64BitsToDouble(input.ReadFixed64()), 0, 0);
            case PbFieldType.Float: return new Raw(0, BitConverter.UInt32BitsToSingle(input.ReadFixed32()), 0, 0);
            case PbFieldType.Int64 or PbFieldType.UInt64: return new Raw(unchecked((long)input.ReadVarint()), 0, 0, 0);
            case PbFieldType.Int32 or PbFieldType.Enum: return new Raw(unchecked((int)input.ReadVarint()), 0, 0, 0);
            case PbFieldType.UInt32: return new Raw(unchecked((uint)input.ReadVarint()), 0, 0, 0);
            case PbFieldType.Bool: return new Raw(input.ReadVarint() != 0 ? 1 : 0, 0, 0, 0);
            case PbFieldType.Fixed64 or PbFieldType.SFixed64: return new Raw(unchecked((long)input.ReadFixed64()), 0, 0, 0);
            case PbFieldType.Fixed32: return new Raw(input.ReadFixed32(), 0, 0, 0);
            case PbFieldType.SFixed32: return new Raw(unchecked((int)input.ReadFixed32()), 0, 0, 0);
            case PbFieldType.SInt32:
            {
                uint n = unchecked((uint)input.ReadVarint());
                return new Raw((int)(n >> 1) ^ -(int)(n & 1), 0, 0, 0);
            }
            case PbFieldType.SInt64:
            {
                ulong n = input.ReadVarint();
                return new Raw((long)(n >> 1) ^ -(long)(n & 1), 0, 0, 0);
            }
            default:
            {
                var (start, length) = input.ReadPayload();
                return new Raw(0, 0, start, length);
            }
        }
    }

    private void PushRaw(PbFieldType type, PbType? target, Raw raw, IPbValueSink sink, bool hooks = true)
    {
        switch (type)
        {
            case PbFieldType.Double or PbFieldType.Float:
                sink.PushNumber(raw.Number);
                break;
            case PbFieldType.Bool:
                sink.PushBoolean(raw.Integer != 0);
                break;
            case PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message:
                sink.PushBytes(new ReadOnlySpan<byte>(_data, raw.Start, raw.Length));
                break;
            case PbFieldType.Enum:
            {
                var name = _options.EnumAsName ? (target as PbEnumType)?.NameOf(unchecked((int)raw.Integer)) : null;
                if (name is not null) sink.PushBytes(name.Utf8);
                else sink.PushInteger(raw.Integer);
                if (hooks && _options.DecodeHooks && target is not null) sink.ApplyDecodeHook(target);
                break;
            }
            case PbFieldType.Int64 or PbFieldType.SInt64 or PbFieldType.SFixed64:
                PushInt64(raw.Integer, unsigned: false, sink);
                break;
            case PbFieldType.UInt64 or PbFieldType.Fixed64:
                PushInt64(raw.Integer, unsigned: true, sink);
                break;
            default:
                sink.PushInteger(raw.Integer);
                break;
        }
    }

    private void PushInt64(long value, bool unsigned, IPbValueSink sink)
    {
        var mode = _options.Int64Mode;
        if (mode == PbInt64Mode.Number || PbIntegerText.FitsIn32Bits(value, unsigned))
        {
            sink.PushInteger(value);
            return;
        }
        Span<byte> text = stackalloc byte[32];
        int length = PbIntegerText.Format(value, unsigned, mode == PbInt64Mode.HexString, text);
        sink.PushBytes(text[..length]);
    }

    private static void ClearOtherMembers(PbField field, PbOneof oneof, IPbValueSink sink)
    {
        if (!sink.HasField(oneof.Name)) return;
        foreach (var other in oneof.Members)
        {
            if (other == field) continue;
            sink.PushNil();
            sink.SetField(other.Name);
        }
    }

    private PbMessageType RequireMessage(PbField field, PbType? target) => target switch
    {
        PbMessageType message => message,
        null => throw Error($"type '{field.TypeName}' of field '{field.Name}' is not loaded"),
        _ => throw Error($"'{target.FullName}' of field '{field.Name}' is not a message type"),
    };

    private PbException Error(string what) => new($"decoding '{_root?.FullName}': {what}");
}
