/*
 * Binds small C# lambdas to a Lua module on a new VM, most of them returning their argument
 * unchanged, and checks what Lua sees after a value has gone into .NET and come back. xUnit builds
 * a new instance for each case, so the constructor registers the whole module before each snippet
 * and no case sees another's Lua state. Both theories go through Eval, which reduces the outcome
 * to one string: the first compares it exactly, the second wraps the call in pcall and looks at
 * the error text.
 */
using System.Numerics;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Render;

namespace Quandle.Platform.Tests.Lua;

/// <summary>
/// Values crossing a bound call both ways: numbers, booleans and the value types (read and pushed inline by the
/// typed overloads), mixed with types that go through their converters; wrong types refused at the call.
/// </summary>
public sealed class ValueConversionTests : IDisposable
{
    private const int ManyMethods = 100;

    private readonly LuaVm _vm = new();

    /// <summary>
    /// Mixed and Offset build their results from several arguments, so a value read from the wrong
    /// position shows up in the text. Offset puts the name's length in Z: 'abc' with (1, 2) gives
    /// (1, 2, 3), and a null name would give -1. Mixed formats with the invariant culture, so 0.5
    /// keeps its point on any machine.
    /// </summary>
    public ValueConversionTests()
    {
        LuaValueTypes.Of(_vm);
        var reg = LuaClassRegistry.Of(_vm);
        reg.BeginModule("Vals");
        var c = reg.StaticClass("Echo", typeof(ValueConversionTests))
            .Method("V3", (Vector3 v) => v)
            .Method("V2", (Vector2 v) => v)
            .Method("Color", (Color v) => v)
            .Method("Quat", (Quaternion v) => v)
            .Method("Bounds", (Bounds v) => v)
            .Method("Int", (int v) => v)
            .Method("Long", (long v) => v)
            .Method("Float", (float v) => v)
            .Method("Double", (double v) => v)
            .Method("Bool", (bool v) => v)
            .Method("Mixed", (Vector3 v, float f, int n, bool b, string? s) => FormattableString.Invariant($"{v.X},{v.Y},{v.Z} {f} {n} {b} {s ?? "nil"}"))
            .Method("Offset", (string? name, Vector2 by) => new Vector3(by.X, by.Y, name?.Length ?? -1));
        // Enough methods that the VM's method array grows while the binding is built.
        for (int i = 0; i < ManyMethods; i++)
        {
            // Each lambda needs its own copy: a for loop has a single i, so capturing it would
            // make every method return 100, its value once the loop has ended.
            int n = i;
            c.Method("M" + i, () => n);
        }
        reg.EndModule();
        reg.Finish();
    }

    public void Dispose() => _vm.Dispose();

    /// <summary>
    /// Runs a chunk that returns one value and takes that value off the stack again, leaving the
    /// stack as it was.
    /// </summary>
    private string Eval(string code)
    {
        _vm.DoString(code, "=t", 1);
        // The type name must be read before the pop, while the result is still at -1; it tells a
        // failed assertion what came back instead of text.
        string r = _vm.State.ToStringUtf8(-1) ?? "nil:" + _vm.State.TypeName(-1);
        _vm.State.Pop(1);
        return r;
    }

