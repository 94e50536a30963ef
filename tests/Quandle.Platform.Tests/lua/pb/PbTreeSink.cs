using Quandle.Platform.Lua.Pb;

namespace Quandle.Platform.Tests.Lua.Pb;

/// <summary>An <see cref="IPbValueSink"/> that builds <see cref="PbTable"/> values.</summary>
internal sealed class PbTreeSink : IPbValueSink
{
    private readonly List<object?> _stack = new();

    public Dictionary<string, Func<object?, object?>> DecodeHooks { get; } = new();
    public Dictionary<string, PbTable> CustomDefaults { get; } = new();

    public PbTreeSink(PbTable? target = null) => _stack.Add(target ?? new PbTable());

    public int Depth => _stack.Count;
    public object? Result => _stack[0];

    private PbTable TopTable => (PbTable)_stack[^1]!;

    private object? PopValue()
    {
        var v = _stack[^1];
        _stack.RemoveAt(_stack.Count - 1);
        return v;
    }

    public void PushTable(int listSize, int fieldCount) => _stack.Add(new PbTable());
    public void PushNil() => _stack.Add(null);
    public void PushInteger(long value) => _stack.Add(value);
    public void PushNumber(double value) => _stack.Add(value);
    public void PushBoolean(bool value) => _stack.Add(value);
    public void PushBytes(ReadOnlySpan<byte> value) => _stack.Add(PbTable.LuaString(value));

    public void SetField(PbName name)
    {
        var v = PopValue();
        if (v is null) TopTable.Remove(name.Text);
        else TopTable[name.Text] = v;
    }

    public bool HasField(PbName name) => TopTable.ContainsKey(name.Text);

    public void PushFieldTable(PbName name)
    {
        if (TopTable.Get(name.Text) is not PbTable t)
        {
            t = new PbTable();
            TopTable[name.Text] = t;
        }
        _stack.Add(t);
    }

    public void Append()
    {
        var v = PopValue();
        TopTable[TopTable.Border() + 1] = v;
    }

    public void SetEntry()
    {
        var v = PopValue();
        var k = PopValue()!;
        TopTable[k] = v;
    }

    public void Pop() => PopValue();

    public void ApplyDecodeHook(PbType type)
    {
        if (DecodeHooks.TryGetValue(type.FullName.Text, out var hook)) _stack[^1] = hook(_stack[^1]);
    }

    public bool CopyCustomDefaults(PbMessageType type)
    {
        if (!CustomDefaults.TryGetValue(type.FullName.Text, out var defaults)) return false;
        foreach (var (k, v) in defaults) TopTable.TryAdd(k, v);
        return true;
    }

    public void SetDefaultsMetatable(PbMessageType type) => TopTable.DefaultsMetatableOf = type.FullName.Text;
}
