using System.Numerics;
using Quandle.Platform.Assets;
using Quandle.Platform.Render;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui.Loaders;

/// <summary>The interaction components as templates give them, and what a bad template says.</summary>
public sealed class InteractionLoaderTests : LoaderFixture
{
    public InteractionLoaderTests() : base(UiInteractionLoaders.All) { }

    private const string List = """
        { "format": 1, "root": { "name": "List",
            "components": [
              { "type": "UIPanel", "clipping": "HardClip", "clipRegion": [0, 0, 300, 200] },
              { "type": "UIScrollView", "movement": "Custom", "customMovement": [0, 1], "dragEffect": "Momentum",
                "restrictWithinPanel": false, "disableDragIfFits": true, "smoothDragStart": false, "scrollWheelFactor": 0.5,
                "momentumAmount": 70, "dampenStrength": 4, "contentPivot": "Bottom", "showScrollBars": "WhenDragging",
                "verticalScrollBar": "Bar" } ],
            "children": [
              { "name": "Wrap", "components": [ { "type": "UIWrapContent", "itemSize": 60, "minIndex": -2, "maxIndex": 40, "cullContent": true, "hideInactive": true } ],
                "children": [
                  { "name": "Fitted", "components": [ { "type": "UITexture", "width": 120, "height": 40, "pivot": "Left" }, { "type": "UIBoxCollider" },
                    { "type": "UIDragScrollView" } ] },
                  { "name": "Sized", "components": [ { "type": "UIBoxCollider", "size": [30, 20, 2], "center": [5, -5, 0] },
                    { "type": "UIDragScrollView", "scrollView": "" }, { "type": "UIEventListener" } ] } ] },
              { "name": "Bar", "components": [ { "type": "UITexture", "width": 10, "height": 200 },
                  { "type": "UIScrollBar", "barSize": 0.25, "direction": "TopToBottom", "value": 0.5 } ],
                "children": [ { "name": "Thumb", "components": [ { "type": "UITexture" } ] } ] } ] } }
        """;

    [Fact]
    public void A_scrolling_list_takes_its_scroll_view_wrap_content_colliders_and_bar()
    {
        var list = Make(List);
        var sv = list.GetComponent<UiScrollView>()!;
        Assert.Equal((UiScrollMovement.Custom, new Vector2(0, 1), UiDragEffect.Momentum), (sv.Movement, sv.CustomMovement, sv.DragEffect));
        Assert.Equal((false, true, false), (sv.RestrictWithinPanel, sv.DisableDragIfFits, sv.SmoothDragStart));
        Assert.Equal((0.5f, 70f, 4f), (sv.ScrollWheelFactor, sv.MomentumAmount, sv.DampenStrength));
        Assert.Equal((UiPivot.Bottom, UiScrollBarVisibility.WhenDragging), (sv.ContentPivot, sv.ShowScrollBars));
        var bar = list.Find("Bar")!.GetComponent<UiScrollBar>()!;
        Assert.Same(bar, sv.VerticalScrollBar);
        Assert.Same(list.Find("Bar/Thumb")!.GetComponent<UiTexture>(), bar.Foreground);
        Assert.Equal(UiProgressBar.Direction.TopToBottom, bar.FillDirection);
        // The scroll view sizes its bar's thumb: the view shows all of the little content there is.
        Assert.Equal(1f, bar.BarSize);

        var wrap = list.Find("Wrap")!.GetComponent<UiWrapContent>()!;
        Assert.Equal((60, -2, 40, true, true), (wrap.ItemSize, wrap.MinIndex, wrap.MaxIndex, wrap.CullContent, wrap.HideInactive));

        var fitted = list.Find("Wrap/Fitted")!.GetComponent<UiBoxCollider>()!;
        Assert.Equal((new Vector3(120, 40, 1), new Vector3(60, 0, 0)), (fitted.Size, fitted.Center));
        var sized = list.Find("Wrap/Sized")!;
        Assert.Equal((new Vector3(30, 20, 2), new Vector3(5, -5, 0)), (sized.GetComponent<UiBoxCollider>()!.Size, sized.GetComponent<UiBoxCollider>()!.Center));
        Assert.Same(sv, list.Find("Wrap/Fitted")!.GetComponent<UiDragScrollView>()!.ScrollView);
        Assert.Same(sv, sized.GetComponent<UiDragScrollView>()!.ScrollView);
        Assert.NotNull(sized.GetComponent<UiEventListener>());
    }

