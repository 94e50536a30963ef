using System.Numerics;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Lua.Binding.Reference;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Tests.Lua;

/// <summary>The API reference of a small binding: signatures, access, inheritance, descriptions and their checks.</summary>
public sealed class ApiReferenceTests : IDisposable
{
    private class Animal
    {
        public string Name = "animal";
    }

    private sealed class Dog : Animal
    {
        public int Tricks;
    }

    private enum Size { Small = 1, Large = 5 }

    private static class Calc
    {
        public static string? Last;
    }

    private readonly LuaVm _vm = new();
    private readonly LuaClassRegistry _registry;

    public ApiReferenceTests()
    {
        LuaValueTypes.Of(_vm);
        _registry = LuaClassRegistry.Of(_vm);
        _registry.DescribeModule("The globals.");
        _registry.BeginModule("Zoo", "Animals.");
        _registry.Class<Dog>("Dog").Doc("A dog.")
            .Constructor((string name) => new Dog { Name = name }).Doc("Makes a dog.")
            .Property("Tricks", (Dog d) => d.Tricks, (d, v) => d.Tricks = v).Doc("Tricks known.")
            .Method("Fetch", (Dog d, string what, Node? to) => d.Name + what).Doc("Fetches.")
            .Method("Fetch", (Dog d) => d.Name); // no description
        _registry.Class<Animal>("Animal").Doc("Any animal.")
            .Property("Name", (Animal a) => a.Name).Doc("Its name.")
            .Method("Adopt", (Animal? a) => a is not null).Doc("Adopts one.");
        _registry.StaticClass("Calc", typeof(Calc))
            .Method("Scale", (Vector3 v, float f) => v * f).Doc("Scales.")
            .Method("Keep", (Action<int, bool>? a) => { Calc.Last = a?.ToString(); }).Doc("Keeps a callback.")
            .Variadic("Sum", lua => 0).Forms("a: number, ...: number → number", "").Doc("Adds.")
            .Property("Last", () => Calc.Last);
        _registry.StaticClass("Size", typeof(Size)).Doc("Sizes.").EnumValues<Size>();
        _registry.Callback<Func<int, bool>>("Test").Doc("Wraps a test.");
        _registry.EndModule();
        _registry.Finish();
    }

    public void Dispose() => _vm.Dispose();

    private LuaApiClass Class(LuaApiReference r, string path) => r.Classes.Single(c => c.Path == path);

    [Theory]
    [InlineData("Zoo.Dog", "Dog.New(name: string)", "Dog")]
    [InlineData("Zoo.Dog", "dog.Tricks", "int")]
    [InlineData("Zoo.Dog", "dog:Fetch(what: string, to: Node?)", "string")]
    [InlineData("Zoo.Dog", "dog:Fetch()", "string")]
    [InlineData("Zoo.Animal", "Animal.Adopt(a: Animal?)", "boolean")]
    [InlineData("Zoo.Calc", "Calc.Scale(v: Vector3, f: number)", "Vector3")]
    [InlineData("Zoo.Calc", "Calc.Keep(a: function(int, boolean)?)", "nothing")]
    [InlineData("Zoo.Calc", "Calc.Sum(a: number, ...: number)", "number")]
    [InlineData("Zoo.Calc", "Calc.Sum()", "nothing")]
    [InlineData("Zoo.Calc", "Calc.Last", "string")]
    [InlineData("Zoo.Size", "Size.Large", "5")]
    [InlineData("Zoo.Test", "Zoo.Test(func)", "function(int) → boolean")]
    public void Each_line_is_written_as_scripts_call_it_with_the_bound_types(string cls, string signature, string type)
    {
        // Node is not bound here, so it keeps its .NET name; a nullable lambda parameter shows "?".
        var member = Class(LuaApiReference.Of(_registry), cls).Members.Single(m => m.Signature == signature);
        Assert.Equal(type, member.Type);
    }

