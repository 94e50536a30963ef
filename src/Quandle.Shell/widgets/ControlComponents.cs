/*
 * Ties each control's class name to its component type in one table and to a template loader in
 * the other. A loader works in two steps: it first reads and checks the template's fields, then
 * returns a recipe that adds the component to a node and copies the values in. References that
 * need only a node are resolved while the recipe runs. References that need a component on another
 * node wait in an AfterComponents callback, where Need looks the component up or throws.
 */
using Quandle.Platform.Assets;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// The table's controls as scripts and templates name them: the drag items, the fills and counting labels, the
/// sliders and the layouts, each by its one name, and their template loaders. A field that names another node of the
/// template is checked once every component of the tree exists. The fields are listed in docs/templates.md.
/// </summary>
public static class ControlComponents
{
    /// <summary>
    /// The names come from nameof, so renaming one of these classes also changes the name that
    /// scripts and templates must use. Each class here has an entry under the same name in Loaders;
    /// a new control needs both.
    /// </summary>
    public static IReadOnlyList<ComponentClass> Classes { get; } =
    [
        ComponentClass.Addable<UIBaseDrag>(nameof(UIBaseDrag)),
        ComponentClass.Addable<UIDragPoker>(nameof(UIDragPoker)),
        ComponentClass.Addable<UIDragItem>(nameof(UIDragItem)),
        ComponentClass.Addable<UIDragSwapItem>(nameof(UIDragSwapItem)),
        ComponentClass.Addable<UIDragSlotBar>(nameof(UIDragSlotBar)),
        ComponentClass.Addable<UIAnimatedFill>(nameof(UIAnimatedFill)),
        ComponentClass.Addable<UISpriteFill>(nameof(UISpriteFill)),
        ComponentClass.Addable<UISpriteFillProgress>(nameof(UISpriteFillProgress)),
        ComponentClass.Addable<UISpriteFillAmount>(nameof(UISpriteFillAmount)),
        ComponentClass.Addable<UIProgressFillAmount>(nameof(UIProgressFillAmount)),
        ComponentClass.Addable<ProgressEffectMoving>(nameof(ProgressEffectMoving)),
        ComponentClass.Addable<UILbNumAnim>(nameof(UILbNumAnim)),
        ComponentClass.Addable<UISliderRange>(nameof(UISliderRange)),
        ComponentClass.Addable<UISliderValue>(nameof(UISliderValue)),
        ComponentClass.Addable<UIAutoLayout>(nameof(UIAutoLayout)),
        ComponentClass.Addable<UISafeScreen>(nameof(UISafeScreen)),
    ];

    /// <summary>
    /// Entries that ignore their argument read no template fields and only add the component.
    /// UISpriteFill and UISpriteFillProgress share one generic loader because they take the same
    /// fields.
    /// </summary>
    public static IReadOnlyList<ComponentLoaderEntry> Loaders { get; } =
    [
        new(nameof(UIBaseDrag), _ => ComponentRecipe.Of(node => node.AddComponent<UIBaseDrag>())),
        new(nameof(UIDragPoker), _ => ComponentRecipe.Of(node => node.AddComponent<UIDragPoker>())),
        new(nameof(UIDragItem), LoadDragItem),
        new(nameof(UIDragSwapItem), _ => ComponentRecipe.Of(node => node.AddComponent<UIDragSwapItem>())),
        new(nameof(UIDragSlotBar), _ => ComponentRecipe.Of(node => node.AddComponent<UIDragSlotBar>())),
        new(nameof(UIAnimatedFill), LoadAnimatedFill),
        new(nameof(UISpriteFill), f => LoadSpriteFill<UISpriteFill>(f)),
        new(nameof(UISpriteFillProgress), f => LoadSpriteFill<UISpriteFillProgress>(f)),
        new(nameof(UISpriteFillAmount), LoadSpriteFillAmount),
        new(nameof(UIProgressFillAmount), LoadProgressFillAmount),
        new(nameof(ProgressEffectMoving), LoadProgressEffect),
        new(nameof(UILbNumAnim), LoadNumberAnim),
        new(nameof(UISliderRange), LoadSliderRange),
        new(nameof(UISliderValue), LoadSliderValue),
        new(nameof(UIAutoLayout), LoadAutoLayout),
        new(nameof(UISafeScreen), _ => ComponentRecipe.Of(node => node.AddComponent<UISafeScreen>())),
    ];

