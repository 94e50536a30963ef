// The typed Method overloads of the class builder (one per delegate shape), all forwarding to LuaOverload.Of.
namespace Quandle.Platform.Lua.Binding;

public sealed partial class LuaClassBuilder
{
    public LuaClassBuilder Method(string name, Action f) => Overload(name, LuaOverload.Of(f));
    public LuaClassBuilder Method<R>(string name, Func<R> f) => Overload(name, LuaOverload.Of(f));
    public LuaClassBuilder Method<T1>(string name, Action<T1> f) => Overload(name, LuaOverload.Of(f));
    public LuaClassBuilder Method<T1, R>(string name, Func<T1, R> f) => Overload(name, LuaOverload.Of(f));
    public LuaClassBuilder Method<T1, T2>(string name, Action<T1, T2> f) => Overload(name, LuaOverload.Of(f));
    public LuaClassBuilder Method<T1, T2, R>(string name, Func<T1, T2, R> f) => Overload(name, LuaOverload.Of(f));
    public LuaClassBuilder Method<T1, T2, T3>(string name, Action<T1, T2, T3> f) => Overload(name, LuaOverload.Of(f));
    public LuaClassBuilder Method<T1, T2, T3, R>(string name, Func<T1, T2, T3, R> f) => Overload(name, LuaOverload.Of(f));
    public LuaClassBuilder Method<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> f) => Overload(name, LuaOverload.Of(f));
    public LuaClassBuilder Method<T1, T2, T3, T4, R>(string name, Func<T1, T2, T3, T4, R> f) => Overload(name, LuaOverload.Of(f));
    public LuaClassBuilder Method<T1, T2, T3, T4, T5>(string name, Action<T1, T2, T3, T4, T5> f) => Overload(name, LuaOverload.Of(f));
    public LuaClassBuilder Method<T1, T2, T3, T4, T5, R>(string name, Func<T1, T2, T3, T4, T5, R> f) => Overload(name, LuaOverload.Of(f));
    public LuaClassBuilder Method<T1, T2, T3, T4, T5, T6>(string name, Action<T1, T2, T3, T4, T5, T6> f) => Overload(name, LuaOverload.Of(f));
    public LuaClassBuilder Method<T1, T2, T3, T4, T5, T6, R>(string name, Func<T1, T2, T3, T4, T5, T6, R> f) => Overload(name, LuaOverload.Of(f));
    public LuaClassBuilder Method<T1, T2, T3, T4, T5, T6, T7>(string name, Action<T1, T2, T3, T4, T5, T6, T7> f) => Overload(name, LuaOverload.Of(f));
    public LuaClassBuilder Method<T1, T2, T3, T4, T5, T6, T7, R>(string name, Func<T1, T2, T3, T4, T5, T6, T7, R> f) => Overload(name, LuaOverload.Of(f));
    public LuaClassBuilder Method<T1, T2, T3, T4, T5, T6, T7, T8>(string name, Action<T1, T2, T3, T4, T5, T6, T7, T8> f) => Overload(name, LuaOverload.Of(f));
    public LuaClassBuilder Method<T1, T2, T3, T4, T5, T6, T7, T8, R>(string name, Func<T1, T2, T3, T4, T5, T6, T7, T8, R> f) => Overload(name, LuaOverload.Of(f));
}
