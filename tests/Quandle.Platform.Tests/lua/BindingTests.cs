using System.Numerics;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;

namespace Quandle.Platform.Tests.Lua;

/// <summary>The class binding seen from scripts: modules, overloads, properties, inheritance, identity, release.</summary>
public sealed class BindingTests : IDisposable
{
    private class Animal
    {
        public string Name = "animal";
        public virtual string Speak() => "...";
        public override string ToString() => "Animal " + Name;
    }

    private sealed class Dog : Animal
    {
        public int Tricks;
        public override string Speak() => "woof";
        public string Fetch(string what) => Name + " fetches " + what;
    }

    private static class Calc
    {
        public static int Counter;
        public const string Version = "1250";
        public static string Kind(int x) => "int " + x;
        public static string Kind(string s) => "string " + s;
        public static string Kind(int x, int y) => "two " + (x + y);
        public static string Kind(Vector3 v) => "vector " + v.X;
        public static double Twice(double x) => x * 2;
        public static Vector3 Scale(Vector3 v, float f) => v * f;
        public static void Throw(string m) => throw new InvalidOperationException(m);
        public static Action<int>? Kept;
        public static void Keep(Action<int>? a) => Kept = a;
    }

    private readonly LuaVm _vm = new();
    private readonly Dog _rex = new() { Name = "rex" };

    public BindingTests()
    {
        LuaValueTypes.Of(_vm);
        var reg = LuaClassRegistry.Of(_vm);
        reg.BeginModule("Zoo");
        reg.Class<Dog>("Dog")
            .Constructor(() => new Dog())
            .Constructor((string name) => new Dog { Name = name })
            .Method("Fetch", (Dog d, string w) => d.Fetch(w))
            .Property("Tricks", (Dog d) => d.Tricks, (d, v) => d.Tricks = v);
        reg.Class<Animal>("Animal")
            .Method("Speak", (Animal a) => a.Speak())
            .Property("Name", (Animal a) => a.Name, (a, v) => a.Name = v);
        reg.StaticClass("Calc", typeof(Calc))
            .Method("Kind", (int x) => Calc.Kind(x))
            .Method("Kind", (string s) => Calc.Kind(s))
            .Method("Kind", (int x, int y) => Calc.Kind(x, y))
            .Method("Kind", (Vector3 v) => Calc.Kind(v))
            .Method("Twice", (double x) => Calc.Twice(x))
            .Method("Scale", (Vector3 v, float f) => Calc.Scale(v, f))
            .Method("Throw", (string m) => Calc.Throw(m))
            .Method("Rex", () => _rex)
            .Method("Keep", (Action<int>? a) => Calc.Keep(a))
            .Property("Counter", () => Calc.Counter, v => Calc.Counter = v)
            .Property("Version", () => Calc.Version);
        // A second registration of the same static class adds to its table; the first one's members stay.
        reg.StaticClass("Calc", typeof(Calc))
            .Method("Triple", (int x) => x * 3);
        reg.EndModule();
        reg.Finish();
        Calc.Counter = 0;
    }

    public void Dispose() => _vm.Dispose();

    private string Eval(string code)
    {
        _vm.DoString(code, "=t", 1);
        string r = _vm.State.ToStringUtf8(-1) ?? "nil:" + _vm.State.TypeName(-1);
        _vm.State.Pop(1);
        return r;
    }

    private string Error(string code) => Eval($"local ok, m = pcall(function() {code} end) return tostring(ok) .. ' ' .. tostring(m)");