    /// <summary>
    /// The swapView field is optional: when it is left out, the item looks for its container among
    /// its ancestors on first need, and when it is set that search is skipped.
    /// </summary>
    private static ComponentRecipe LoadDragItem(ComponentFields f)
    {
        var swapView = f.OptionalNode("swapView");
        // Kept as a plain string for the error message, which is put together later, inside the
        // callback.
        string path = f.NodePath;
        return ComponentRecipe.Of((node, instance) =>
        {
            var item = node.AddComponent<UIDragItem>();
            if (swapView is not null)
            {
                // The node can be resolved now, but its UIDragSwapItem may not have been added
                // yet, so only the component lookup is deferred.
                var target = instance.Resolve(swapView);
                instance.AfterComponents(() => item.swapView = Need<UIDragSwapItem>(target, swapView, nameof(UIDragItem), path, "swapView"));
            }
            return item;
        });
    }

    private static ComponentRecipe LoadAnimatedFill(ComponentFields f)
    {
        // Defaults to 1, with 0 and 1 as the bounds.
        float amount = f.Float("fillAmount", 1f, 0f, 1f);
        return ComponentRecipe.Of(node =>
        {
            var fill = node.AddComponent<UIAnimatedFill>();
            fill.fillAmount = amount;
            return fill;
        });
    }

    /// <summary>"fillType" (Forward, Backward), "playOnAwake", "playDurationOnAwake".</summary>
    private static ComponentRecipe LoadSpriteFill<T>(ComponentFields f) where T : UISpriteFill, new()
    {
        var type = f.Enum("fillType", FillType.Forward);
        bool playOnAwake = f.Bool("playOnAwake", false);
        float duration = f.Float("playDurationOnAwake", 0f, 0f);
        // A duration of 0 is accepted on its own, so this check covers the two fields together:
        // playOnAwake true with the duration left out gives 0 and is rejected here, before any
        // node is built.
        if (playOnAwake && duration <= 0) throw f.Error("playDurationOnAwake", "a ring that plays on awake needs a duration above 0");
        return ComponentRecipe.Of(node =>
        {
            // The component added is the concrete T, while the fields set below are those of the
            // UISpriteFill base, which the constraint on T guarantees.
            var fill = node.AddComponent<T>();
            fill.type = type;
            fill.playOnAwake = playOnAwake;
            fill.playDurationOnAwake = duration;
            return fill;
        });
    }

    private static ComponentRecipe LoadSpriteFillAmount(ComponentFields f)
    {
        float duration = f.Float("duration", 1f, 0f);
        return ComponentRecipe.Of(node =>
        {
            var fill = node.AddComponent<UISpriteFillAmount>();
            fill.duration = duration;
            return fill;
        });
    }

    private static ComponentRecipe LoadProgressFillAmount(ComponentFields f)
    {
        bool forward = f.Bool("isAlwaysForward", false);
        return ComponentRecipe.Of(node =>
        {
            var move = node.AddComponent<UIProgressFillAmount>();
            move.isAlwaysForward = forward;
            return move;
        });
    }

    private static ComponentRecipe LoadProgressEffect(ComponentFields f)
    {
        // ProgressGo holds a node and not a component, so it needs no deferred lookup and is
        // assigned as soon as the recipe resolves it.
        var go = f.OptionalNode("ProgressGo");
        float delta = f.Float("deltafill", 0f);
        float widthOffset = f.Float("widthOffset", 0f);
        float heightOffset = f.Float("heightOffset", 0f);
        return ComponentRecipe.Of((node, instance) =>
        {
            var effect = node.AddComponent<ProgressEffectMoving>();
            effect.deltafill = delta;
            effect.widthOffset = widthOffset;
            effect.heightOffset = heightOffset;
            if (go is not null) effect.ProgressGo = instance.Resolve(go);
            return effect;
        });
    }

    private static ComponentRecipe LoadNumberAnim(ComponentFields f)
    {
        var type = f.Enum("numberType", NumberType.ByComma);
        string placeholder = f.String("placeholder", string.Empty);
        return ComponentRecipe.Of(node =>
        {
            var count = node.AddComponent<UILbNumAnim>();
            count.numberType = type;
            count.placeholder = placeholder;
            return count;
        });
    }

    private static ComponentRecipe LoadSliderRange(ComponentFields f)
    {
        var label = f.OptionalNode("lbValue");
        var goMax = f.OptionalNode("goMax");
        // These stay references until the recipe runs, so each instance resolves them to its own
        // nodes.
        var chips = f.Nodes("transChips");
        string frameName = f.String("frameName", "sliderchip_12");
        bool maxAnima = f.Bool("bPlayingMaxAnima", true);
        string path = f.NodePath;
        return ComponentRecipe.Of((node, instance) =>
        {
            var range = node.AddComponent<UISliderRange>();
            range.frameName = frameName;
            range.bPlayingMaxAnima = maxAnima;
            if (goMax is not null) range.goMax = instance.Resolve(goMax);
            // ToArray runs the resolving here, once, and gives each instance its own array in the
            // order of the template's list.
            range.transChips = chips.Select(instance.Resolve).ToArray();
            if (label is not null)
            {
                var target = instance.Resolve(label);
                // Until this callback runs lbValue is not yet set, so nothing that happens while
                // components are still being added can count on it.
                instance.AfterComponents(() => range.lbValue = Need<UiLabel>(target, label, nameof(UISliderRange), path, "lbValue"));
            }
            return range;
        });
    }