    [Fact]
    public void Buttons_input_fields_and_sliders_take_their_fields_and_the_nodes_they_name()
    {
        var view = Make("""
            { "format": 1, "root": { "name": "Form", "children": [
              { "name": "Ok", "components": [ { "type": "UIBoxCollider", "size": [100, 40, 1] },
                  { "type": "UIButton", "target": "Ok/Face", "normalColor": "#FF0000", "hoverColor": [0, 1, 0], "pressedColor": "#0000FF",
                    "disabledColor": "#101010", "duration": 0, "normalSprite": "frame", "hoverSprite": "dot", "pressedSprite": "Star", "disabledSprite": "frame" } ],
                "children": [ { "name": "Face", "components": [ { "type": "UISprite", "atlas": "widgets", "sprite": "frame" } ] } ] },
              { "name": "Name", "components": [ { "type": "UIInput", "label": "Name/Text", "value": "ann", "defaultText": "your name",
                  "defaultColor": "#808080", "activeColor": "#FFFFFF", "caretColor": "#FFFF00", "inputType": "Password", "validation": "Alphanumeric",
                  "characterLimit": 8, "caretWidth": 3, "passwordChar": "#" } ],
                "children": [ { "name": "Text", "components": [ { "type": "UILabel", "font": "sans" } ] } ] },
              { "name": "Volume", "components": [ { "type": "UISprite", "atlas": "widgets", "sprite": "frame", "width": 200, "height": 20 },
                  { "type": "UISlider", "foreground": "Volume/Fill", "thumb": "Volume/Knob", "value": 0.5, "maxValue": 0.75, "steps": 5, "direction": "RightToLeft" } ],
                "children": [ { "name": "Fill", "components": [ { "type": "UISprite", "atlas": "widgets", "sprite": "frame" } ] }, { "name": "Knob" } ] } ] } }
            """);
        var button = view.Find("Ok")!.GetComponent<UiButton>()!;
        Assert.Same(view.Find("Ok/Face")!.GetComponent<UiSprite>(), button.Target);
        Assert.Equal((new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1)), (button.NormalColor, button.HoverColor, button.PressedColor));
        Assert.Equal(0f, button.Duration);
        Assert.Equal(("frame", "dot", "Star", "frame"), (button.NormalSprite, button.HoverSprite, button.PressedSprite, button.DisabledSprite));

        var input = view.Find("Name")!.GetComponent<UiInput>()!;
        Assert.Same(view.Find("Name/Text")!.GetComponent<UiLabel>(), input.Label);
        Assert.Equal(("ann", "your name", UiInputType.Password, UiInputValidation.Alphanumeric), (input.Value, input.DefaultText, input.InputType, input.Validation));
        Assert.Equal((8, 3, '#'), (input.CharacterLimit, input.CaretWidth, input.PasswordChar));
        Assert.Equal("###", input.DisplayedText);

        var slider = view.Find("Volume")!.GetComponent<UiSlider>()!;
        Assert.Same(view.Find("Volume/Fill")!.GetComponent<UiSprite>(), slider.Foreground);
        Assert.Same(view.Find("Volume/Knob"), slider.Thumb);
        Assert.Equal((0.5f, 0.75f, 5, UiProgressBar.Direction.RightToLeft), (slider.Value, slider.MaxValue, slider.NumberOfSteps, slider.FillDirection));
        slider.Value = 1f;
        Assert.Equal(0.75f, slider.Value);