    [Theory]
    [InlineData("return Zoo.Calc.Kind(3)", "int 3")]
    [InlineData("return Zoo.Calc.Kind('a')", "string a")]
    [InlineData("return Zoo.Calc.Kind(1, 2)", "two 3")]
    [InlineData("return Zoo.Calc.Kind(Vector3.New(7, 0, 0))", "vector 7")]
    [InlineData("return tostring(Zoo.Calc.Scale(Vector3.New(1, 2, 3), 2))", "(2.00, 4.00, 6.00)")]
    [InlineData("return Zoo.Calc.Version", "1250")]
    [InlineData("Zoo.Calc.Counter = 2 return Zoo.Calc.Triple(Zoo.Calc.Counter) .. ' ' .. Zoo.Calc.Kind(1) .. ' ' .. Zoo.Calc.Version", "6 int 1 1250")]
    [InlineData("Zoo.Calc.Counter = 5 return Zoo.Calc.Counter + 1", "6")]
    [InlineData("local d = Zoo.Dog.New('fido') return d:Speak() .. ' ' .. d.Name .. ' ' .. d:Fetch('ball')", "woof fido fido fetches ball")]
    [InlineData("local d = Zoo.Dog() d.Tricks = 3 d.Name = 'max' return d.Name .. d.Tricks", "max3")]
    [InlineData("return tostring(Zoo.Calc.Rex() == Zoo.Calc.Rex()) .. tostring(rawequal(Zoo.Calc.Rex(), Zoo.Calc.Rex()))", "truetrue")]
    [InlineData("local t = {} t[Zoo.Calc.Rex()] = 1 return t[Zoo.Calc.Rex()]", "1")]
    [InlineData("return tostring(Zoo.Calc.Rex())", "Animal rex")]
    [InlineData("return Zoo.Animal.Speak(Zoo.Calc.Rex())", "woof")]
    [InlineData("return tostring(Zoo.Calc.Rex().Missing)", "nil")]
    public void Scripts_see_the_bound_members(string code, string expected) => Assert.Equal(expected, Eval(code));

    [Theory]
    // Several overloads: what the call gave and what each takes; one overload of that count: the argument it refuses.
    [InlineData("Zoo.Calc.Kind(true)", "t:1: invalid arguments to method: Zoo.Calc.Kind: got (boolean); expected (x: int) or (s: string) or (x: int, y: int) or (v: Vector3)")]
    [InlineData("Zoo.Calc.Kind(1, 2, 3)", "t:1: invalid arguments to method: Zoo.Calc.Kind: got (number, number, number); expected (x: int) or (s: string) or (x: int, y: int) or (v: Vector3)")]
    [InlineData("Zoo.Calc.Twice('x')", "t:1: invalid arguments to method: Zoo.Calc.Twice: argument 1: expected number, got string")]
    [InlineData("Zoo.Calc.Scale(Vector3.New(1, 2, 3), nil)", "t:1: invalid arguments to method: Zoo.Calc.Scale: argument 2: expected number, got nil")]
    [InlineData("Zoo.Calc.Scale('2', '2')", "t:1: invalid arguments to method: Zoo.Calc.Scale: argument 1: expected Vector3, got string")]
    [InlineData("Zoo.Calc.Rex():Fetch(1, 2)", "t:1: invalid arguments to method: Zoo.Dog.Fetch: got (Dog, number, number); expected (d: Dog, w: string)")]
    [InlineData("Zoo.Dog.Fetch(Zoo.Calc, 'x')", "t:1: invalid arguments to method: Zoo.Dog.Fetch: argument 1: expected Dog, got table")]
    [InlineData("Zoo.Dog.Fetch(Zoo.Calc.Rex(), {})", "t:1: invalid arguments to method: Zoo.Dog.Fetch: argument 2: expected string, got table")]
    [InlineData("Zoo.Calc.Rex():Speak(1)", "t:1: invalid arguments to method: Zoo.Animal.Speak: got (Dog, number); expected (a: Animal)")]
    [InlineData("Zoo.Calc.Twice()", "t:1: invalid arguments to method: Zoo.Calc.Twice: got no arguments; expected (x: number)")]
    [InlineData("Zoo.Calc.Version = '1'", "t:1: property 'Version' of Zoo.Calc is read-only")]
    [InlineData("Zoo.Calc.Counter = 'many'", "t:1: invalid value for property: Zoo.Calc.Counter")]
    [InlineData("Zoo.Calc.Rex().Wings = 2", "t:1: field or property 'Wings' does not exist in Zoo.Dog")]
    [InlineData("Zoo.Calc.Throw('inside')", "t:1: InvalidOperationException: inside")]
    public void Wrong_uses_are_lua_errors_with_clear_messages(string code, string message)
        => Assert.Equal("false " + message, Error(code));

