using System.Globalization;
using System.Text;
using Google.Protobuf;

namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// Writes script values as protobuf wire data for a message type. Fields go out in field-number order; nested
/// messages, packed lists and map entries are written into a buffer of their own level first, so that their length
/// can lead them. The level buffers are kept between calls. Not thread-safe: one encoder per script VM.
/// </summary>
public sealed class PbEncoder
{
    /// <summary>Deepest nesting of messages accepted (the same limit protobuf parsers apply by default).</summary>
    public const int MaxDepth = 100;

    private readonly PbTypeRegistry _registry;
    private readonly PbOptions _options;
    private readonly List<OutputLevel> _levels = new();
    private readonly PbFieldPath _path = new();
    private byte[] _scratch = new byte[256];
    private PbMessageType? _root;

    public PbEncoder(PbTypeRegistry registry, PbOptions options)
    {
        _registry = registry;
        _options = options;
    }

    /// <summary>Encodes the current value of <paramref name="source"/> as a <paramref name="type"/> message.</summary>
    public byte[] Encode(PbMessageType type, IPbValueSource source) => EncodeToBuffer(type, source).ToArray();

    /// <summary>As <see cref="Encode"/>, giving the bytes in the encoder's own buffer, valid until its next call.</summary>
    public ReadOnlyMemory<byte> EncodeToBuffer(PbMessageType type, IPbValueSource source)
    {
        _path.Reset();
        _root = type;
        try
        {
            var level = Level(0);
            level.Clear();
            EncodeMessage(type, source, 0, 0);
            return level.Finish();
        }
        catch
        {
            // A failed encode leaves bytes buffered inside the output streams; start the next one afresh.
            _levels.Clear();
            throw;
        }
    }

    private void EncodeMessage(PbMessageType type, IPbValueSource src, int levelIndex, int depth)
    {
        if (depth > MaxDepth) throw Error($"messages nest deeper than {MaxDepth} levels");
        if (_options.EncodeHooks) src.ApplyEncodeHook(type);
        if (src.Kind != PbValueKind.Table)
            throw Error($"table expected for message '{type.FullName}', got {src.KindName}");

        int oneofCount = type.Oneofs.Count;
        Span<int> oneofSetBy = oneofCount <= 16 ? stackalloc int[oneofCount] : new int[oneofCount];
        foreach (var field in type.FieldsInNumberOrder)
        {
            src.PushField(field.Name);
            if (src.Kind == PbValueKind.Nil)
            {
                src.Pop();
                continue;
            }
            _path.Enter(field.Name);
            if (field.VisibleOneof is { } oneof)
            {
                if (oneofSetBy[oneof.Index] != 0)
                {
                    var other = type.FieldByNumber(oneofSetBy[oneof.Index])!;
                    throw Error($"'{other.Name}' and '{field.Name}' of oneof '{oneof.Name}' are both set");
                }
                oneofSetBy[oneof.Index] = field.Number;
            }
            EncodeField(field, src, levelIndex, depth);
            _path.Leave();
            src.Pop();
        }
    }

    private void EncodeField(PbField field, IPbValueSource src, int levelIndex, int depth)
    {
        var target = field.TypeName is null ? null : field.ResolveType(_registry);
        var type = field.Type;
        if (!field.IsRepeated)
        {
            WriteTagged(field, type, target, src, levelIndex, depth, skipZero: !field.HasPresence && !_options.EncodeDefaultValues);
            return;
        }

        if (src.Kind != PbValueKind.Table)
            throw Error($"table expected for repeated field, got {src.KindName}");
        if (target is PbMessageType { IsMapEntry: true } entry)
        {
            EncodeMap(field, entry, src, levelIndex, depth);
            return;
        }

        long count = src.Length();
        if (count == 0) return;
        if (field.IsPacked && PbField.IsPackable(type))
        {
            var packed = Level(levelIndex + 1);
            packed.Clear();
            for (long i = 1; i <= count; i++)
            {
                PushElement(src, i);
                WriteValue(packed.Output, type, target, src);
                src.Pop();
            }
            var output = Level(levelIndex).Output;
            output.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
            FlushInto(packed, output);
            return;
        }
        for (long i = 1; i <= count; i++)
        {
            PushElement(src, i);
            WriteTagged(field, type, target, src, levelIndex, depth, skipZero: false);
            src.Pop();
        }
    }