        var lone = MakeOne<UiScrollBar>("""{ "type": "UIScrollBar", "barSize": 0.25 }""");
        Assert.Equal(0.25f, lone.BarSize);
    }

    [Theory]
    [InlineData("""{ "type": "UIBoxCollider", "size": [10, -1, 0] }""", "components[0].size", "no negative part")]
    [InlineData("""{ "type": "UIBoxCollider", "center": [1, 1, 0] }""", "components[0].center", "a centre needs a size")]
    [InlineData("""{ "type": "UIBoxCollider", "size": [10, 10] }""", "components[0].size", "an array of 3 numbers")]
    [InlineData("""{ "type": "UIButton", "duration": -1 }""", "components[0].duration", "outside the range from 0")]
    [InlineData("""{ "type": "UIButton", "target": "Nowhere" }""", "components[0].target", "Nowhere")]
    [InlineData("""{ "type": "UIButton", "hoverColour": "#FFFFFF" }""", "components[0].hoverColour", "UIButton has no field 'hoverColour'")]
    [InlineData("""{ "type": "UIInput", "inputType": "Secret" }""", "components[0].inputType", "one of Standard, AutoCorrect, Password")]
    [InlineData("""{ "type": "UIInput", "passwordChar": "**" }""", "components[0].passwordChar", "one character")]
    [InlineData("""{ "type": "UIInput", "characterLimit": -3 }""", "components[0].characterLimit", "outside the range from 0")]
    [InlineData("""{ "type": "UISlider", "steps": 1 }""", "components[0].steps", "not 1")]
    [InlineData("""{ "type": "UISlider", "value": 1.5 }""", "components[0].value", "outside 0..1")]
    [InlineData("""{ "type": "UIScrollBar", "barSize": 2 }""", "components[0].barSize", "outside 0..1")]
    [InlineData("""{ "type": "UIScrollView", "movement": "Diagonal" }""", "components[0].movement", "one of Horizontal, Vertical, Unrestricted, Custom")]
    [InlineData("""{ "type": "UIScrollView", "customMovement": [1, 1] }""", "components[0].customMovement", "applies to the movement Custom, and the movement is Horizontal")]
    [InlineData("""{ "type": "UIScrollView", "contentPivot": 9 }""", "components[0].contentPivot", "one of TopLeft")]
    [InlineData("""{ "type": "UIScrollView", "momentumAmount": -1 }""", "components[0].momentumAmount", "outside the range from 0")]
    [InlineData("""{ "type": "UIWrapContent", "itemSize": 0 }""", "components[0].itemSize", "outside the range from 1")]
    [InlineData("""{ "type": "UIWrapContent", "minIndex": 5, "maxIndex": 2 }""", "components[0].maxIndex", "the wrong way round")]
    public void A_bad_field_names_the_node_and_the_field(string component, string field, string reason)
    {
        string json = "{ \"format\": 1, \"root\": { \"name\": \"View\", \"children\": [ { \"name\": \"Box\", \"components\": [ " + component + " ] } ] } }";
        var ex = Assert.Throws<TemplateFormatException>(() => Read(json));
        Assert.Equal("View/Box", ex.NodePath);
        Assert.Equal(field, ex.Field);
        Assert.Contains(reason, ex.Message);
    }

    [Theory]
    [InlineData("""{ "type": "UIButton", "target": "Plain" }""", "UIButton of node 'View/Box', field 'target': the node 'Plain' has no widget")]
    [InlineData("""{ "type": "UIInput", "label": "Plain" }""", "UIInput of node 'View/Box', field 'label': the node 'Plain' has no label")]
    [InlineData("""{ "type": "UISlider", "foreground": "Plain" }""", "UISlider of node 'View/Box', field 'foreground': the node 'Plain' has no sprite or texture widget")]
    [InlineData("""{ "type": "UIScrollView" }""", "UIScrollView of node 'View/Box': the node has no UIPanel")]
    [InlineData("""{ "type": "UIPanel" }, { "type": "UIScrollView", "verticalScrollBar": "Plain" }""", "field 'verticalScrollBar': the node 'Plain' has no UIScrollBar")]
    [InlineData("""{ "type": "UIDragScrollView", "scrollView": "Plain" }""", "field 'scrollView': the node 'Plain' has no UIScrollView")]
    public void A_named_node_without_the_needed_component_fails_the_instantiation(string components, string message)
    {
        var template = Read("{ \"format\": 1, \"root\": { \"name\": \"View\", \"children\": [ { \"name\": \"Plain\" }, { \"name\": \"Box\", \"components\": [ "
            + components + " ] } ] } }");
        int before = S.Root.ChildCount;
        var ex = Assert.ThrowsAny<Exception>(() => template.Instantiate(S.Root));
        Assert.Contains(message, ex.Message);
        Assert.Equal(before, S.Root.ChildCount);
    }
}