    [Fact]
    public void Objects_are_released_when_lua_collects_them()
    {
        Eval("local list = {} for i = 1, 50 do list[i] = Zoo.Dog.New('d' .. i) end return #list");
        Assert.True(_vm.Objects.Count >= 50);
        _vm.Collect();
        _vm.Collect();
        Assert.Equal(0, _vm.Objects.Count);
        Assert.Equal("rex", Eval("return Zoo.Calc.Rex().Name"));
        Assert.True(_vm.Objects.Holds(_rex));
    }

    [Fact]
    public void Lua_functions_become_typed_callbacks_and_are_let_go_with_them()
    {
        Eval("got = 0 Zoo.Calc.Keep(function(v) got = got + v end) return 1");
        Fire(5);
        Fire(2);
        Assert.Equal("7", Eval("return got"));
        Assert.Equal(1, _vm.Functions.LiveCount);
        MakeGarbage();
        Assert.Equal(0, _vm.Functions.LiveCount);
        Eval("Zoo.Calc.Keep(function() error('from a callback') end) return 1");
        var e = Assert.Throws<LuaException>(() => Fire(1));
        Assert.Contains("from a callback", e.Message);
        LuaDelegates.Release(Calc.Kept);
        Assert.Equal(0, _vm.Functions.LiveCount);
        Calc.Kept = null;
    }

    private delegate string Greeting(string name);

    [Fact]
    public void Each_vm_makes_callbacks_of_the_delegate_types_its_own_table_has()
    {
        using var other = new LuaVm { DelegateShapes = LuaDelegateShapes.Common.With(LuaDelegateShape.Of(t => new Greeting(t.Invoke<string, string>!))) };
        other.DoString("function greet(n) return 'hi ' .. n end");
        var greet = LuaDelegates.Create<Greeting>(other.GetFunction("greet")!);
        Assert.Equal("hi rex", greet!("rex"));
        LuaDelegates.Release(greet);
        Assert.Equal(0, other.Functions.LiveCount);

        // The fixture's VM has the common table only: the other VM's type is not made there.
        _vm.DoString("function greet(n) return n end");
        var mine = _vm.GetFunction("greet")!;
        Assert.Null(LuaDelegates.Create<Greeting>(mine));
        mine.Dispose();
        var common = LuaDelegates.Create<Action<int>>(_vm.GetFunction("greet")!);
        Assert.NotNull(common);
        LuaDelegates.Release(common);

        var twice = Assert.Throws<ArgumentException>(() => LuaDelegateShapes.Common.With(LuaDelegateShape.Of(t => new Action(t.Call))));
        Assert.StartsWith("the delegate type System.Action is given two shapes", twice.Message);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Fire(int v) => Calc.Kept!(v);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void MakeGarbage()
    {
        Calc.Kept = null;
        for (int i = 0; i < 10 && _vm.Functions.LiveCount > 0; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _vm.Functions.DrainReleases();
        }
    }

    [Fact]
    public void Function_handles_are_one_per_function_and_counted()
    {
        _vm.DoString("function f() return 1 end g = f", "=t", 0);
        var lua = _vm.State;
        lua.GetGlobal("f");
        var a = _vm.Functions.Get(lua, -1)!;
        lua.GetGlobal("g");
        var b = _vm.Functions.Get(lua, -1)!;
        lua.Pop(2);
        Assert.Same(a, b);
        Assert.Equal(1, a.Invoke<long>());
        a.Dispose();
        Assert.False(b.IsDisposed);
        b.Dispose();
        Assert.True(b.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => b.Call());
        lua.GetGlobal("f");
        var c = _vm.Functions.Get(lua, -1)!;
        lua.Pop(1);
        Assert.Equal(a, c);
        Assert.Equal(1, _vm.Functions.LiveCount);
        Exception? offThread = null;
        var thread = new Thread(() => offThread = Record.Exception(() => c.Call()));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(offThread);
        c.Dispose();
    }
}
