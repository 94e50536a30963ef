using System.Buffers;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>
/// Extension.XNetwork: the codecs and HTTP requests of the scripts. The members that take a script function
/// read their own arguments: the codec calls hand their result straight to the function on the caller's
/// stack (no handle, nothing kept, so every message costs no allocation beyond its Lua string), and a
/// request keeps its function only until its one call, or until it ends unanswered.
/// </summary>
internal static class XNetworkBinding
{
    // Messages up to this size are encoded on the stack; bigger ones in a pooled buffer.
    private const int StackLimit = 2048;

    public static void Register(LuaClassRegistry r, ShellContext shell) => r.StaticClass("XNetwork", typeof(Extension.XNetwork))
        .Doc("Codecs and HTTP requests for scripts: the simple codec under the build's secret, the hybrid RSA and AES payloads of the web API, the byte-substitution codec of socket messages, gzip text, and POST and GET requests.")
        .Variadic("Request", Request)
            .Forms("url: string, func: function(boolean, bytes?)", "url: string, form: WebForm, func: function(boolean, bytes)", "url: string, form: WebForm, func: System.Action_bool_bytes")
            .Doc("POSTs the form with a 10 s time-out, or GETs the url; func(ok, body) runs once on the main thread (ok for a 2xx or 304 status; a POST without an answer gives false and \"404 Not Found!\"; a GET without one never calls).")
        .Variadic("EncryptData", EncryptData)
            .Forms("text: string → {[0]: string, [1]: string, Length: 2}")
            .Doc("Encrypts a request payload: [0] is the IV and a fresh session key sealed with the server's RSA key, [1] the text under AES-256 with that key and IV.")
        .Method("DecryptData", (byte[] bytes) => Extension.XNetwork.DecryptData(shell.Log, bytes))
            .Doc("Decrypts an encrypted answer (16 bytes of IV, 16 of AES-128 key, then the cipher text) to its text.")
        .Method("SetPrivateKey", (string key, string vec, string eventKey) => Extension.XNetwork.SetPrivateKey(shell, key, vec, eventKey))
            .Doc("Stores the server's RSA public key, the 16-character IV text and the event-report key, each given simple-encoded.")
        .Method("SetByteMap", (string send, string recv) => Extension.XNetwork.SetByteMap(shell, send, recv))
            .Doc("Sets the socket codec's send and receive substitution tables from two simple-encoded Base64 texts.")
        .Variadic("EncodeBuffer", EncodeBuffer)
            .Forms("bytes: bytes, func: function(int, bytes)")
            .Doc("Encodes an outgoing socket message behind a 4-byte length prefix and calls func(check byte, encoded bytes) once before returning.")
        .Variadic("DecodeBuffer", DecodeBuffer)
            .Forms("bytes: bytes, check: int, func: function(int, bytes)")
            .Doc("Decodes an incoming socket message with its check byte and calls func(check result, 0 when intact; decoded bytes without the length prefix) once before returning.")
        .Method("BytesToString", (byte[]? buffer) => Extension.XNetwork.BytesToString(shell.Log, buffer))
            .Doc("Returns the gzip of the bytes in Base64 (nil or empty: an empty text).")
        .Method("SimpleEncode", (string s) => Extension.XNetwork.SimpleEncode(s))
            .Doc("Encrypts a text with AES-128 under the build's shared secret; Base64 out.")
        .Method("SimpleDecode", (string s) => Extension.XNetwork.SimpleDecode(shell.Log, s))
            .Doc("Decrypts what SimpleEncode made, trimmed of surrounding white space.")
        .Property("AES_Key", () => shell.Keys.AesKey, v => shell.Keys.AesKey = v ?? string.Empty)
            .Doc("The server's RSA public key (the Base64 body of its X.509 key); SetPrivateKey sets it.")
        .Property("AES_Vec", () => shell.Keys.AesVec, v => shell.Keys.AesVec = v ?? string.Empty)
            .Doc("The 16-character IV text of EncryptData; SetPrivateKey sets it.")
        .Property("EventKey", () => shell.Keys.EventKey, v => shell.Keys.EventKey = v ?? string.Empty)
            .Doc("The signing key of event reports; SetPrivateKey sets it.");

    /// <summary>Request(url, form, func): POST; Request(url, func): GET. Any other list is refused.</summary>
    private static int Request(LuaState lua)
    {
        int argc = lua.Top;
        if (argc is not (2 or 3) || lua.TypeOf(1) != LuaType.String) return -1;
        var vm = LuaVm.FromState(lua)!;
        WebForm? form = null;
        if (argc == 3 && (lua.TypeOf(2) != LuaType.Userdata || (form = vm.Objects.Get(lua, 2) as WebForm) is null)) return -1;
        if (!TryCompletion(vm, lua, argc, out var completion, out var release)) return -1;
        string url = lua.ToStringUtf8(1)!;
        try
        {
            var engine = ShellContext.Of(vm).Engine;
            if (form is not null) Extension.XNetwork.Request(engine, url, form, completion);
            else Extension.XNetwork.Request(engine, url, completion, release);
        }
        catch
        {
            release?.Invoke();
            throw;
        }
        return 0;
    }

