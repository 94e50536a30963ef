using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// The types loaded from descriptor sets, by fully qualified name (with or without the leading dot). Loading the
/// same type again replaces it; a load either registers all of its types or, when anything in it is wrong, none.
/// Every change bumps <see cref="Version"/>, which invalidates the type references that fields cache.
/// </summary>
public sealed class PbTypeRegistry
{
    private readonly Dictionary<string, PbType> _byName = new(StringComparer.Ordinal);
    private readonly List<PbType> _order = new();
    private readonly Dictionary<string, List<PbField>> _extensions = new(StringComparer.Ordinal);

    public int Version { get; private set; }

    /// <summary>Registered types in the order they were first loaded.</summary>
    public IReadOnlyList<PbType> Types => _order;

    /// <summary>Loads a serialized FileDescriptorSet (what <c>protoc -o</c> writes).</summary>
    public PbLoadResult Load(byte[] data) => Load(data, 0, data.Length);

    public PbLoadResult Load(byte[] data, int offset, int length)
    {
        var set = new FileDescriptorSet();
        var input = new CodedInputStream(data, offset, length);
        long entryStart = offset;
        try
        {
            // The set is read file by file, so that a failure can name the position of the file entry at fault.
            while (true)
            {
                entryStart = input.Position;
                uint tag = input.ReadTag();
                if (tag == 0) break;
                if (tag != FileEntryTag)
                {
                    input.SkipLastField();
                    continue;
                }
                var file = new FileDescriptorProto();
                input.ReadMessage(file);
                set.File.Add(file);
            }
        }
        catch (InvalidProtocolBufferException e)
        {
            return PbLoadResult.Failure((int)(entryStart - offset), "invalid descriptor set: " + e.Message);
        }

        PbSchema schema;
        try
        {
            schema = PbDescriptorLoader.Build(set);
            CheckExtensions(schema);
        }
        catch (PbException e)
        {
            return PbLoadResult.Failure(length, e.Message);
        }
        Commit(schema);
        return PbLoadResult.Success(length);
    }

    private static readonly uint FileEntryTag = WireFormat.MakeTag(FileDescriptorSet.FileFieldNumber, WireFormat.WireType.LengthDelimited);

    /// <summary>Finds a type by the name a script gives: ".pkg.Name" or "pkg.Name".</summary>
    public PbType? Find(string name) => _byName.GetValueOrDefault(name);

    public PbType? Find(ReadOnlySpan<char> name) =>
        _byName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var type) ? type : null;

    /// <summary>Resolves a type name from a schema: fully qualified, or relative to <paramref name="scope"/> and its parents.</summary>
    public PbType? Resolve(string typeName, string scope)
    {
        if (typeName.StartsWith('.')) return Find(typeName);
        var prefix = scope;
        while (true)
        {
            var found = Find(prefix + "." + typeName);
            if (found is not null) return found;
            if (prefix.Length == 0) return null;
            int dot = prefix.LastIndexOf('.');
            prefix = dot > 0 ? prefix[..dot] : "";
        }
    }

    /// <summary>Removes every type.</summary>
    public void Clear()
    {
        _byName.Clear();
        _order.Clear();
        _extensions.Clear();
        Version++;
    }

    /// <summary>Removes one type; false when there is no such type.</summary>
    public bool Remove(string name)
    {
        var type = Find(name);
        if (type is null) return false;
        Unregister(type);
        _order.Remove(type);
        Version++;
        return true;
    }

    private void Unregister(PbType type)
    {
        _byName.Remove(type.FullName.Text);
        _byName.Remove(type.FullName.Text[1..]);
    }

    private void Commit(PbSchema schema)
    {
        foreach (var type in schema.Types)
        {
            var old = Find(type.FullName.Text);
            if (old is not null)
            {
                Unregister(old);
                _order[_order.IndexOf(old)] = type;
            }
            else
            {
                _order.Add(type);
            }
            _byName[type.FullName.Text] = type;
            _byName[type.FullName.Text[1..]] = type;
        }

        // Extensions already known for a replaced type carry over to its new definition.
        foreach (var type in schema.Types)
        {
            if (type is PbMessageType message && _extensions.TryGetValue(type.FullName.Text, out var known))
                foreach (var extension in known) message.TryAddField(extension);
        }

        foreach (var (extendee, field) in schema.Extensions)
        {
            var target = Resolve(extendee, field.Scope) as PbMessageType;
            var key = target?.FullName.Text ?? (extendee.StartsWith('.') ? extendee : "." + extendee);
            if (!_extensions.TryGetValue(key, out var list)) _extensions[key] = list = new List<PbField>();
            var previous = list.FindIndex(f => f.Number == field.Number);
            if (previous >= 0)
            {
                target?.RemoveField(list[previous]);
                list.RemoveAt(previous);
            }
            list.Add(field);
            target?.TryAddField(field);
        }
        Version++;
    }

    /// <summary>Refuses extensions that clash with a declared field of the type they extend.</summary>
    private void CheckExtensions(PbSchema schema)
    {
        foreach (var (extendee, field) in schema.Extensions)
        {
            var target = schema.Types.OfType<PbMessageType>().FirstOrDefault(t => t.FullName.Text == extendee)
                ?? Resolve(extendee, field.Scope) as PbMessageType;
            if (target is null) continue;
            var clash = target.FieldByNumber(field.Number) ?? target.FieldByName(field.Name.Text);
            if (clash is null || IsKnownExtension(target, clash)) continue;
            throw new PbException($"extension '{field.Name}' ({field.Number}) clashes with field '{clash.Name}' ({clash.Number}) of '{target.FullName}'");
        }
    }

    private bool IsKnownExtension(PbMessageType target, PbField field) =>
        _extensions.TryGetValue(target.FullName.Text, out var list) && list.Contains(field);
}
