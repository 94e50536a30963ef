/*
 * Turns the fields of a UI template into components in two phases. A loader picked from the table
 * reads its fields at once, so a bad value fails there, and returns a recipe whose delegate later
 * adds the component to a node and copies the captured values onto it. The grid kinds share one
 * path, which sets the common fields and then lets a callback set the rest; the other kinds build
 * their own recipe. No state is kept here, but components made by one recipe share its captured
 * curve object.
 */
using System.Text.Json;
using Quandle.Platform.Assets;
using Quandle.Platform.Tween;

namespace Framework;

/// <summary>
/// Template loaders of the recycling lists, under their class names: the grid list and its variable-spacing and
/// self-moving kinds, the expandable list, the rolling ticker and the rolling counter cell. Their set-up fields are
/// read and checked when the template loads; the pool is the node's children. The fields are listed in
/// docs/recycling-lists.md.
/// </summary>
public static class SwapScrollLoaders
{
    /// <summary>
    /// Keys come from nameof, so renaming a component class also changes the name that templates
    /// must use.
    /// </summary>
    public static IReadOnlyList<ComponentLoaderEntry> All { get; } =
    [
        new(nameof(UISwapScrollView), f => Grid<UISwapScrollView>(f, null)),
        new(nameof(UISwapVariableSpacingScrollView), LoadVariableSpacing),
        new(nameof(UISwapMoveScrollView), LoadMove),
        new(nameof(UIExpandSwapScroll), LoadExpand),
        new(nameof(UIRollingSwapScroll), LoadRolling),
        new(nameof(UISwapOrderRollScrollView), LoadOrderRoll),
    ];

    private sealed record GridFields(int MaxRanks, int RowSpacing, int ColumnSpacing, int MaxIndex);

    /// <summary>
    /// maxRanks is at least 1 because SwapGrid divides by it. maxIndex has no lower bound, since a
    /// negative one is meaningful: the self-moving view then turns its drag effect off.
    /// </summary>
    private static GridFields ReadGrid(ComponentFields f) => new(
        f.Int("maxRanks", 1, 1),
        f.Int("rowSpacing", 100),
        f.Int("columnSpacing", 100),
        f.Int("maxIndex", 0));

    private static ComponentRecipe Grid<T>(ComponentFields f, Action<T>? extra) where T : UISwapScrollView, new()
    {
        var g = ReadGrid(f);
        return ComponentRecipe.Of(node =>
        {
            var v = node.AddComponent<T>();
            v.maxRanks = g.MaxRanks;
            v.rowSpacing = g.RowSpacing;
            v.columnSpacing = g.ColumnSpacing;
            v.maxIndex = g.MaxIndex;
            extra?.Invoke(v);
            return v;
        });
    }

    private static ComponentRecipe LoadVariableSpacing(ComponentFields f)
    {
        string widget = f.String("byWidgetName", string.Empty);
        return Grid<UISwapVariableSpacingScrollView>(f, v => v.byWidgetName = widget);
    }

    private static ComponentRecipe LoadMove(ComponentFields f)
    {
        var type = f.Enum("moveType", MoveType.BySpacing);
        float speed = f.Float("moveSpeed", 0f);
        // An interval of 0 makes the view step again as soon as the previous snap ends. Speed and
        // strength stay unbounded because their signs give the direction.
        float interval = f.Float("moveInterval", 3f, 0f);
        float strength = f.Float("moveStrength", 10f);
        var curve = Curve(f, "moveCurve");
        return Grid<UISwapMoveScrollView>(f, v =>
        {
            v.moveType = type;
            v.moveSpeed = speed;
            v.moveInterval = interval;
            v.moveStrength = strength;
            // Without a curve in the template the component keeps its own linear one.
            if (curve is not null) v.moveCurve = curve;
        });
    }

    private static ComponentRecipe LoadExpand(ComponentFields f)
    {
        int ranks = f.Int("maxRanks", 1, 1);
        int rows = f.Int("rowSpacing", 100);
        int columns = f.Int("columnSpacing", 100);
        int expand = f.Int("expandSpace", 0);
        return ComponentRecipe.Of(node =>
        {
            var v = node.AddComponent<UIExpandSwapScroll>();
            v.maxRanks = ranks;
            v.rowSpacing = rows;
            v.columnSpacing = columns;
            v.expandSpace = expand;
            return v;
        });
    }

    private static ComponentRecipe LoadRolling(ComponentFields f)
    {
        int rows = f.Int("rowSpacing", 35);
        int delay = f.Int("delay", 2, 1);
        return ComponentRecipe.Of(node =>
        {
            var v = node.AddComponent<UIRollingSwapScroll>();
            v.rowSpacing = rows;
            v.delay = delay;
            return v;
        });
    }

    private static ComponentRecipe LoadOrderRoll(ComponentFields f)
    {
        // Zero cycles is valid: a roll then only passes through zero to the new number. With 10
        // symbols spaced 100 apart, going from 7 to 2 travels 3 + 2 symbols, 500 units.
        int cycles = f.Int("cycleCount", 1, 0);
        float speed = f.Float("runSpeed", 0f);
        int symbols = f.Int("cycleNumber", 10, 1);
        int rows = f.Int("rowSpacing", 100);
        string prefix = f.String("iconPrefix", "icon_");
        return ComponentRecipe.Of(node =>
        {
            var v = node.AddComponent<UISwapOrderRollScrollView>();
            v.cycleCount = cycles;
            v.runSpeed = speed;
            v.cycleNumber = symbols;
            v.rowSpacing = rows;
            v.iconPrefix = prefix;
            return v;
        });
    }

    /// <summary>A curve as an array of keys { "time", "value", "inTangent", "outTangent" } (tangents 0 when left out).</summary>
    private static EaseCurve? Curve(ComponentFields f, string field)
    {
        var raw = f.Json(field);
        // A missing or null field means no curve, while an empty array is an error.
        if (raw is null || raw.Value.ValueKind == JsonValueKind.Null) return null;
        var keys = f.Objects(field);
        if (keys.Count == 0) throw f.Error(field, "a curve needs at least one key");
        var list = new EaseKey[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            list[i] = new EaseKey(k.Float("time"), k.Float("value"), k.Float("inTangent", 0f), k.Float("outTangent", 0f));
        }
        try
        {
            return new EaseCurve(list);
        }
        catch (ArgumentException ex)
        {
            // .NET appends " (Parameter 'name')" to the message of an ArgumentException that names
            // its parameter; the split drops that, so the template error shows only the reason.
            throw f.Error(field, ex.Message.Split(" (Parameter", 2)[0]);
        }
    }
}