    /// <summary>
    /// The completion of a request: a Lua function is held by a handle that its one call gives back; a typed
    /// callback the script made (System.Action_bool_bytes) stays the script's and is called as it is.
    /// </summary>
    private static bool TryCompletion(LuaVm vm, LuaState lua, int index, out Action<bool, byte[]?> completion, out Action? release)
    {
        switch (lua.TypeOf(index))
        {
            case LuaType.Function:
                var handle = vm.Functions.Get(lua, index)!;
                completion = (ok, body) =>
                {
                    try { handle.Call(ok, body); }
                    finally { handle.Dispose(); }
                };
                release = handle.Dispose;
                return true;
            case LuaType.Userdata when vm.Objects.Get(lua, index) is Action<bool, byte[]> typed:
                completion = (ok, body) => typed(ok, body!);
                release = null;
                return true;
            default:
                completion = null!;
                release = null;
                return false;
        }
    }

    /// <summary>EncryptData(text) → { [0] = sealed session key, [1] = cipher text }, indexed as the array it stands for.</summary>
    private static int EncryptData(LuaState lua)
    {
        if (lua.Top != 1 || lua.TypeOf(1) != LuaType.String) return -1;
        string[] sealedText = Extension.XNetwork.EncryptData(ShellOf(lua), lua.ToStringUtf8(1)!);
        lua.NewTable(1, 2);
        for (int i = 0; i < sealedText.Length; i++)
        {
            lua.PushString(sealedText[i]);
            lua.RawSetInteger(-2, i);
        }
        lua.PushInteger(sealedText.Length);
        lua.RawSetField(-2, "Length");
        return 1;
    }

    /// <summary>EncodeBuffer(bytes, func): func(check byte, encoded bytes), called once before the call returns.</summary>
    private static int EncodeBuffer(LuaState lua)
    {
        if (lua.Top != 2 || lua.TypeOf(1) != LuaType.String || lua.TypeOf(2) != LuaType.Function) return -1;
        lua.TryGetBytes(1, out var payload);
        int size = payload.Length + 4;
        byte[]? rented = null;
        Span<byte> encoded = size <= StackLimit ? stackalloc byte[size] : (rented = ArrayPool<byte>.Shared.Rent(size)).AsSpan(0, size);
        try
        {
            byte check = ShellOf(lua).ByteMap.Encode(payload, encoded);
            lua.PushValue(2);
            lua.PushInteger(check);
            lua.PushBytes(encoded);
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
        CallOnStack(lua, 2);
        return 0;
    }

    /// <summary>DecodeBuffer(bytes, check byte, func): func(check result, decoded bytes), called once before the call returns.</summary>
    private static int DecodeBuffer(LuaState lua)
    {
        if (lua.Top != 3 || lua.TypeOf(1) != LuaType.String || lua.TypeOf(2) != LuaType.Number || lua.TypeOf(3) != LuaType.Function) return -1;
        lua.TryGetBytes(1, out var received);
        // A C cast, as every integer argument of the binding: 247 and -9 are the same check byte.
        byte verifyCode = lua.TryGetInteger(2, out long v) ? (byte)v : (byte)(long)lua.ToNumber(2);
        int size = received.Length;
        byte[]? rented = null;
        Span<byte> plain = size <= StackLimit ? stackalloc byte[size] : (rented = ArrayPool<byte>.Shared.Rent(size)).AsSpan(0, size);
        try
        {
            byte check = ShellOf(lua).ByteMap.Decode(received, verifyCode, plain);
            lua.PushValue(3);
            lua.PushInteger(check);
            // The length prefix is dropped unless the message is no longer than it.
            lua.PushBytes(size > 4 ? plain[4..] : plain);
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
        CallOnStack(lua, 2);
        return 0;
    }

    private static ShellContext ShellOf(LuaState lua) => ShellContext.Of(LuaVm.FromState(lua)!);

    // Calls the function pushed below its arguments on the caller's own Lua thread (a coroutine, say), in
    // protected mode; its error becomes the error of the bound call.
    private static void CallOnStack(LuaState lua, int args)
    {
        int status = LuaNative.lua_pcallk(lua, args, 0, 0, 0, 0);
        if (status != LuaNative.LUA_OK) throw LuaVm.PopError(lua, status);
    }
}