    private void PushElement(IPbValueSource src, long index)
    {
        _path.SetIndex(index);
        src.PushIndex(index);
        if (src.Kind == PbValueKind.Nil) throw Error("nil in the middle of a list");
    }

    private void EncodeMap(PbField field, PbMessageType entry, IPbValueSource src, int levelIndex, int depth)
    {
        var keyField = entry.MapKey;
        var valueField = entry.MapValue;
        if (keyField is null || valueField is null)
            throw Error($"map entry type '{entry.FullName}' lacks its key or value field");
        var valueTarget = valueField.TypeName is null ? null : valueField.ResolveType(_registry);
        var output = Level(levelIndex).Output;

        src.BeginEntries();
        while (src.NextEntry())
        {
            var entryLevel = Level(levelIndex + 1);
            entryLevel.Clear();
            src.PushEntryKey();
            WriteTagged(keyField, keyField.Type, null, src, levelIndex + 1, depth + 1, skipZero: false);
            src.Pop();
            WriteTagged(valueField, valueField.Type, valueTarget, src, levelIndex + 1, depth + 1, skipZero: false);
            src.Pop();
            output.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
            FlushInto(entryLevel, output);
        }
    }

    /// <summary>Writes tag and value of one field value (the current one of the source).</summary>
    private void WriteTagged(PbField field, PbFieldType type, PbType? target, IPbValueSource src, int levelIndex,
        int depth, bool skipZero)
    {
        var output = Level(levelIndex).Output;
        switch (type)
        {
            case PbFieldType.Message:
            {
                var message = RequireMessage(field, target);
                var child = Level(levelIndex + 1);
                child.Clear();
                EncodeMessage(message, src, levelIndex + 1, depth + 1);
                output.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
                FlushInto(child, output);
                return;
            }
            case PbFieldType.Group:
            {
                var message = RequireMessage(field, target);
                output.WriteTag(field.Number, WireFormat.WireType.StartGroup);
                EncodeMessage(message, src, levelIndex, depth + 1);
                output.WriteTag(field.Number, WireFormat.WireType.EndGroup);
                return;
            }
            case 0:
                throw Error($"type '{field.TypeName}' is not loaded");
        }

        ReadScalar(type, target, src, out long integer, out double number, out var bytes);
        if (skipZero && IsZero(type, integer, number, bytes)) return;
        output.WriteTag(field.Number, PbField.WireTypeOf(type));
        WriteScalar(output, type, integer, number, bytes);
    }

    /// <summary>Writes a value without its tag (an element of a packed list).</summary>
    private void WriteValue(CodedOutputStream output, PbFieldType type, PbType? target, IPbValueSource src)
    {
        ReadScalar(type, target, src, out long integer, out double number, out var bytes);
        WriteScalar(output, type, integer, number, bytes);
    }

    private void ReadScalar(PbFieldType type, PbType? target, IPbValueSource src, out long integer, out double number,
        out ReadOnlySpan<byte> bytes)
    {
        integer = 0;
        number = 0;
        bytes = default;
        switch (type)
        {
            case PbFieldType.Double or PbFieldType.Float:
                number = ReadFloating(src);
                break;
            case PbFieldType.Bool:
                integer = ReadBool(src) ? 1 : 0;
                break;
            case PbFieldType.String or PbFieldType.Bytes:
                if (src.Kind is not (PbValueKind.String or PbValueKind.Integer or PbValueKind.Float))
                    throw Error($"string expected for {PbField.ScalarName(type)}, got {src.KindName}");
                bytes = src.ToBytes();
                break;
            case PbFieldType.Enum:
                integer = ReadEnum(target as PbEnumType, src);
                break;
            case PbFieldType.Int64 or PbFieldType.UInt64 or PbFieldType.SInt64 or PbFieldType.Fixed64 or PbFieldType.SFixed64:
                integer = ReadInteger(src, type);
                break;
            default:
                integer = ReadInteger(src, type);
                if (integer is < int.MinValue or > uint.MaxValue)
                    throw Error($"{integer} does not fit in {PbField.ScalarName(type)}");
                break;
        }
    }

