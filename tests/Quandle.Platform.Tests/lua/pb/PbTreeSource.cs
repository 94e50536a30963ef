using System.Globalization;
using System.Text;
using Quandle.Platform.Lua.Pb;

namespace Quandle.Platform.Tests.Lua.Pb;

/// <summary>An <see cref="IPbValueSource"/> over <see cref="PbTable"/> values.</summary>
internal sealed class PbTreeSource : IPbValueSource
{
    private readonly List<object?> _stack = new();
    private readonly Stack<IEnumerator<KeyValuePair<object, object?>>> _walks = new();
    private byte[] _bytes = [];

    public Dictionary<string, Func<object?, object?>> EncodeHooks { get; } = new();

    public PbTreeSource(object? root) => _stack.Add(root);

    /// <summary>How many values are on the stack: 1 when every push was popped again.</summary>
    public int Depth => _stack.Count;

    private object? Top => _stack[^1];

    public PbValueKind Kind => Top switch
    {
        null => PbValueKind.Nil,
        bool => PbValueKind.Boolean,
        long or int => PbValueKind.Integer,
        double or float => PbValueKind.Float,
        string or byte[] => PbValueKind.String,
        PbTable => PbValueKind.Table,
        _ => PbValueKind.Other,
    };

    public string KindName => Top switch
    {
        null => "nil",
        bool => "boolean",
        long or int or double or float => "number",
        string or byte[] => "string",
        PbTable => "table",
        _ => "userdata",
    };

    public bool ToBoolean() => Top is not (null or false);
    public long ToInteger() => Convert.ToInt64(Top, CultureInfo.InvariantCulture);
    public double ToNumber() => Convert.ToDouble(Top, CultureInfo.InvariantCulture);

    public ReadOnlySpan<byte> ToBytes()
    {
        _bytes = Top switch
        {
            string s => Encoding.UTF8.GetBytes(s),
            byte[] b => b,
            long or int => Encoding.ASCII.GetBytes(Convert.ToString(Top, CultureInfo.InvariantCulture)!),
            double d => Encoding.ASCII.GetBytes(d.ToString("G14", CultureInfo.InvariantCulture)),
            _ => [],
        };
        return _bytes;
    }

    public void PushField(PbName name) => _stack.Add(((PbTable)Top!).Get(name.Text));

    public void PushIndex(long index) => _stack.Add(((PbTable)Top!).TryGetValue(index, out var v) ? v : null);

    public long Length() => ((PbTable)Top!).Border();

    public void BeginEntries()
    {
        _walks.Push(((PbTable)Top!).ToList().GetEnumerator());
        _stack.Add(null); // the key slot
    }

    public bool NextEntry()
    {
        var walk = _walks.Peek();
        if (!walk.MoveNext())
        {
            _walks.Pop();
            _stack.RemoveAt(_stack.Count - 1);
            return false;
        }
        _stack[^1] = walk.Current.Key;
        _stack.Add(walk.Current.Value);
        return true;
    }

    public void PushEntryKey() => _stack.Add(_stack[^2]);

    public void Pop() => _stack.RemoveAt(_stack.Count - 1);

    public bool ApplyEncodeHook(PbType type)
    {
        if (!EncodeHooks.TryGetValue(type.FullName.Text, out var hook)) return false;
        _stack[^1] = hook(Top);
        return true;
    }
}