    private static ComponentRecipe LoadSliderValue(ComponentFields f)
    {
        var label = f.OptionalNode("lbValue");
        var goValue = f.OptionalNode("goValue");
        var goMax = f.OptionalNode("goMax");
        string path = f.NodePath;
        // Both node fields are assigned at once and only lbValue waits, because it alone needs a
        // component of another node.
        return ComponentRecipe.Of((node, instance) =>
        {
            var amount = node.AddComponent<UISliderValue>();
            if (goValue is not null) amount.goValue = instance.Resolve(goValue);
            if (goMax is not null) amount.goMax = instance.Resolve(goMax);
            if (label is not null)
            {
                var target = instance.Resolve(label);
                instance.AfterComponents(() => amount.lbValue = Need<UiLabel>(target, label, nameof(UISliderValue), path, "lbValue"));
            }
            return amount;
        });
    }

    private static ComponentRecipe LoadAutoLayout(ComponentFields f)
    {
        var type = f.Enum("adaptionType", AdaptionType.TopToBottom);
        int fixedIndex = f.Int("fixedIndex", 0, 0);
        var widgets = f.Nodes("adaptionWidgets");
        // Index 0 passes even with no widgets, so the default is valid for a layout that lists
        // none. Otherwise the index must be below the count: with 3 widgets, 2 passes and 3 is an
        // error.
        if (fixedIndex > 0 && fixedIndex >= widgets.Count)
            throw f.Error("fixedIndex", $"the fixed widget {fixedIndex} is not one of the {widgets.Count} adaptionWidgets");
        bool atStart = f.Bool("isStartAdaption", true);
        float spacing = f.Float("spacing", 0f);
        var label = f.OptionalNode("label");
        var background = f.OptionalNode("background");
        // Only this adaption type makes the two fields compulsory. When both are missing the error
        // names 'label', so 'background' is reported only once a label is given.
        if (type == AdaptionType.AdaptionBgSizeByLb && (label is null || background is null))
            throw f.Error(label is null ? "label" : "background", "AdaptionBgSizeByLb sizes a background to a label: it needs both 'label' and 'background'");
        var sizeOffset = f.Vector2("sizeOffset", default);
        string path = f.NodePath;
        return ComponentRecipe.Of((node, instance) =>
        {
            var layout = node.AddComponent<UIAutoLayout>();
            layout.adaptionType = type;
            layout.fixedIndex = fixedIndex;
            layout.isStartAdaption = atStart;
            layout.spacing = spacing;
            layout.sizeOffset = sizeOffset;
            // Each node is paired with its reference so that a failed lookup can name the
            // reference as well as the list position.
            var targets = widgets.Select(w => (Ref: w, Node: instance.Resolve(w))).ToArray();
            var labelNode = label is null ? null : instance.Resolve(label);
            var backgroundNode = background is null ? null : instance.Resolve(background);
            // Widgets are appended in template order, which keeps fixedIndex pointing at the entry
            // it was checked against. The first one without the needed component throws, and the
            // fields after it stay unset.
            instance.AfterComponents(() =>
            {
                for (int i = 0; i < targets.Length; i++)
                    layout.adaptionWidgets.Add(Need<UiWidget>(targets[i].Node, targets[i].Ref, nameof(UIAutoLayout), path, $"adaptionWidgets[{i}]"));
                // labelNode is non-null only when label was given, which is what makes the
                // null-forgiving mark valid; the same holds for the background.
                if (labelNode is not null) layout.label = Need<UiLabel>(labelNode, label!, nameof(UIAutoLayout), path, "label");
                if (backgroundNode is not null) layout.background = Need<UiWidget>(backgroundNode, background!, nameof(UIAutoLayout), path, "background");
            });
            return layout;
        });
    }

    /// <summary>
    /// Turns a missing component into an error naming the control, its node, the field and the node
    /// referred to, for example "UISliderRange of node 'a/b', field 'lbValue': the node 'c' has no
    /// UiLabel". Call it only from AfterComponents, or a component that is still to be added counts
    /// as missing.
    /// </summary>
    private static T Need<T>(Node node, NodeRef reference, string type, string nodePath, string field) where T : class =>
        node.GetComponent<T>() ?? throw new InvalidOperationException(
            $"{type} of node '{nodePath}', field '{field}': the node '{reference}' has no {typeof(T).Name}");
}
