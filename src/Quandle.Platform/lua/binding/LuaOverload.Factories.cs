// Factories of typed overloads, one per delegate shape: each reads its arguments with the types' converters
// (fixed at creation, so a call does no look-up; numbers, booleans and value types inlined) and pushes the result.
namespace Quandle.Platform.Lua.Binding;

public sealed partial class LuaOverload
{
    public static LuaOverload Of(Action f)
    {
        return new LuaOverload(f.Method, [], lua =>
        {
            f();
            return 0;
        });
    }

    public static LuaOverload Of<R>(Func<R> f)
    {
        var push = LuaConvert<R>.Push;
        return new LuaOverload(f.Method, [], lua =>
        {
            LuaInlineConvert.Push(push, lua, f());
            return 1;
        });
    }

    public static LuaOverload Of<T1>(Action<T1> f)
    {
        var r1 = LuaConvert<T1>.TryRead;
        return new LuaOverload(f.Method, [LuaConvert<T1>.Accepts], lua =>
        {
            if (!LuaInlineConvert.Read(r1, lua, 1, out var a1)) return -1;
            f(a1);
            return 0;
        });
    }

    public static LuaOverload Of<T1, R>(Func<T1, R> f)
    {
        var r1 = LuaConvert<T1>.TryRead;
        var push = LuaConvert<R>.Push;
        return new LuaOverload(f.Method, [LuaConvert<T1>.Accepts], lua =>
        {
            if (!LuaInlineConvert.Read(r1, lua, 1, out var a1)) return -1;
            LuaInlineConvert.Push(push, lua, f(a1));
            return 1;
        });
    }

    public static LuaOverload Of<T1, T2>(Action<T1, T2> f)
    {
        var r1 = LuaConvert<T1>.TryRead;
        var r2 = LuaConvert<T2>.TryRead;
        return new LuaOverload(f.Method, [LuaConvert<T1>.Accepts, LuaConvert<T2>.Accepts], lua =>
        {
            if (!LuaInlineConvert.Read(r1, lua, 1, out var a1) || !LuaInlineConvert.Read(r2, lua, 2, out var a2)) return -1;
            f(a1, a2);
            return 0;
        });
    }

    public static LuaOverload Of<T1, T2, R>(Func<T1, T2, R> f)
    {
        var r1 = LuaConvert<T1>.TryRead;
        var r2 = LuaConvert<T2>.TryRead;
        var push = LuaConvert<R>.Push;
        return new LuaOverload(f.Method, [LuaConvert<T1>.Accepts, LuaConvert<T2>.Accepts], lua =>
        {
            if (!LuaInlineConvert.Read(r1, lua, 1, out var a1) || !LuaInlineConvert.Read(r2, lua, 2, out var a2)) return -1;
            LuaInlineConvert.Push(push, lua, f(a1, a2));
            return 1;
        });
    }

    public static LuaOverload Of<T1, T2, T3>(Action<T1, T2, T3> f)
    {
        var r1 = LuaConvert<T1>.TryRead;
        var r2 = LuaConvert<T2>.TryRead;
        var r3 = LuaConvert<T3>.TryRead;
        return new LuaOverload(f.Method, [LuaConvert<T1>.Accepts, LuaConvert<T2>.Accepts, LuaConvert<T3>.Accepts], lua =>
        {
            if (!LuaInlineConvert.Read(r1, lua, 1, out var a1) || !LuaInlineConvert.Read(r2, lua, 2, out var a2) || !LuaInlineConvert.Read(r3, lua, 3, out var a3)) return -1;
            f(a1, a2, a3);
            return 0;
        });
    }

    public static LuaOverload Of<T1, T2, T3, R>(Func<T1, T2, T3, R> f)
    {
        var r1 = LuaConvert<T1>.TryRead;
        var r2 = LuaConvert<T2>.TryRead;
        var r3 = LuaConvert<T3>.TryRead;
        var push = LuaConvert<R>.Push;
        return new LuaOverload(f.Method, [LuaConvert<T1>.Accepts, LuaConvert<T2>.Accepts, LuaConvert<T3>.Accepts], lua =>
        {
            if (!LuaInlineConvert.Read(r1, lua, 1, out var a1) || !LuaInlineConvert.Read(r2, lua, 2, out var a2) || !LuaInlineConvert.Read(r3, lua, 3, out var a3)) return -1;
            LuaInlineConvert.Push(push, lua, f(a1, a2, a3));
            return 1;
        });
    }

