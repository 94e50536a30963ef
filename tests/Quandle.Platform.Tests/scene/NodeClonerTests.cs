using System.Numerics;
using System.Reflection;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;
using Quandle.Platform.Tests.Ui;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Scene;

[Collection(EngineCollection.Name)]
public sealed class NodeClonerTests : IDisposable
{
    private readonly UiScene _s = new();

    public NodeClonerTests() => UiFont.Default = UiFont.FromSystem("DejaVu Sans");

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
        UiComponentTypes.Register();
        foreach (string name in ComponentTypes.Names)
        {
            var n = Node("n-" + name);
            var source = ComponentTypes.Add(n, name);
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
    public void A_copy_that_cannot_be_completed_leaves_nothing_behind_and_names_where()
    {
        var n = Node("holder");
        Node("inner", n).AddComponent(new NoDefaultConstructor(3));
        int roots = _s.Root.ChildCount;
        var ex = Assert.Throws<InvalidOperationException>(() => NodeCloner.Clone(n, _s.Root));
        Assert.Equal("cannot copy node 'holder/inner': NoDefaultConstructor cannot be copied: it has no public parameterless constructor", ex.Message);
        Assert.Equal(roots, _s.Root.ChildCount);
    }

    [Fact]
    public void Components_are_added_and_found_by_their_class_name()
    {
        UiComponentTypes.Register();
        var n = Node("named");
        var label = ComponentTypes.Add(n, "UiLabel");
        Assert.IsType<UiLabel>(label);
        Assert.Same(label, ComponentTypes.Find(n, "UiLabel"));
        Assert.Null(ComponentTypes.Find(n, "UiSprite"));
        Assert.Null(ComponentTypes.Find(n, "UiWidget"));
        var ex = Assert.Throws<ArgumentException>(() => ComponentTypes.Add(n, "UILabel"));
        Assert.StartsWith("no component type 'UILabel' is known; the known types are ", ex.Message);
        Assert.Contains("UiLabel", ex.Message);
    }

    [Theory]
    [InlineData("UiLabel", "label")]
    [InlineData("UiSprite", "sprite")]
    [InlineData("UiWidget", "sprite")] // the first component of a class derived from it: the panel is no widget
    [InlineData("UiBasicSprite", "sprite")]
    [InlineData("UiRect", "panel")]
    [InlineData("Component", null)] // the base of every component names none
    [InlineData("EngineObject", null)]
    [InlineData("UILabel", null)]
    [InlineData("UiTexture", null)]
    [InlineData("NoSuchThing", null)]
    [InlineData("", null)]
    public void A_component_is_found_by_its_class_or_a_base_class_name(string typeName, string? found)
    {
        var n = Node("named");
        var components = new Dictionary<string, Component>
        {
            ["panel"] = n.AddComponent<UiPanel>(),
            ["sprite"] = n.AddComponent<UiSprite>(),
            ["label"] = n.AddComponent<UiLabel>(),
        };

        Assert.Same(found is null ? null : components[found], n.GetComponent(typeName));
    }

    private sealed class NoDefaultConstructor(int value) : Component
    {
        public int Value { get; set; } = value;
    }
}