    /// <summary>
    /// Components come back as floats even when they went in as integers: in the second case c.x is
    /// 1.0 while the untouched a.x is still 1. Missing fields take defaults, 0 for a vector's y and
    /// z and 1 for a colour's alpha. Integers are cut toward zero, so -2.9 gives -2, and 0.1
    /// through a float shows its single-precision error.
    /// </summary>
    [Theory]
    [InlineData("local v = Vals.Echo.V3(Vector3.New(1.5, -2, 3)) return tostring(getmetatable(v) == Vector3) .. ' ' .. rawget(v, 'x') .. ',' .. rawget(v, 'y') .. ',' .. rawget(v, 'z')", "true 1.5,-2.0,3.0")]
    [InlineData("local a = Vector3.New(1, 2, 3) local b, c = Vals.Echo.V3(a), Vals.Echo.V3(a) b.x = 9 return tostring(rawequal(a, b)) .. tostring(rawequal(b, c)) .. ' ' .. c.x .. ' ' .. a.x", "falsefalse 1.0 1")]
    [InlineData("local v = Vals.Echo.V3({ x = 1 }) return v.x .. ',' .. v.y .. ',' .. v.z", "1.0,0.0,0.0")]
    [InlineData("return tostring((Vals.Echo.V3(Vector3.New(1, 2, 3)) + Vector3.one):Magnitude() == Vector3.New(2, 3, 4):Magnitude())", "true")]
    [InlineData("local v = Vals.Echo.V2(Vector2.New(4, 5)) return tostring(getmetatable(v) == Vector2) .. ' ' .. tostring(v) .. ' ' .. tostring(rawget(v, 'z'))", "true (4.00, 5.00) nil")]
    [InlineData("local c = Vals.Echo.Color({ r = 0.5, g = 0.25, b = 1 }) return tostring(getmetatable(c) == Color) .. ' ' .. c.r .. ' ' .. c.g .. ' ' .. c.b .. ' ' .. c.a", "true 0.5 0.25 1.0 1.0")]
    [InlineData("return Vals.Echo.Color(Color.New(0, 0, 0, 0.5)).a", "0.5")]
    [InlineData("local q = Vals.Echo.Quat(Quaternion.New(0, 0, 0.5, 1)) return tostring(getmetatable(q) == Quaternion) .. ' ' .. tostring(q)", "true (0.00000, 0.00000, 0.50000, 1.00000)")]
    [InlineData("local b = Vals.Echo.Bounds(Bounds.New(Vector3.New(1, 2, 3), Vector3.New(4, 6, 8))) return tostring(getmetatable(b) == Bounds and getmetatable(b.center) == Vector3) .. ' ' .. b.center.z .. ' ' .. b.size.y", "true 3.0 6.0")]
    [InlineData("return Vals.Echo.Int(2.9) .. ' ' .. Vals.Echo.Int(-2.9) .. ' ' .. math.type(Vals.Echo.Int(3.0))", "2 -2 integer")]
    [InlineData("return Vals.Echo.Long(2^40) .. ' ' .. Vals.Echo.Long(-5)", "1099511627776 -5")]
    [InlineData("return Vals.Echo.Float(0.1) .. ' ' .. Vals.Echo.Double(0.1)", "0.10000000149012 0.1")]
    [InlineData("return tostring(Vals.Echo.Bool(true)) .. tostring(Vals.Echo.Bool(false)) .. tostring(Vals.Echo.Bool(nil))", "truefalsefalse")]
    [InlineData("return Vals.Echo.Mixed(Vector3.New(1, 2, 3), 0.5, 7, true, 'tag')", "1,2,3 0.5 7 True tag")]
    [InlineData("return Vals.Echo.Mixed(Vector3.New(-1, 0, 0), 2, -3.5, false, nil)", "-1,0,0 2 -3 False nil")]
    [InlineData("local v = Vals.Echo.Offset('abc', Vector2.New(1, 2)) return v.x .. ',' .. v.y .. ',' .. v.z", "1.0,2.0,3.0")]
    [InlineData("return Vals.Echo.M0() .. ' ' .. Vals.Echo.M63() .. ' ' .. Vals.Echo.M64() .. ' ' .. Vals.Echo.M99()", "0 63 64 99")]
    public void Values_cross_bound_calls_both_ways(string code, string expected) => Assert.Equal(expected, Eval(code));

    /// <summary>
    /// Bool takes nil as false in the theory above but refuses 1 here, while Double refuses nil.
    /// </summary>
    [Theory]
    [InlineData("Vals.Echo.V3(5)", "Vals.Echo.V3")]
    [InlineData("Vals.Echo.V3('1,2,3')", "Vals.Echo.V3")]
    [InlineData("Vals.Echo.V3()", "Vals.Echo.V3")]
    [InlineData("Vals.Echo.Color(true)", "Vals.Echo.Color")]
    [InlineData("Vals.Echo.Int('x')", "Vals.Echo.Int")]
    [InlineData("Vals.Echo.Int({})", "Vals.Echo.Int")]
    [InlineData("Vals.Echo.Double(nil)", "Vals.Echo.Double")]
    [InlineData("Vals.Echo.Bool(1)", "Vals.Echo.Bool")]
    [InlineData("Vals.Echo.Mixed(Vector3.New(), 1, 2, 'yes', 's')", "Vals.Echo.Mixed")]
    [InlineData("Vals.Echo.Mixed(Vector3.New(), 1, 2, true, {})", "Vals.Echo.Mixed")]
    [InlineData("Vals.Echo.Offset('a', 3)", "Vals.Echo.Offset")]
    public void Wrong_types_are_lua_errors_naming_the_method(string code, string method)
    {
        // Catching the error inside Lua turns it into an ordinary string result, so Eval still
        // returns normally.
        string result = Eval($"local ok, m = pcall(function() {code} end) return tostring(ok) .. ' ' .. tostring(m)");
        // "false" is pcall's verdict, and "t:1:" is the chunk name Eval gives plus the line of the
        // call, so the snippets must stay on one line.
        Assert.StartsWith("false t:1: ", result);
        Assert.Contains(method, result);
        // Eval has popped its own result, so anything left here would come from the refused call.
        Assert.Equal(0, _vm.State.Top);
    }
}