    [Fact]
    public void Access_inheritance_and_kinds_are_shown()
    {
        var r = LuaApiReference.Of(_registry);
        Assert.True(Class(r, "Zoo.Dog").Members.Single(m => m.Name == "Tricks").Writable);
        Assert.False(Class(r, "Zoo.Animal").Members.Single(m => m.Name == "Name").Writable);
        Assert.Equal("Zoo.Animal", Class(r, "Zoo.Dog").Inherits);
        Assert.Equal(["class", "class", "static class", "constants", "callback type"], r.Classes.Select(c => c.Kind));
        var text = new StringWriter();
        r.Write(text);
        string md = text.ToString();
        Assert.Contains("### Zoo.Dog\n\n*class*. A dog. Inherits the members of [Zoo.Animal](#zooanimal).", md);
        Assert.Contains("| `dog.Tricks` | `int` | read/write | Tricks known. |", md);
        Assert.Contains("| `animal.Name` | `string` | read-only | Its name. |", md);
        Assert.Contains("Constants: `Small` = 1, `Large` = 5.", md);
        Assert.Contains("| `Zoo.Test(func)` | `function(int) → boolean` | Wraps a test. |", md);
        Assert.Contains("- [Module Zoo](#module-zoo): [Dog](#zoodog), [Animal](#zooanimal), [Calc](#zoocalc), [Size](#zoosize), [callback types](#callback-types-of-zoo)", md);
    }

    [Fact]
    public void What_has_no_description_is_named_by_its_signature_and_flagged()
    {
        var r = LuaApiReference.Of(_registry);
        var missing = r.Undescribed();
        Assert.Contains("Zoo.Dog: dog:Fetch()", missing);
        Assert.Contains("Zoo.Calc: Calc.Last", missing);
        Assert.Contains("static class Zoo.Calc", missing);
        Assert.DoesNotContain(missing, m => m.Contains("Fetch(what"));
        var text = new StringWriter();
        r.Write(text);
        Assert.Contains($"**{missing.Count} without a description**", text.ToString());
        Assert.Contains("| `dog:Fetch()` | `string` | **no description** |", text.ToString());
    }

    [Fact]
    public void A_description_goes_once_to_what_was_added_last()
    {
        using var vm = new LuaVm();
        var r = LuaClassRegistry.Of(vm);
        var b = r.Class<Dog>("Dog").Doc("A dog.");
        Assert.Throws<InvalidOperationException>(() => b.Doc("Again."));
        b.Method("Bark", (Dog d) => 1).Doc("Barks.");
        Assert.Throws<InvalidOperationException>(() => b.Doc("Twice."));
        Assert.Throws<ArgumentException>(() => b.Property("Tricks", (Dog d) => d.Tricks).Doc("two\nlines"));
        Assert.Throws<InvalidOperationException>(() => b.Forms("x: int"));
        var e = r.StaticClass("Size", typeof(Size)).EnumValues<Size>();
        Assert.Throws<InvalidOperationException>(() => e.Doc("Sizes."));
        r.DescribeModule("Root.");
        Assert.Throws<InvalidOperationException>(() => r.DescribeModule("Root again."));
    }

    [Fact]
    public void Script_doc_lines_are_held_against_the_globals_the_VM_has()
    {
        _vm.DoString("Widget = { New = function() return setmetatable({}, { __index = { size = 3 } }) end, Spin = function() end }", "=t");
        var groups = LuaScriptDocs.Parse([("w.lua", """
            local x = 1
            --@@ Widget: A widget.
            --@ Widget.New(x, y): Makes one (the default: 1).
            --@ widget.size: Its size, as a field.
            --@ Widget:Gone(): Was removed.
            --@@ Waits: Free functions.
            --@ print(...): Prints.
            """)]);
        Assert.Equal(["Widget", "Waits"], groups.Select(g => g.Name));
        Assert.Equal("Makes one (the default: 1).", groups[0].Entries[0].Doc);
        Assert.Equal("Widget.Gone", groups[0].Entries[2].Name);
        var problems = LuaScriptDocs.Check(_vm, groups);
        Assert.Equal(["documented but not defined: Widget:Gone()", "Widget.Spin has no doc line"], problems);
    }

    [Theory]
    [InlineData("--@ Early(): Before any group.")]
    [InlineData("--@@ Group without a text")]
    public void A_malformed_doc_line_names_its_file_and_line(string line)
    {
        var e = Assert.Throws<FormatException>(() => LuaScriptDocs.Parse([("bad.lua", "-- header\n" + line)]));
        Assert.StartsWith("bad.lua:2:", e.Message);
    }
}