    private void WriteScalar(CodedOutputStream output, PbFieldType type, long integer, double number, ReadOnlySpan<byte> bytes)
    {
        switch (type)
        {
            case PbFieldType.Double: output.WriteDouble(number); break;
            case PbFieldType.Float: output.WriteFloat((float)number); break;
            case PbFieldType.Int64: output.WriteInt64(integer); break;
            case PbFieldType.UInt64: output.WriteUInt64((ulong)integer); break;
            case PbFieldType.Int32: output.WriteInt32(unchecked((int)integer)); break;
            case PbFieldType.Fixed64: output.WriteFixed64((ulong)integer); break;
            case PbFieldType.Fixed32: output.WriteFixed32(unchecked((uint)integer)); break;
            case PbFieldType.Bool: output.WriteBool(integer != 0); break;
            case PbFieldType.String or PbFieldType.Bytes: output.WriteBytes(Wrap(bytes)); break;
            case PbFieldType.UInt32: output.WriteUInt32(unchecked((uint)integer)); break;
            case PbFieldType.Enum: output.WriteEnum(unchecked((int)integer)); break;
            case PbFieldType.SFixed32: output.WriteSFixed32(unchecked((int)integer)); break;
            case PbFieldType.SFixed64: output.WriteSFixed64(integer); break;
            case PbFieldType.SInt32: output.WriteSInt32(unchecked((int)integer)); break;
            case PbFieldType.SInt64: output.WriteSInt64(integer); break;
        }
    }

    private static bool IsZero(PbFieldType type, long integer, double number, ReadOnlySpan<byte> bytes) => type switch
    {
        PbFieldType.Double => BitConverter.DoubleToInt64Bits(number) == 0,
        PbFieldType.Float => BitConverter.SingleToInt32Bits((float)number) == 0,
        PbFieldType.String or PbFieldType.Bytes => bytes.IsEmpty,
        PbFieldType.Int32 or PbFieldType.UInt32 or PbFieldType.Fixed32 or PbFieldType.SFixed32 or PbFieldType.SInt32
            or PbFieldType.Enum => unchecked((int)integer) == 0,
        _ => integer == 0,
    };

    private long ReadInteger(IPbValueSource src, PbFieldType type)
    {
        switch (src.Kind)
        {
            case PbValueKind.Integer:
                return src.ToInteger();
            case PbValueKind.Float:
            {
                double value = src.ToNumber();
                if (Math.Floor(value) == value && value >= -9.2233720368547758E18 && value < 9.2233720368547758E18)
                    return (long)value;
                throw Error($"number {value.ToString(CultureInfo.InvariantCulture)} has no integer representation for {PbField.ScalarName(type)}");
            }
            case PbValueKind.String:
            {
                var text = src.ToBytes();
                if (PbIntegerText.TryParse(text, out long value)) return value;
                throw Error($"integer expected for {PbField.ScalarName(type)}, got string \"{Shorten(text)}\"");
            }
            default:
                throw Error($"integer expected for {PbField.ScalarName(type)}, got {src.KindName}");
        }
    }

    private double ReadFloating(IPbValueSource src)
    {
        switch (src.Kind)
        {
            case PbValueKind.Integer or PbValueKind.Float:
                return src.ToNumber();
            case PbValueKind.String:
            {
                var text = src.ToBytes();
                if (PbIntegerText.TryParseNumber(text, out double value)) return value;
                throw Error($"number expected, got string \"{Shorten(text)}\"");
            }
            default:
                throw Error($"number expected, got {src.KindName}");
        }
    }