    public static LuaOverload Of<T1, T2, T3, T4>(Action<T1, T2, T3, T4> f)
    {
        var r1 = LuaConvert<T1>.TryRead;
        var r2 = LuaConvert<T2>.TryRead;
        var r3 = LuaConvert<T3>.TryRead;
        var r4 = LuaConvert<T4>.TryRead;
        return new LuaOverload(f.Method, [LuaConvert<T1>.Accepts, LuaConvert<T2>.Accepts, LuaConvert<T3>.Accepts, LuaConvert<T4>.Accepts], lua =>
        {
            if (!LuaInlineConvert.Read(r1, lua, 1, out var a1) || !LuaInlineConvert.Read(r2, lua, 2, out var a2) || !LuaInlineConvert.Read(r3, lua, 3, out var a3) || !LuaInlineConvert.Read(r4, lua, 4, out var a4)) return -1;
            f(a1, a2, a3, a4);
            return 0;
        });
    }

    public static LuaOverload Of<T1, T2, T3, T4, R>(Func<T1, T2, T3, T4, R> f)
    {
        var r1 = LuaConvert<T1>.TryRead;
        var r2 = LuaConvert<T2>.TryRead;
        var r3 = LuaConvert<T3>.TryRead;
        var r4 = LuaConvert<T4>.TryRead;
        var push = LuaConvert<R>.Push;
        return new LuaOverload(f.Method, [LuaConvert<T1>.Accepts, LuaConvert<T2>.Accepts, LuaConvert<T3>.Accepts, LuaConvert<T4>.Accepts], lua =>
        {
            if (!LuaInlineConvert.Read(r1, lua, 1, out var a1) || !LuaInlineConvert.Read(r2, lua, 2, out var a2) || !LuaInlineConvert.Read(r3, lua, 3, out var a3) || !LuaInlineConvert.Read(r4, lua, 4, out var a4)) return -1;
            LuaInlineConvert.Push(push, lua, f(a1, a2, a3, a4));
            return 1;
        });
    }

    public static LuaOverload Of<T1, T2, T3, T4, T5>(Action<T1, T2, T3, T4, T5> f)
    {
        var r1 = LuaConvert<T1>.TryRead;
        var r2 = LuaConvert<T2>.TryRead;
        var r3 = LuaConvert<T3>.TryRead;
        var r4 = LuaConvert<T4>.TryRead;
        var r5 = LuaConvert<T5>.TryRead;
        return new LuaOverload(f.Method, [LuaConvert<T1>.Accepts, LuaConvert<T2>.Accepts, LuaConvert<T3>.Accepts, LuaConvert<T4>.Accepts, LuaConvert<T5>.Accepts], lua =>
        {
            if (!LuaInlineConvert.Read(r1, lua, 1, out var a1) || !LuaInlineConvert.Read(r2, lua, 2, out var a2) || !LuaInlineConvert.Read(r3, lua, 3, out var a3) || !LuaInlineConvert.Read(r4, lua, 4, out var a4) || !LuaInlineConvert.Read(r5, lua, 5, out var a5)) return -1;
            f(a1, a2, a3, a4, a5);
            return 0;
        });
    }

    public static LuaOverload Of<T1, T2, T3, T4, T5, R>(Func<T1, T2, T3, T4, T5, R> f)
    {
        var r1 = LuaConvert<T1>.TryRead;
        var r2 = LuaConvert<T2>.TryRead;
        var r3 = LuaConvert<T3>.TryRead;
        var r4 = LuaConvert<T4>.TryRead;
        var r5 = LuaConvert<T5>.TryRead;
        var push = LuaConvert<R>.Push;
        return new LuaOverload(f.Method, [LuaConvert<T1>.Accepts, LuaConvert<T2>.Accepts, LuaConvert<T3>.Accepts, LuaConvert<T4>.Accepts, LuaConvert<T5>.Accepts], lua =>
        {
            if (!LuaInlineConvert.Read(r1, lua, 1, out var a1) || !LuaInlineConvert.Read(r2, lua, 2, out var a2) || !LuaInlineConvert.Read(r3, lua, 3, out var a3) || !LuaInlineConvert.Read(r4, lua, 4, out var a4) || !LuaInlineConvert.Read(r5, lua, 5, out var a5)) return -1;
            LuaInlineConvert.Push(push, lua, f(a1, a2, a3, a4, a5));
            return 1;
        });
    }

