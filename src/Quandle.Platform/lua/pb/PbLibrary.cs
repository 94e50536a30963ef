using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Quandle.Platform.Lua.LuaNative;

namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// The "pb" module that game scripts use (the lua-protobuf API): load descriptor sets, encode tables to bytes and
/// decode bytes to tables by message type name, query types, fields and enums, defaults tables, hooks and options.
/// Every function shares two upvalues: the library's <see cref="PbLuaContext"/> and a Lua table of script-side state.
/// </summary>
public static unsafe class PbLibrary
{
    public const string ModuleName = "pb";

    private const string ContextMetatable = "pb.context";
    private static readonly int ContextIndex = UpvalueIndex(1);
    private static readonly int StateIndex = UpvalueIndex(2);

    public static void Open(LuaState lua)
    {
        LuaUserdata.NewMetatable(lua, ContextMetatable);
        lua.Pop(1);
        LuaUserdata.Push(lua, new PbLuaContext(), ContextMetatable);
        lua.NewTable(PbLuaSlots.Count, 0);
        for (int slot = 1; slot <= PbLuaSlots.Count; slot++)
        {
            lua.NewTable();
            lua.RawSetInteger(-2, slot);
        }
        LuaLibrary.NewLibrary(lua,
        [
            new("load", &Load), new("loadfile", &LoadFile), new("encode", &Encode), new("decode", &Decode),
            new("clear", &Clear), new("types", &Types), new("type", &TypeInfo), new("fields", &Fields),
            new("field", &FieldInfo), new("enum", &EnumValue), new("defaults", &Defaults), new("hook", &Hook),
            new("encode_hook", &EncodeHook), new("option", &Option),
        ], sharedUpvalues: 2);
    }

    /// <summary>The library's context, for the module functions (which also share the state table).</summary>
    private static PbLuaContext Context(LuaState lua)
    {
        // Raw table access on anything but a table would crash the VM, so the upvalue is checked.
        if (lua.TypeOf(StateIndex) != LuaType.Table) throw new LuaException("pb: the library state is gone");
        return ContextOnly(lua);
    }

    /// <summary>The library's context, for the iterators (whose second upvalue is their own).</summary>
    private static PbLuaContext ContextOnly(LuaState lua)
    {
        if (lua.TypeOf(ContextIndex) != LuaType.Userdata
            || LuaUserdata.Target(lua.ToUserdata(ContextIndex)) is not PbLuaContext context)
            throw new LuaException("pb: the library state is gone");
        return context;
    }