    private bool ReadBool(IPbValueSource src) => src.Kind switch
    {
        PbValueKind.Boolean => src.ToBoolean(),
        PbValueKind.Integer or PbValueKind.Float => src.ToNumber() != 0,
        _ => throw Error($"boolean expected, got {src.KindName}"),
    };

    private long ReadEnum(PbEnumType? enumType, IPbValueSource src)
    {
        if (_options.EncodeHooks && enumType is not null) src.ApplyEncodeHook(enumType);
        if (src.Kind != PbValueKind.String)
        {
            long number = ReadInteger(src, PbFieldType.Enum);
            if (number is < int.MinValue or > int.MaxValue) throw Error($"{number} does not fit in an enum");
            return number;
        }
        var text = src.ToBytes();
        if (enumType is not null && text.Length <= 256)
        {
            Span<char> chars = stackalloc char[text.Length];
            int length = Encoding.UTF8.GetChars(text, chars);
            if (enumType.TryGetNumber(chars[..length], out int value)) return value;
        }
        if (PbIntegerText.TryParse(text, out long parsed) && parsed is >= int.MinValue and <= int.MaxValue) return parsed;
        if (enumType is null) throw Error($"enum type of the field is not loaded, so \"{Shorten(text)}\" cannot be looked up");
        throw Error($"\"{Shorten(text)}\" is not a value of enum '{enumType.FullName}'");
    }

    private PbMessageType RequireMessage(PbField field, PbType? target) => target switch
    {
        PbMessageType message => message,
        null => throw Error($"type '{field.TypeName}' is not loaded"),
        _ => throw Error($"'{target.FullName}' is not a message type"),
    };

    private ByteString Wrap(ReadOnlySpan<byte> bytes)
    {
        if (_scratch.Length < bytes.Length) _scratch = new byte[Math.Max(bytes.Length, _scratch.Length * 2)];
        bytes.CopyTo(_scratch);
        return UnsafeByteOperations.UnsafeWrap(new ReadOnlyMemory<byte>(_scratch, 0, bytes.Length));
    }

    private static void FlushInto(OutputLevel child, CodedOutputStream output)
    {
        output.WriteBytes(UnsafeByteOperations.UnsafeWrap(child.Finish()));
        child.Clear();
    }

    private OutputLevel Level(int index)
    {
        while (_levels.Count <= index) _levels.Add(new OutputLevel());
        return _levels[index];
    }

    private PbException Error(string what)
    {
        var path = _path.ToString();
        var where = path.Length > 0 ? $", field '{path}'" : "";
        return new PbException($"encoding '{_root?.FullName}'{where}: {what}");
    }

    private static string Shorten(ReadOnlySpan<byte> text)
    {
        var s = Encoding.UTF8.GetString(text.Length > 40 ? text[..40] : text);
        return text.Length > 40 ? s + "..." : s;
    }

    /// <summary>One nesting level's buffer and the protobuf output stream writing into it.</summary>
    private sealed class OutputLevel
    {
        private const int KeptCapacity = 1 << 20;
        private MemoryStream _stream = new();

        public CodedOutputStream Output { get; private set; }

        public OutputLevel() => Output = new CodedOutputStream(_stream, leaveOpen: true);

        public ReadOnlyMemory<byte> Finish()
        {
            Output.Flush();
            return new ReadOnlyMemory<byte>(_stream.GetBuffer(), 0, (int)_stream.Length);
        }

        public void Clear()
        {
            if (_stream.Capacity > KeptCapacity)
            {
                // Do not keep a very large buffer alive for the small messages that follow.
                _stream = new MemoryStream();
                Output = new CodedOutputStream(_stream, leaveOpen: true);
                return;
            }
            _stream.SetLength(0);
        }
    }
}