    public static LuaOverload Of<T1, T2, T3, T4, T5, T6>(Action<T1, T2, T3, T4, T5, T6> f)
    {
        var r1 = LuaConvert<T1>.TryRead;
        var r2 = LuaConvert<T2>.TryRead;
        var r3 = LuaConvert<T3>.TryRead;
        var r4 = LuaConvert<T4>.TryRead;
        var r5 = LuaConvert<T5>.TryRead;
        var r6 = LuaConvert<T6>.TryRead;
        return new LuaOverload(f.Method, [LuaConvert<T1>.Accepts, LuaConvert<T2>.Accepts, LuaConvert<T3>.Accepts, LuaConvert<T4>.Accepts, LuaConvert<T5>.Accepts, LuaConvert<T6>.Accepts], lua =>
        {
            if (!LuaInlineConvert.Read(r1, lua, 1, out var a1) || !LuaInlineConvert.Read(r2, lua, 2, out var a2) || !LuaInlineConvert.Read(r3, lua, 3, out var a3) || !LuaInlineConvert.Read(r4, lua, 4, out var a4) || !LuaInlineConvert.Read(r5, lua, 5, out var a5) || !LuaInlineConvert.Read(r6, lua, 6, out var a6)) return -1;
            f(a1, a2, a3, a4, a5, a6);
            return 0;
        });
    }

    public static LuaOverload Of<T1, T2, T3, T4, T5, T6, R>(Func<T1, T2, T3, T4, T5, T6, R> f)
    {
        var r1 = LuaConvert<T1>.TryRead;
        var r2 = LuaConvert<T2>.TryRead;
        var r3 = LuaConvert<T3>.TryRead;
        var r4 = LuaConvert<T4>.TryRead;
        var r5 = LuaConvert<T5>.TryRead;
        var r6 = LuaConvert<T6>.TryRead;
        var push = LuaConvert<R>.Push;
        return new LuaOverload(f.Method, [LuaConvert<T1>.Accepts, LuaConvert<T2>.Accepts, LuaConvert<T3>.Accepts, LuaConvert<T4>.Accepts, LuaConvert<T5>.Accepts, LuaConvert<T6>.Accepts], lua =>
        {
            if (!LuaInlineConvert.Read(r1, lua, 1, out var a1) || !LuaInlineConvert.Read(r2, lua, 2, out var a2) || !LuaInlineConvert.Read(r3, lua, 3, out var a3) || !LuaInlineConvert.Read(r4, lua, 4, out var a4) || !LuaInlineConvert.Read(r5, lua, 5, out var a5) || !LuaInlineConvert.Read(r6, lua, 6, out var a6)) return -1;
            LuaInlineConvert.Push(push, lua, f(a1, a2, a3, a4, a5, a6));
            return 1;
        });
    }

    public static LuaOverload Of<T1, T2, T3, T4, T5, T6, T7>(Action<T1, T2, T3, T4, T5, T6, T7> f)
    {
        var r1 = LuaConvert<T1>.TryRead;
        var r2 = LuaConvert<T2>.TryRead;
        var r3 = LuaConvert<T3>.TryRead;
        var r4 = LuaConvert<T4>.TryRead;
        var r5 = LuaConvert<T5>.TryRead;
        var r6 = LuaConvert<T6>.TryRead;
        var r7 = LuaConvert<T7>.TryRead;
        return new LuaOverload(f.Method, [LuaConvert<T1>.Accepts, LuaConvert<T2>.Accepts, LuaConvert<T3>.Accepts, LuaConvert<T4>.Accepts, LuaConvert<T5>.Accepts, LuaConvert<T6>.Accepts, LuaConvert<T7>.Accepts], lua =>
        {
            if (!LuaInlineConvert.Read(r1, lua, 1, out var a1) || !LuaInlineConvert.Read(r2, lua, 2, out var a2) || !LuaInlineConvert.Read(r3, lua, 3, out var a3) || !LuaInlineConvert.Read(r4, lua, 4, out var a4) || !LuaInlineConvert.Read(r5, lua, 5, out var a5) || !LuaInlineConvert.Read(r6, lua, 6, out var a6) || !LuaInlineConvert.Read(r7, lua, 7, out var a7)) return -1;
            f(a1, a2, a3, a4, a5, a6, a7);
            return 0;
        });
    }

