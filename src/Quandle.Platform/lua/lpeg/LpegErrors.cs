namespace Quandle.Platform.Lua.Lpeg;

/// <summary>Turns what went wrong inside a library function into the Lua error scripts see.</summary>
internal static class LpegErrors
{
    public static int Raise(nint L, Exception e)
    {
        var lua = new LuaState(L);
        switch (e)
        {
            case LpegCallbackException callback:
                // The function's own error value, unchanged.
                lua.GetRef(callback.Reference);
                lua.Unref(callback.Reference);
                return LuaError.RaiseValue(L, lua.Top);
            case LpegException { ArgumentIndex: > 0 } bad:
                return LuaError.Raise(L, LuaArgs.Error(lua, bad.ArgumentIndex, bad.Message).Message);
            case LpegException failure:
                return LuaError.Raise(L, failure.Message);
            default:
                return LuaError.Raise(L, e);
        }
    }
}