    /// <summary>pb.load(bytes) -> true, length | false, position, message. A failed load registers nothing.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var data = LuaArgs.CheckBytes(lua, 1).ToArray();
            return PushLoadResult(lua, Context(lua).Registry.Load(data));
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>pb.loadfile(path): as pb.load with the file's bytes; a file that cannot be read is an error.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadFile(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var path = LuaArgs.CheckString(lua, 1);
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new LuaException($"pb.loadfile: cannot read '{path}': {e.Message}");
            }
            return PushLoadResult(lua, Context(lua).Registry.Load(data));
        }
        catch (Exception e) { return Fail(L, e); }
    }

    private static int PushLoadResult(LuaState lua, PbLoadResult result)
    {
        lua.PushBoolean(result.Ok);
        lua.PushInteger(result.Position);
        if (result.Ok) return 2;
        lua.PushString(result.Error);
        return 3;
    }

    /// <summary>pb.encode(type, table) -> bytes.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var context = Context(lua);
            var type = CheckMessage(lua, context, 1, "pb.encode");
            LuaArgs.CheckAny(lua, 2);
            lua.SetTop(2);
            var codecs = context.Rent();
            try
            {
                codecs.Source.Begin(lua, StateIndex, context.Options.EncodeHooks);
                var bytes = codecs.Encoder.EncodeToBuffer(type, codecs.Source);
                lua.PushBytes(bytes.Span);
            }
            finally
            {
                context.Return(codecs);
            }
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>pb.decode(type[, bytes[, table]]) -> table (or what the type's decode hook made of it).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var context = Context(lua);
            var type = CheckMessage(lua, context, 1, "pb.decode");
            ReadOnlySpan<byte> data = lua.IsNoneOrNil(2) ? default : LuaArgs.CheckBytes(lua, 2);
            bool intoGiven = !lua.IsNoneOrNil(3);
            if (intoGiven) LuaArgs.CheckType(lua, 3, LuaType.Table);
            context.RefreshCaches(lua, StateIndex);
            var codecs = context.Rent();
            try
            {
                var buffer = codecs.Hold(data);
                int length = data.Length;
                lua.SetTop(3);
                if (intoGiven) lua.PushValue(3);
                else lua.NewTable();
                codecs.Sink.Begin(lua, StateIndex);
                codecs.Decoder.Decode(type, buffer, 0, length, codecs.Sink);
            }
            finally
            {
                context.Return(codecs);
            }
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>pb.clear() removes every type; pb.clear(type) removes one.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Clear(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var context = Context(lua);
            if (lua.IsNoneOrNil(1))
            {
                context.Registry.Clear();
            }
            else
            {
                var type = FindType(lua, context, 1);
                if (type is not null) context.Registry.Remove(type.FullName.Text);
            }
            context.RefreshCaches(lua, StateIndex);
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>pb.types() -> iterator of name, basename, kind over the types loaded when it was called.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Types(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var types = Context(lua).Registry.Types;
            lua.PushValue(ContextIndex);
            lua.NewTable(types.Count, 0);
            for (int i = 0; i < types.Count; i++)
            {
                lua.PushBytes(types[i].FullName.Utf8);
                lua.RawSetInteger(-2, i + 1);
            }
            lua.PushInteger(0);
            lua.PushCFunction(&TypesStep, 3);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypesStep(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var context = ContextOnly(lua);
            if (lua.TypeOf(UpvalueIndex(2)) != LuaType.Table) return 0;
            long index = lua.ToInteger(UpvalueIndex(3));
            while (true)
            {
                index++;
                if (lua.RawGetInteger(UpvalueIndex(2), index) != LuaType.String) return 0;
                var type = FindType(lua, context, -1);
                lua.Pop(1);
                if (type is null) continue; // removed since the walk began
                lua.PushInteger(index);
                lua.Replace(UpvalueIndex(3));
                return PushTypeInfo(lua, type);
            }
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>pb.type(name) -> full name, basename, "message" | "enum" | "map"; nothing when there is no such type.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeInfo(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            LuaArgs.CheckBytes(lua, 1);
            var type = FindType(lua, Context(lua), 1);
            return type is null ? 0 : PushTypeInfo(lua, type);
        }
        catch (Exception e) { return Fail(L, e); }
    }

    private static int PushTypeInfo(LuaState lua, PbType type)
    {
        lua.PushBytes(type.FullName.Utf8);
        lua.PushString(type.BaseName);
        lua.PushString(type.KindName);
        return 3;
    }

    /// <summary>pb.fields(type) -> iterator of name, number, type, default, label[, oneof name, oneof index] per field.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Fields(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var context = Context(lua);
            LuaArgs.CheckBytes(lua, 1);
            var type = FindType(lua, context, 1) as PbMessageType
                ?? throw new LuaException($"pb.fields: type '{lua.ToStringUtf8(1)}' is not a loaded message type");
            lua.PushValue(ContextIndex);
            lua.PushBytes(type.FullName.Utf8);
            lua.PushInteger(0);
            lua.PushCFunction(&FieldsStep, 3);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FieldsStep(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var context = ContextOnly(lua);
            if (FindType(lua, context, UpvalueIndex(2)) is not PbMessageType type) return 0;
            long index = lua.ToInteger(UpvalueIndex(3));
            if (index >= type.Fields.Count) return 0;
            lua.PushInteger(index + 1);
            lua.Replace(UpvalueIndex(3));
            return PushFieldInfo(lua, context, type.Fields[(int)index]);
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>pb.field(type, name | number) -> name, number, type, default, label[, oneof name, oneof index].</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FieldInfo(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var context = Context(lua);
            LuaArgs.CheckBytes(lua, 1);
            LuaArgs.CheckAny(lua, 2);
            if (FindType(lua, context, 1) is not PbMessageType type) return 0;
            PbField? field;
            if (lua.TypeOf(2) == LuaType.Number)
            {
                field = lua.TryGetInteger(2, out long number) && number is > 0 and <= int.MaxValue
                    ? type.FieldByNumber((int)number)
                    : null;
            }
            else
            {
                field = WithChars(LuaArgs.CheckBytes(lua, 2), type, static (t, name) => t.FieldByName(name));
            }
            return field is null ? 0 : PushFieldInfo(lua, context, field);
        }
        catch (Exception e) { return Fail(L, e); }
    }

    private static int PushFieldInfo(LuaState lua, PbLuaContext context, PbField field)
    {
        lua.PushBytes(field.Name.Utf8);
        lua.PushInteger(field.Number);
        lua.PushString(field.TypeDisplayName(context.Registry));
        lua.PushString(field.DefaultText);
        lua.PushString(field.LabelName);
        if (field.VisibleOneof is not { } oneof) return 5;
        lua.PushBytes(oneof.Name.Utf8);
        lua.PushInteger(oneof.Index + 1);
        return 7;
    }

    /// <summary>pb.enum(type, name) -> number; pb.enum(type, number) -> name; nothing when unknown.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EnumValue(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            LuaArgs.CheckBytes(lua, 1);
            LuaArgs.CheckAny(lua, 2);
            if (FindType(lua, Context(lua), 1) is not PbEnumType type) return 0;
            if (lua.TypeOf(2) == LuaType.Number)
            {
                if (!lua.TryGetInteger(2, out long number) || number is < int.MinValue or > int.MaxValue) return 0;
                var name = type.NameOf((int)number);
                if (name is null) return 0;
                lua.PushBytes(name.Utf8);
                return 1;
            }
            var found = WithChars(LuaArgs.CheckBytes(lua, 2), type, static (t, name) => t.TryGetNumber(name, out int n) ? (int?)n : null);
            if (found is null) return 0;
            lua.PushInteger(found.Value);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>
    /// pb.defaults(type) -> the type's defaults table; pb.defaults(type, table) makes that table the type's
    /// defaults and pb.defaults(type, nil) goes back to the schema's. Returns the table in effect.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Defaults(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var context = Context(lua);
            var type = CheckMessage(lua, context, 1, "pb.defaults");
            context.RefreshCaches(lua, StateIndex);
            if (lua.Top >= 2)
            {
                if (!lua.IsNoneOrNil(2)) LuaArgs.CheckType(lua, 2, LuaType.Table);
                lua.SetTop(2);
                PbLuaContext.StoreSlotEntry(lua, StateIndex, PbLuaSlots.CustomDefaults, type);
                // The metatables made from the previous defaults must not outlive them.
                lua.PushNil();
                PbLuaContext.StoreSlotEntry(lua, StateIndex, PbLuaSlots.Metatables, type);
                lua.SetTop(1);
            }
            var codecs = context.Rent();
            try
            {
                codecs.Sink.Begin(lua, StateIndex);
                context.PushDefaultsTable(lua, StateIndex, type, codecs.Sink);
            }
            finally
            {
                context.Return(codecs);
            }
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>pb.hook(type[, function | nil]) -> the previous decode hook (hooks run while "enable_hooks" is set).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Hook(nint L)
    {
        try { return SwapHook(new LuaState(L), PbLuaSlots.DecodeHooks, "pb.hook"); }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>pb.encode_hook(type[, function | nil]) -> the previous encode hook (run while "enable_enchooks" is set).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeHook(nint L)
    {
        try { return SwapHook(new LuaState(L), PbLuaSlots.EncodeHooks, "pb.encode_hook"); }
        catch (Exception e) { return Fail(L, e); }
    }

    private static int SwapHook(LuaState lua, int slot, string function)
    {
        LuaArgs.CheckBytes(lua, 1);
        var type = FindType(lua, Context(lua), 1)
            ?? throw new LuaException($"{function}: type '{lua.ToStringUtf8(1)}' is not loaded");
        bool set = lua.Top >= 2;
        if (set && !lua.IsNoneOrNil(2)) LuaArgs.CheckType(lua, 2, LuaType.Function);
        lua.SetTop(2);
        if (!PbLuaContext.PushSlotEntry(lua, StateIndex, slot, type, LuaType.Function)) lua.PushNil();
        if (set)
        {
            lua.PushValue(2);
            PbLuaContext.StoreSlotEntry(lua, StateIndex, slot, type);
            lua.Pop(1);
        }
        return 1;
    }

    /// <summary>pb.option(name): switches how values are encoded and decoded; an unknown name is an error.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Option(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var name = LuaArgs.CheckString(lua, 1);
            if (!Context(lua).Options.Apply(name))
                throw new LuaException($"pb.option: unknown option '{name}'");
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>Raises a failure in the script; schema and codec failures carry their own message as it is.</summary>
    private static int Fail(nint L, Exception e) => LuaError.Raise(L, e is PbException ? e.Message : LuaError.MessageOf(e));

    private static PbMessageType CheckMessage(LuaState lua, PbLuaContext context, int arg, string function)
    {
        LuaArgs.CheckBytes(lua, arg);
        return FindType(lua, context, arg) switch
        {
            PbMessageType message => message,
            null => throw new LuaException($"{function}: type '{lua.ToStringUtf8(arg)}' is not loaded"),
            var other => throw new LuaException($"{function}: '{other.FullName}' is an enum, not a message type"),
        };
    }

    /// <summary>The type named by the string at <paramref name="index"/>, with or without its leading dot.</summary>
    private static PbType? FindType(LuaState lua, PbLuaContext context, int index)
    {
        if (!lua.TryGetBytes(index, out var name)) return null;
        return WithChars(name, context.Registry, static (registry, chars) => registry.Find(chars));
    }

    private delegate TResult CharsLookup<TState, TResult>(TState state, ReadOnlySpan<char> chars);

    private static TResult? WithChars<TState, TResult>(ReadOnlySpan<byte> utf8, TState state, CharsLookup<TState, TResult> lookup)
    {
        if (utf8.Length > 1024) return lookup(state, Encoding.UTF8.GetString(utf8));
        Span<char> chars = stackalloc char[utf8.Length];
        int n = Encoding.UTF8.GetChars(utf8, chars);
        return lookup(state, chars[..n]);
    }
}
