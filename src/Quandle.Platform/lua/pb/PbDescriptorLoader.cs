using Google.Protobuf.Reflection;

namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// Turns a parsed FileDescriptorSet into our own type model, checking what the codecs rely on (names, numbers,
/// oneof indexes, type names of message and enum fields). Nothing is registered here.
/// </summary>
internal static class PbDescriptorLoader
{
    private const int MaxFieldNumber = (1 << 29) - 1;

    public static PbSchema Build(FileDescriptorSet set)
    {
        var schema = new PbSchema();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in set.File)
        {
            var scope = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
            var features = PbFeatures.ForFile(file);
            var proto3 = file.Syntax == "proto3";
            var where = string.IsNullOrEmpty(file.Name) ? "descriptor set" : "'" + file.Name + "'";
            foreach (var message in file.MessageType) AddMessage(schema, seen, message, scope, features, proto3, where);
            foreach (var enumType in file.EnumType) AddEnum(schema, seen, enumType, scope, where);
            foreach (var extension in file.Extension) AddExtension(schema, extension, scope, features, where);
        }
        return schema;
    }

    private static void AddMessage(PbSchema schema, HashSet<string> seen, DescriptorProto proto, string scope,
        PbFeatures outer, bool proto3, string where)
    {
        var fullName = QualifiedName(scope, proto.Name, where);
        if (!seen.Add(fullName)) throw new PbException($"type '{fullName}' is defined twice in {where}");
        var features = outer.Overlay(proto.Options?.Features);
        var message = new PbMessageType(fullName, proto.Options?.MapEntry == true, proto3);

        for (int i = 0; i < proto.OneofDecl.Count; i++)
        {
            var synthetic = proto.Field.Any(f => f.HasOneofIndex && f.OneofIndex == i)
                && proto.Field.Where(f => f.HasOneofIndex && f.OneofIndex == i).All(f => f.Proto3Optional);
            message.AddOneof(new PbOneof(proto.OneofDecl[i].Name, i, synthetic));
        }
        foreach (var fieldProto in proto.Field)
        {
            var field = MakeField(fieldProto, fullName, features, message.Oneofs, $"'{fullName}'");
            if (!message.TryAddField(field))
                throw new PbException($"field '{field.Name}' ({field.Number}) of '{fullName}' repeats a name or number");
            field.Oneof?.AddMember(field);
        }
        schema.Types.Add(message);

        foreach (var nested in proto.NestedType) AddMessage(schema, seen, nested, fullName, features, proto3, where);
        foreach (var nested in proto.EnumType) AddEnum(schema, seen, nested, fullName, where);
        foreach (var extension in proto.Extension) AddExtension(schema, extension, fullName, features, where);
    }

    private static void AddEnum(PbSchema schema, HashSet<string> seen, EnumDescriptorProto proto, string scope, string where)
    {
        var fullName = QualifiedName(scope, proto.Name, where);
        if (!seen.Add(fullName)) throw new PbException($"type '{fullName}' is defined twice in {where}");
        var enumType = new PbEnumType(fullName);
        foreach (var value in proto.Value)
        {
            if (string.IsNullOrEmpty(value.Name)) throw new PbException($"enum '{fullName}' has a value without a name");
            enumType.AddValue(value.Name, value.Number);
        }
        schema.Types.Add(enumType);
    }

    private static void AddExtension(PbSchema schema, FieldDescriptorProto proto, string scope, PbFeatures features,
        string where)
    {
        if (string.IsNullOrEmpty(proto.Extendee))
            throw new PbException($"extension '{proto.Name}' in {where} names no type to extend");
        var field = MakeField(proto, scope, features, Array.Empty<PbOneof>(), where);
        schema.Extensions.Add((proto.Extendee, field));
    }

    private static PbField MakeField(FieldDescriptorProto proto, string scope, PbFeatures outer,
        IReadOnlyList<PbOneof> oneofs, string owner)
    {
        if (string.IsNullOrEmpty(proto.Name)) throw new PbException($"a field of {owner} has no name");
        if (proto.Number < 1 || proto.Number > MaxFieldNumber)
            throw new PbException($"field '{proto.Name}' of {owner} has the invalid number {proto.Number}");

        var features = outer.Overlay(proto.Options?.Features);
        var type = proto.HasType ? (PbFieldType)(int)proto.Type : 0;
        if (type != 0 && !Enum.IsDefined(type))
            throw new PbException($"field '{proto.Name}' of {owner} has the unknown type {(int)proto.Type}");
        if (type == PbFieldType.Message && features.Delimited) type = PbFieldType.Group;

        var needsTypeName = type is 0 or PbFieldType.Message or PbFieldType.Group or PbFieldType.Enum;
        if (needsTypeName && string.IsNullOrEmpty(proto.TypeName))
            throw new PbException($"field '{proto.Name}' of {owner} names no message or enum type");

        var label = proto.Label switch
        {
            FieldDescriptorProto.Types.Label.Repeated => PbLabel.Repeated,
            FieldDescriptorProto.Types.Label.Required => PbLabel.Required,
            _ => features.LegacyRequired ? PbLabel.Required : PbLabel.Optional,
        };

        PbOneof? oneof = null;
        if (proto.HasOneofIndex)
        {
            if (proto.OneofIndex < 0 || proto.OneofIndex >= oneofs.Count)
                throw new PbException($"field '{proto.Name}' of {owner} refers to a oneof that does not exist");
            oneof = oneofs[proto.OneofIndex];
        }

        var options = proto.Options;
        var packed = label == PbLabel.Repeated && PbField.IsPackable(type)
            && (options is { HasPacked: true } ? options.Packed : features.PackedRepeated);
        var hasPresence = label != PbLabel.Repeated
            && (!features.ImplicitPresence || oneof is not null || proto.Proto3Optional
                || type is 0 or PbFieldType.Message or PbFieldType.Group);

        var field = new PbField(proto.Name, proto.Number, label, type, needsTypeName ? proto.TypeName : null, packed,
            hasPresence, proto.HasDefaultValue ? proto.DefaultValue : null, oneof, scope);
        PbDefaultParser.Validate(field);
        return field;
    }

    private static string QualifiedName(string scope, string name, string where)
    {
        if (string.IsNullOrEmpty(name)) throw new PbException($"a type in {where} has no name");
        return scope + "." + name;
    }
}
