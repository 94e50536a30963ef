using Google.Protobuf;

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
        var input = new CodedInputStream(data, offset, length);
        try
        {
            DecodeFields(type, input, sink, 0, 0);
            FinishMessage(type, sink, 0);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new PbException($"decoding '{type.FullName}': invalid data at byte {input.Position - offset}: {e.Message}", e);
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

    private void DecodeFields(PbMessageType type, CodedInputStream input, IPbValueSink sink, int depth, int endGroup)
    {
        if (depth > MaxDepth) throw Error($"messages nest deeper than {MaxDepth} levels");
        while (true)
        {
            uint tag = input.ReadTag();
            if (tag == 0)
            {
                if (endGroup != 0) throw Error($"group {endGroup} is not closed");
                return;
            }
            int number = WireFormat.GetTagFieldNumber(tag);
            var wireType = WireFormat.GetTagWireType(tag);
            if (wireType == WireFormat.WireType.EndGroup)
            {
                if (number == endGroup) return;
                throw Error($"unexpected end of group {number}");
            }
            var field = type.FieldByNumber(number);
            if (field is null || !DecodeField(field, wireType, input, sink, depth))
                input.SkipLastField();
        }
    }

    /// <summary>Reads one occurrence of a known field; false when its wire type does not fit (the caller skips it).</summary>
    private bool DecodeField(PbField field, WireFormat.WireType wireType, CodedInputStream input, IPbValueSink sink, int depth)
    {
        var target = field.TypeName is null ? null : field.ResolveType(_registry);
        var type = field.Type;
        if (type == 0) throw Error($"type '{field.TypeName}' of field '{field.Name}' is not loaded");

        if (field.IsRepeated)
        {
            if (target is PbMessageType { IsMapEntry: true } entry)
            {
                if (wireType != WireFormat.WireType.LengthDelimited) return false;
                var (start, length) = ReadPayload(input);
                sink.PushFieldTable(field.Name);
                DecodeMapEntry(field, entry, start, length, sink, depth + 1);
                sink.Pop();
                return true;
            }
            if (wireType == WireFormat.WireType.LengthDelimited && PbField.IsPackable(type))
            {
                var (start, length) = ReadPayload(input);
                var run = new CodedInputStream(_data, start, length);
                sink.PushFieldTable(field.Name);
                while (!run.IsAtEnd)
                {
                    PushScalar(type, target, run, sink);
                    sink.Append();
                }
                sink.Pop();
                return true;
            }
            if (wireType != PbField.WireTypeOf(type)) return false;
            sink.PushFieldTable(field.Name);
            PushValue(field, type, target, input, sink, depth);
            sink.Append();
            sink.Pop();
            return true;
        }

        if (wireType != PbField.WireTypeOf(type)) return false;
        if (field.VisibleOneof is { } oneof) ClearOtherMembers(field, oneof, sink);
        if (field.IsMessageLike)
        {
            // A message that occurs again merges into what was read before.
            var message = RequireMessage(field, target);
            sink.PushFieldTable(field.Name);
            if (type == PbFieldType.Group)
            {
                DecodeFields(message, input, sink, depth + 1, field.Number);
            }
            else
            {
                var (start, length) = ReadPayload(input);
                DecodeFields(message, new CodedInputStream(_data, start, length), sink, depth + 1, 0);
            }
            FinishMessage(message, sink, depth + 1);
            sink.SetField(field.Name);
        }
        else
        {
            PushScalar(type, target, input, sink);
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
    private void PushValue(PbField field, PbFieldType type, PbType? target, CodedInputStream input, IPbValueSink sink, int depth)
    {
        if (type == PbFieldType.Message)
        {
            var message = RequireMessage(field, target);
            var (start, length) = ReadPayload(input);
            sink.PushTable(0, 0);
            DecodeFields(message, new CodedInputStream(_data, start, length), sink, depth + 1, 0);
            FinishMessage(message, sink, depth + 1);
        }
        else if (type == PbFieldType.Group)
        {
            var message = RequireMessage(field, target);
            sink.PushTable(0, 0);
            DecodeFields(message, input, sink, depth + 1, field.Number);
            FinishMessage(message, sink, depth + 1);
        }
        else
        {
            PushScalar(type, target, input, sink);
        }
    }

    private void DecodeMapEntry(PbField field, PbMessageType entry, int start, int length, IPbValueSink sink, int depth)
    {
        var keyField = entry.MapKey;
        var valueField = entry.MapValue;
        if (keyField is null || valueField is null)
            throw Error($"map entry type '{entry.FullName}' of field '{field.Name}' lacks its key or value field");
        var valueTarget = valueField.TypeName is null ? null : valueField.ResolveType(_registry);

        // Key and value may come in either order (or be missing): find both before pushing anything.
        var input = new CodedInputStream(_data, start, length);
        Raw key = default, value = default;
        bool hasKey = false, hasValue = false;
        while (true)
        {
            uint tag = input.ReadTag();
            if (tag == 0) break;
            int number = WireFormat.GetTagFieldNumber(tag);
            var wireType = WireFormat.GetTagWireType(tag);
            if (number == 1 && wireType == keyField.ValueWireType)
            {
                key = ReadRaw(keyField.Type, input);
                hasKey = true;
            }
            else if (number == 2 && wireType == valueField.ValueWireType && valueField.Type != PbFieldType.Group)
            {
                value = ReadRaw(valueField.Type, input);
                hasValue = true;
            }
            else
            {
                input.SkipLastField();
            }
        }

        if (hasKey) PushRaw(keyField.Type, null, key, sink);
        else PushDefault(keyField, sink);

        if (valueField.Type == PbFieldType.Message)
        {
            var message = RequireMessage(valueField, valueTarget);
            sink.PushTable(0, 0);
            if (hasValue)
                DecodeFields(message, new CodedInputStream(_data, value.Start, value.Length), sink, depth + 1, 0);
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

    private void PushScalar(PbFieldType type, PbType? target, CodedInputStream input, IPbValueSink sink) =>
        PushRaw(type, target, ReadRaw(type, input), sink);

    /// <summary>A scalar read off the wire: integers and floats by value, strings and bytes by their place in the data.</summary>
    private readonly record struct Raw(long Integer, double Number, int Start, int Length);

    private Raw ReadRaw(PbFieldType type, CodedInputStream input)
    {
        switch (type)
        {
            case PbFieldType.Double: return new Raw(0, input.ReadDouble(), 0, 0);
            case PbFieldType.Float: return new Raw(0, input.ReadFloat(), 0, 0);
            case PbFieldType.Int64: return new Raw(input.ReadInt64(), 0, 0, 0);
            case PbFieldType.UInt64: return new Raw(unchecked((long)input.ReadUInt64()), 0, 0, 0);
            case PbFieldType.Int32: return new Raw(input.ReadInt32(), 0, 0, 0);
            case PbFieldType.Fixed64: return new Raw(unchecked((long)input.ReadFixed64()), 0, 0, 0);
            case PbFieldType.Fixed32: return new Raw(input.ReadFixed32(), 0, 0, 0);
            case PbFieldType.Bool: return new Raw(input.ReadBool() ? 1 : 0, 0, 0, 0);
            case PbFieldType.UInt32: return new Raw(input.ReadUInt32(), 0, 0, 0);
            case PbFieldType.Enum: return new Raw(input.ReadEnum(), 0, 0, 0);
            case PbFieldType.SFixed32: return new Raw(input.ReadSFixed32(), 0, 0, 0);
            case PbFieldType.SFixed64: return new Raw(input.ReadSFixed64(), 0, 0, 0);
            case PbFieldType.SInt32: return new Raw(input.ReadSInt32(), 0, 0, 0);
            case PbFieldType.SInt64: return new Raw(input.ReadSInt64(), 0, 0, 0);
            default:
            {
                var (start, length) = ReadPayload(input);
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

    /// <summary>The place of a length-delimited payload that follows the tag just read, which is then skipped over.</summary>
    private (int Start, int Length) ReadPayload(CodedInputStream input)
    {
        int position = (int)input.Position;
        ulong length = 0;
        int shift = 0, size = 0;
        while (position + size < _data.Length && size < 10)
        {
            byte b = _data[position + size++];
            length |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
            shift += 7;
        }
        // Skipping checks the varint and that the payload lies within the data, and throws if not.
        input.SkipLastField();
        return (position + size, checked((int)length));
    }

    private PbMessageType RequireMessage(PbField field, PbType? target) => target switch
    {
        PbMessageType message => message,
        null => throw Error($"type '{field.TypeName}' of field '{field.Name}' is not loaded"),
        _ => throw Error($"'{target.FullName}' of field '{field.Name}' is not a message type"),
    };

    private PbException Error(string what) => new($"decoding '{_root?.FullName}': {what}");
}