    public static LuaOverload Of<T1, T2, T3, T4, T5, T6, T7, R>(Func<T1, T2, T3, T4, T5, T6, T7, R> f)
    {
        var r1 = LuaConvert<T1>.TryRead;
        var r2 = LuaConvert<T2>.TryRead;
        var r3 = LuaConvert<T3>.TryRead;
        var r4 = LuaConvert<T4>.TryRead;
        var r5 = LuaConvert<T5>.TryRead;
        var r6 = LuaConvert<T6>.TryRead;
        var r7 = LuaConvert<T7>.TryRead;
        var push = LuaConvert<R>.Push;
        return new LuaOverload(f.Method, [LuaConvert<T1>.Accepts, LuaConvert<T2>.Accepts, LuaConvert<T3>.Accepts, LuaConvert<T4>.Accepts, LuaConvert<T5>.Accepts, LuaConvert<T6>.Accepts, LuaConvert<T7>.Accepts], lua =>
        {
            if (!LuaInlineConvert.Read(r1, lua, 1, out var a1) || !LuaInlineConvert.Read(r2, lua, 2, out var a2) || !LuaInlineConvert.Read(r3, lua, 3, out var a3) || !LuaInlineConvert.Read(r4, lua, 4, out var a4) || !LuaInlineConvert.Read(r5, lua, 5, out var a5) || !LuaInlineConvert.Read(r6, lua, 6, out var a6) || !LuaInlineConvert.Read(r7, lua, 7, out var a7)) return -1;
            LuaInlineConvert.Push(push, lua, f(a1, a2, a3, a4, a5, a6, a7));
            return 1;
        });
    }

    public static LuaOverload Of<T1, T2, T3, T4, T5, T6, T7, T8>(Action<T1, T2, T3, T4, T5, T6, T7, T8> f)
    {
        var r1 = LuaConvert<T1>.TryRead;
        var r2 = LuaConvert<T2>.TryRead;
        var r3 = LuaConvert<T3>.TryRead;
        var r4 = LuaConvert<T4>.TryRead;
        var r5 = LuaConvert<T5>.TryRead;
        var r6 = LuaConvert<T6>.TryRead;
        var r7 = LuaConvert<T7>.TryRead;
        var r8 = LuaConvert<T8>.TryRead;
        return new LuaOverload(f.Method, [LuaConvert<T1>.Accepts, LuaConvert<T2>.Accepts, LuaConvert<T3>.Accepts, LuaConvert<T4>.Accepts, LuaConvert<T5>.Accepts, LuaConvert<T6>.Accepts, LuaConvert<T7>.Accepts, LuaConvert<T8>.Accepts], lua =>
        {
            if (!LuaInlineConvert.Read(r1, lua, 1, out var a1) || !LuaInlineConvert.Read(r2, lua, 2, out var a2) || !LuaInlineConvert.Read(r3, lua, 3, out var a3) || !LuaInlineConvert.Read(r4, lua, 4, out var a4) || !LuaInlineConvert.Read(r5, lua, 5, out var a5) || !LuaInlineConvert.Read(r6, lua, 6, out var a6) || !LuaInlineConvert.Read(r7, lua, 7, out var a7) || !LuaInlineConvert.Read(r8, lua, 8, out var a8)) return -1;
            f(a1, a2, a3, a4, a5, a6, a7, a8);
            return 0;
        });
    }

    public static LuaOverload Of<T1, T2, T3, T4, T5, T6, T7, T8, R>(Func<T1, T2, T3, T4, T5, T6, T7, T8, R> f)
    {
        var r1 = LuaConvert<T1>.TryRead;
        var r2 = LuaConvert<T2>.TryRead;
        var r3 = LuaConvert<T3>.TryRead;
        var r4 = LuaConvert<T4>.TryRead;
        var r5 = LuaConvert<T5>.TryRead;
        var r6 = LuaConvert<T6>.TryRead;
        var r7 = LuaConvert<T7>.TryRead;
        var r8 = LuaConvert<T8>.TryRead;
        var push = LuaConvert<R>.Push;
        return new LuaOverload(f.Method, [LuaConvert<T1>.Accepts, LuaConvert<T2>.Accepts, LuaConvert<T3>.Accepts, LuaConvert<T4>.Accepts, LuaConvert<T5>.Accepts, LuaConvert<T6>.Accepts, LuaConvert<T7>.Accepts, LuaConvert<T8>.Accepts], lua =>
        {
            if (!LuaInlineConvert.Read(r1, lua, 1, out var a1) || !LuaInlineConvert.Read(r2, lua, 2, out var a2) || !LuaInlineConvert.Read(r3, lua, 3, out var a3) || !LuaInlineConvert.Read(r4, lua, 4, out var a4) || !LuaInlineConvert.Read(r5, lua, 5, out var a5) || !LuaInlineConvert.Read(r6, lua, 6, out var a6) || !LuaInlineConvert.Read(r7, lua, 7, out var a7) || !LuaInlineConvert.Read(r8, lua, 8, out var a8)) return -1;
            LuaInlineConvert.Push(push, lua, f(a1, a2, a3, a4, a5, a6, a7, a8));
            return 1;
        });
    }
}
