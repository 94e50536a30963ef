using System.Numerics;
using System.Reflection;
using Quandle.Platform.App;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;
using Quandle.Platform.Tests.Ui;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Scene;

public sealed class NodeClonerTests : IDisposable
{
    private readonly UiScene _s = new();

    public NodeClonerTests() => UiSystem.Of(_s.Engine).DefaultFont = UiFont.FromSystem("DejaVu Sans");

    public void Dispose() => _s.Dispose();

    private Node Node(string name, Node? parent = null) => _s.Engine.CreateNode(name, parent ?? _s.Root);

    [Fact]
    public void A_copy_carries_the_tree_its_components_and_their_settings()
    {
        var item = Node("item");
        item.Tag = "Row";
        item.Layer = 5;
        item.LocalPosition = new Vector3(1, 2, 3);
        item.LocalEulerAngles = new Vector3(0, 0, 30);
        item.LocalScale = new Vector3(2, 2, 1);
        var label = Node("title", item).AddComponent<UiLabel>();
        label.Text = "[ff0000]Hi[-] there";
        label.FontSize = 31;
        label.FontStyle = UiFontStyle.Bold;
        label.Overflow = UiLabelOverflow.ClampContent;
        label.Effect = UiLabelEffect.Outline;
        label.EffectColor = new Color(0, 0, 1, 1);
        label.ApplyGradient = true;
        label.Pivot = UiPivot.TopLeft;
        label.SetDimensions(140, 36);
        label.Depth = 7;
        label.Color = new Color(1, 1, 0, 0.5f);
        var icon = Node("icon", item).AddComponent<UiSprite>();
        icon.Atlas = _s.Atlas;
        icon.SpriteName = "frame";
        icon.Type = UiSpriteType.Filled;
        icon.FillDirection = UiFillDirection.Radial180;
        icon.FillAmount = 0.3f;
        icon.Flip = UiFlip.Both;
        var off = Node("off", item);
        off.SetActive(false);
        var quiet = off.AddComponent<UiLabel>();
        quiet.Enabled = false;

        var copy = NodeCloner.Clone(item, _s.Root);

        Assert.NotSame(item, copy);
        Assert.Same(_s.Root, copy.Parent);
        Assert.Equal(("item", "Row", 5), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(item.LocalPosition, copy.LocalPosition);
        Assert.Equal(item.LocalRotation, copy.LocalRotation);
        Assert.Equal(item.LocalScale, copy.LocalScale);
        Assert.Equal(["title", "icon", "off"], copy.Children.Select(c => c.Name));

        var l = copy.Find("title")!.GetComponent<UiLabel>()!;
        Assert.NotSame(label, l);
        Assert.Equal((label.Text, 31, UiFontStyle.Bold, UiLabelOverflow.ClampContent, UiLabelEffect.Outline),
            (l.Text, l.FontSize, l.FontStyle, l.Overflow, l.Effect));
        Assert.Equal((label.EffectColor, true, UiPivot.TopLeft, 140, 36, 7, label.Color),
            (l.EffectColor, l.ApplyGradient, l.Pivot, l.Width, l.Height, l.Depth, l.Color));
        Assert.Equal(label.PrintedSize, l.PrintedSize);
        Assert.NotSame(label.Geometry, l.Geometry);

        var s = copy.Find("icon")!.GetComponent<UiSprite>()!;
        Assert.Same(_s.Atlas, s.Atlas);
        Assert.Equal(("frame", UiSpriteType.Filled, UiFillDirection.Radial180, 0.3f, UiFlip.Both),
            (s.SpriteName, s.Type, s.FillDirection, s.FillAmount, s.Flip));

        var offCopy = copy.Find("off")!;
        Assert.False(offCopy.ActiveSelf);
        Assert.False(offCopy.GetComponent<UiLabel>()!.Enabled);
        Assert.True(copy.ActiveSelf);

        // the copy draws like the source: same quads, its own buffers
        _s.Draw();
        Assert.True(label.Geometry.QuadCount > 0 && icon.Geometry.QuadCount > 0);
        Assert.Equal(label.Geometry.Positions.ToArray(), l.Geometry.Positions.ToArray());
        Assert.Equal(icon.Geometry.Positions.ToArray(), s.Geometry.Positions.ToArray());
    }

    [Fact]
    public void References_inside_the_tree_follow_the_copy_and_references_outside_stay()
    {
        var outside = Node("outside").AddComponent<UiSprite>();
        var bar = Node("bar");
        var progress = bar.AddComponent<UiProgressBar>();
        var fill = Node("fill", bar).AddComponent<UiSprite>();
        progress.Foreground = fill;
        progress.Value = 0.25f;
        var other = Node("other").AddComponent<UiProgressBar>();
        other.Foreground = outside;

        var barCopy = NodeCloner.Clone(bar, _s.Root);
        var otherCopy = NodeCloner.Clone(other.Node, _s.Root);

        var p = barCopy.GetComponent<UiProgressBar>()!;
        Assert.Same(barCopy.Find("fill")!.GetComponent<UiSprite>(), p.Foreground);
        Assert.Equal(0.25f, p.Value);
        Assert.Equal(new Vector4(0, 0, 0.25f, 1), p.Foreground!.DrawRegion);
        Assert.Same(outside, otherCopy.GetComponent<UiProgressBar>()!.Foreground);
    }

    [Fact]
    public void Copies_wake_on_a_complete_tree_and_handlers_are_not_copied()
    {
        var n = Node("fade");
        var w = n.AddComponent<UiLabel>();
        n.AddComponent<UiAnimatedAlpha>().Alpha = 0.3f;
        w.OnPostFill = (_, _) => { };
        var progress = Node("bar").AddComponent<UiProgressBar>();
        progress.AddOnChange(() => { });

        var copy = NodeCloner.Clone(n, _s.Root);
        var barCopy = NodeCloner.Clone(progress.Node, _s.Root);

        // UiAnimatedAlpha looks for its widget when enabled, which happens once the copy is complete
        Assert.Equal(0.3f, copy.GetComponent<UiLabel>()!.Alpha, 4);
        Assert.Null(copy.GetComponent<UiLabel>()!.OnPostFill);
        Assert.Empty(barCopy.GetComponent<UiProgressBar>()!.OnChange);
    }

    [Fact]
    public void The_state_of_the_moment_stays_with_the_source()
    {
        var field = Node("field").AddComponent<UiInput>();
        field.Value = "typed";
        field.IsSelected = true;
        var list = Node("list").AddComponent<UiScrollView>();
        list.CurrentMomentum = new Vector3(0, 40, 0);

        var fieldCopy = NodeCloner.Clone(field.Node, _s.Root).GetComponent<UiInput>()!;
        var listCopy = NodeCloner.Clone(list.Node, _s.Root).GetComponent<UiScrollView>()!;

        Assert.Equal("typed", fieldCopy.Value);
        Assert.True(field.IsSelected, "copying does not take the selection away");
        Assert.False(fieldCopy.IsSelected);
        Assert.Equal(Vector3.Zero, listCopy.CurrentMomentum);
    }

    [Fact]
    public void Every_toolkit_component_type_copies_with_its_settings()
    {
        foreach (string name in UiComponentTypes.All.Names)
        {
            var n = Node("n-" + name);
            var source = UiComponentTypes.All.Add(n, name);
            var copy = NodeCloner.Clone(n, _s.Root).Components.Single();
            Assert.IsType(source.GetType(), copy);
            foreach (var p in source.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (!p.CanRead || !p.CanWrite || p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
                if (typeof(Delegate).IsAssignableFrom(p.PropertyType) || p.IsDefined(typeof(NotCopiedAttribute), true)) continue;
                object? a = p.GetValue(source), b = p.GetValue(copy);
                if (a is EngineObject || a is Array || a is System.Collections.IList) continue;
                Assert.True(Equals(a, b), $"{name}.{p.Name}: {a} was copied as {b}");
            }
        }
    }

    [Fact]
    public void Every_toolkit_component_type_carries_each_setting_it_names_into_the_copy()
    {
        var unchanged = new List<string>();
        foreach (string name in UiComponentTypes.All.Names)
        {
            var n = Node("n-" + name);
            var source = UiComponentTypes.All.Add(n, name);
            var settings = source.Copied.Names.Select(s => source.GetType().GetProperty(s)!).ToArray();
            var made = settings.ToDictionary(p => p.Name, p => p.GetValue(source));
            Assert.Equal(settings.Select(p => p.Name).Distinct(), settings.Select(p => p.Name));
            int step = 0;
            foreach (var p in settings)
            {
                if (typeof(EngineObject).IsAssignableFrom(p.PropertyType)) continue; // see References_inside_the_tree...
                var other = Another(p.PropertyType, p.GetValue(source), ++step);
                if (other is not null) p.SetValue(source, other);
            }

            var copy = NodeCloner.Clone(n, _s.Root).Components.Single();

            foreach (var p in settings)
            {
                object? a = p.GetValue(source), b = p.GetValue(copy);
                Assert.True(Equals(a, b), $"{name}.{p.Name}: {a} was copied as {b}");
                // a setting left as it was made would prove nothing; shared objects and references are left so
                if (!p.PropertyType.IsClass || p.PropertyType == typeof(string))
                    if (Equals(made[p.Name], a)) unchanged.Add($"{name}.{p.Name}");
            }
        }
        // read through another component, which a bare node lacks: the button's collider, the interface root, the tweened widget
        Assert.Equal(["UIButton.IsEnabled", "UICamera.OrthographicSize", "UITweenAlpha.Value", "UITweenColor.Value", "UITweenHeight.Value", "UITweenWidth.Value"], unchanged);
    }

    /// <summary>A value of the setting's type other than <paramref name="current"/>, different for each step; null for objects.</summary>
    private static object? Another(Type type, object? current, int step)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        float f = 0.05f * step; // below 1 for every setting of a type
        return current switch
        {
            bool b => !b,
            int i => i + 3 + step,
            float x => x > 0.5f ? x - f : x + f,
            string text => text + "x" + step,
            char c => (char)(c + 1 + step),
            Enum e => NextOf(e),
            Vector2 v => v + new Vector2(f, 2 * f),
            Vector3 v => v + new Vector3(f, 2 * f, 0),
            Vector4 v => new Vector4(v.X + f, v.Y + f, v.Z - f, v.W - f),
            Color c => new Color(c.R * 0.5f, f, 1 - f, 0.5f),
            ScreenRect r => r with { X = r.X + f, Width = r.Width - f },
            null when t == typeof(Color) => new Color(f, 0.5f, 0.25f, 1),
            null when t == typeof(string) => "x" + step,
            _ => null,
        };
    }

    private static object NextOf(Enum e)
    {
        var values = Enum.GetValues(e.GetType());
        return values.GetValue((Array.IndexOf(values, e) + 1) % values.Length)!;
    }

    [Fact]
    public void A_property_the_type_does_not_name_stays_with_the_source()
    {
        var n = Node("dial");
        var dial = n.AddComponent<Dial>();
        dial.Level = 4;
        dial.Extra = 9;

        var copy = NodeCloner.Clone(n, _s.Root).GetComponent<Dial>()!;

        Assert.Equal((4, 0), (copy.Level, copy.Extra));
    }

    [Fact]
    public void A_setting_that_fails_names_the_node_the_component_and_the_setting_and_leaves_nothing_behind()
    {
        var n = Node("holder");
        Node("inner", n).AddComponent<Dial>().Jam();
        int roots = _s.Root.ChildCount;

        var ex = Assert.Throws<InvalidOperationException>(() => NodeCloner.Clone(n, _s.Root));

        Assert.Equal($"cannot copy node 'holder/inner': Dial.Level: a level of {Dial.Refused} is refused", ex.Message);
        Assert.Equal(roots, _s.Root.ChildCount);
    }

    [Fact]
    public void A_copy_that_cannot_be_completed_leaves_nothing_behind_and_names_where()
    {
        var n = Node("holder");
        Node("inner", n).AddComponent(new NoDefaultConstructor(3));
        int roots = _s.Root.ChildCount;
        var ex = Assert.Throws<InvalidOperationException>(() => NodeCloner.Clone(n, _s.Root));
        Assert.Equal("cannot copy node 'holder/inner': NoDefaultConstructor cannot be copied: it has no public parameterless constructor", ex.Message);
        Assert.Equal(roots, _s.Root.ChildCount);
    }

    [Theory]
    [InlineData("UILabel", "label")]
    [InlineData("UISprite", "sprite")]
    [InlineData("UIWidget", "sprite")] // the first component of a class derived from it: the panel is no widget
    [InlineData("UIBasicSprite", "sprite")]
    [InlineData("UIRect", "panel")]
    [InlineData("UITexture", null)]
    public void A_component_is_found_by_the_name_of_its_class_or_a_base_class(string name, string? found)
    {
        var n = Node("named");
        var components = new Dictionary<string, Component>
        {
            ["panel"] = n.AddComponent<UiPanel>(),
            ["sprite"] = n.AddComponent<UiSprite>(),
            ["label"] = n.AddComponent<UiLabel>(),
        };

        Assert.Same(found is null ? null : components[found], UiComponentTypes.All.Get(n, name));
    }

    [Theory]
    [InlineData("UiLabel")] // the class's name in code is not its name
    [InlineData("Component")] // not the toolkit's
    [InlineData("EngineObject")]
    [InlineData("")]
    [InlineData(null)]
    public void A_name_that_is_no_component_class_is_an_error_listing_the_names(string? name)
    {
        var n = Node("named");
        n.AddComponent<UiLabel>();
        var ex = Assert.Throws<ArgumentException>(() => UiComponentTypes.All.Get(n, name, "Find"));
        string what = name is null ? "nil is not a component class name" : $"no component class is named '{name}'";
        Assert.Equal($"Find: {what}; the known names are {string.Join(", ", UiComponentTypes.All.KnownNames)}", ex.Message);
        Assert.Contains("UIWidget", UiComponentTypes.All.KnownNames);
        ex = Assert.Throws<ArgumentException>(() => UiComponentTypes.All.Add(n, name, "Add"));
        Assert.Equal($"Add: {what}; the classes it adds are {string.Join(", ", UiComponentTypes.All.Names)}", ex.Message);
        Assert.Null(UiComponentTypes.All.GetExact(n, name));
    }

    [Fact]
    public void Components_are_added_by_the_names_templates_give_them()
    {
        var n = Node("named");
        Assert.IsType<UiLabel>(UiComponentTypes.All.Add(n, "UILabel"));
        Assert.IsType<UiTweenAlpha>(UiComponentTypes.All.Add(n, "UITweenAlpha"));
        string[] templateNames = [.. UiLoaders.All.Select(l => l.TypeName), .. UiTweenerLoaders.All.Select(l => l.TypeName), .. UiInteractionLoaders.All.Select(l => l.TypeName)];
        Assert.Empty(templateNames.Except(UiComponentTypes.All.Names));
        // A base class is found by its name, never added by it.
        var ex = Assert.Throws<ArgumentException>(() => UiComponentTypes.All.Add(n, "UIWidget", "Add"));
        Assert.StartsWith("Add: 'UIWidget' is a component class that is not added by name; the classes it adds are UIAnimatedAlpha, UIAtlas, ", ex.Message);
        // Exactly that class: a label is no sprite.
        Assert.Same(n.GetComponent<UiLabel>(), UiComponentTypes.All.GetExact(n, "UILabel"));
        Assert.Null(UiComponentTypes.All.GetExact(n, "UIWidget"));
    }

    [Fact]
    public void A_table_of_component_classes_knows_only_what_it_was_made_with_and_one_name_for_each()
    {
        var own = new ComponentTypes(ComponentClass.Addable<UiSprite>("Sprite", "Kit"), ComponentClass.Named<UiWidget>("Widget"));
        var n = Node("own");
        var sprite = own.Add(n, "Kit.Sprite");
        Assert.Same(sprite, own.Get(n, "Sprite"));
        Assert.Same(sprite, own.Get(n, "Widget"));
        Assert.Equal(["Kit.Sprite", "Sprite", "Widget"], own.KnownNames);
        Assert.Equal(["Sprite"], own.Names);
        var ex = Assert.Throws<ArgumentException>(() => own.Add(n, "UILabel"));
        Assert.Equal("AddComponent: no component class is named 'UILabel'; the classes it adds are Sprite", ex.Message);

        Assert.Equal("the component class Quandle.Platform.Ui.UiSprite is given two names",
            Assert.Throws<ArgumentException>(() => new ComponentTypes(ComponentClass.Addable<UiSprite>("A"), ComponentClass.Addable<UiSprite>("B"))).Message.Split(" (")[0]);
        Assert.Equal("the name 'A' is given to two component classes",
            Assert.Throws<ArgumentException>(() => new ComponentTypes(ComponentClass.Addable<UiSprite>("A"), ComponentClass.Addable<UiLabel>("A"))).Message.Split(" (")[0]);
        Assert.Equal("the name 'Kit.A' is given to two component classes",
            Assert.Throws<ArgumentException>(() => new ComponentTypes(ComponentClass.Addable<UiSprite>("Kit.A"), ComponentClass.Addable<UiLabel>("A", "Kit"))).Message.Split(" (")[0]);
        Assert.Equal("'Node' names Quandle.Platform.Scene.Node, which is not a component class",
            Assert.Throws<ArgumentException>(() => new ComponentTypes(new ComponentClass("Node", typeof(Node)))).Message.Split(" (")[0]);
    }

    /// <summary>Names one of its two public settings; its setter refuses the level that <see cref="Jam"/> sets, so a jammed dial cannot be copied.</summary>
    private sealed class Dial : Component
    {
        public const int Refused = 13;

        private static readonly CopiedSettings<Dial> s_copied = CopiedSettings.Of<Dial>()
            .Value(nameof(Level), (from, to) => to.Level = from.Level);

        private int _level;

        protected internal override CopiedSettings Copied => s_copied;

        public int Level
        {
            get => _level;
            set => _level = value != Refused ? value : throw new ArgumentException($"a level of {Refused} is refused");
        }

        public void Jam() => _level = Refused;

        public int Extra { get; set; }
    }

    private sealed class NoDefaultConstructor(int value) : Component
    {
        public int Value { get; set; } = value;
    }
}
