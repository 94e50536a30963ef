using System.Globalization;
using System.Text;
using Quandle.Platform.Lua.Lpeg;

namespace Quandle.Platform.Tests.Lua.Lpeg;

/// <summary>
/// The engine's value stack over plain .NET values: strings (one char per byte), long and double numbers,
/// booleans, null for nil, <see cref="ManagedTable"/> and functions taking and returning value arrays.
/// Patterns built for it register their constants here.
/// </summary>
public sealed class ManagedCaptureHost : ICaptureHost
{
    private static long s_nextKey;
    private readonly Dictionary<long, object?> _constants = new();
    private readonly List<object?> _stack = new();
    private string _subject = "";
    private object?[] _args = Array.Empty<object?>();

    public static readonly Encoding Latin1 = Encoding.Latin1;

    /// <summary>Registers a constant and returns its key.</summary>
    public long Constant(object? value)
    {
        long key = Interlocked.Increment(ref s_nextKey);
        _constants[key] = value;
        return key;
    }

    public static object NormalizeKey(object key) => key switch
    {
        int i => (long)i,
        double d when d == Math.Floor(d) && Math.Abs(d) < 1e15 => (long)d,
        _ => key,
    };

    /// <summary>Matches and returns the values, or null when there is no match; checks the stack is left clean.</summary>
    public object?[]? Match(PatternNode pattern, string subject, long init = 1, int maxBacktrack = 400, params object?[] args)
    {
        _subject = subject;
        _args = args;
        _stack.Clear();
        byte[] bytes = Latin1.GetBytes(subject);
        int n = PatternMatcher.Match(pattern, bytes, PatternMatcher.StartOf(init, bytes.Length), this, maxBacktrack);
        if (_stack.Count != n) throw new InvalidOperationException($"stack holds {_stack.Count} values, match returned {n}");
        var result = n == 0 ? null : _stack.ToArray();
        _stack.Clear();
        return result;
    }

    public int Top => _stack.Count;

    public void SetTop(int top)
    {
        if (top > _stack.Count) throw new InvalidOperationException("SetTop above the top");
        _stack.RemoveRange(top, _stack.Count - top);
    }

    private object? At(int slot) => _stack[slot - 1];

    public void PushSubjectRange(int start, int length) => _stack.Add(_subject.Substring(start, length));

    public void PushSubject() => _stack.Add(_subject);

    public void PushInteger(long value) => _stack.Add(value);

    public void PushBytes(ReadOnlySpan<byte> bytes) => _stack.Add(Latin1.GetString(bytes));

    public void PushConstant(long key) => _stack.Add(_constants[key]);

    public void PushArgument(int index)
    {
        if (index > _args.Length) throw new LpegException($"reference to absent extra argument #{index}");
        _stack.Add(_args[index - 1]);
    }

    public void PushCopy(int slot) => _stack.Add(At(slot));

    public void Insert(int slot)
    {
        var v = _stack[^1];
        _stack.RemoveAt(_stack.Count - 1);
        _stack.Insert(slot - 1, v);
    }

    public void Remove(int slot, int count) => _stack.RemoveRange(slot - 1, count);

    public void NewTable() => _stack.Add(new ManagedTable());

    public void SetIndexed(int tableSlot, long index)
    {
        var v = _stack[^1];
        _stack.RemoveAt(_stack.Count - 1);
        ((ManagedTable)At(tableSlot)!)[index] = v;
    }

    public void SetNamed(int tableSlot, long nameKey)
    {
        var v = _stack[^1];
        _stack.RemoveAt(_stack.Count - 1);
        ((ManagedTable)At(tableSlot)!)[_constants[nameKey]!] = v;
    }

    public int Call(int argCount, int resultCount)
    {
        int fnSlot = _stack.Count - argCount;
        var fn = (Func<object?[], object?[]>)At(fnSlot)!;
        var args = _stack.GetRange(fnSlot, argCount).ToArray();
        _stack.RemoveRange(fnSlot - 1, argCount + 1);
        var results = fn(args);
        if (resultCount >= 0)
        {
            for (int i = 0; i < resultCount; i++) _stack.Add(i < results.Length ? results[i] : null);
            return resultCount;
        }
        _stack.AddRange(results);
        return results.Length;
    }

    public void Index(long tableKey)
    {
        var key = _stack[^1];
        _stack.RemoveAt(_stack.Count - 1);
        _stack.Add(key is null ? null : ((ManagedTable)_constants[tableKey]!)[key]);
    }

    public bool IsNil(int slot) => At(slot) is null;

    public MatchTimeResult ReadMatchTimeResult(int slot, out long position)
    {
        position = 0;
        switch (At(slot))
        {
            case null:
            case false:
                return MatchTimeResult.Fail;
            case true:
                return MatchTimeResult.Keep;
            case long l:
                position = l;
                return MatchTimeResult.Position;
            case double d:
                position = (long)Math.Truncate(d);
                return MatchTimeResult.Position;
            case string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d):
                position = (long)Math.Truncate(d);
                return MatchTimeResult.Position;
            default:
                return MatchTimeResult.Position;
        }
    }

    public bool AppendText(int slot, ByteBuffer buffer)
    {
        string? text = At(slot) switch
        {
            string s => s,
            long l => l.ToString(CultureInfo.InvariantCulture),
            double d => d.ToString("G14", CultureInfo.InvariantCulture),
            _ => null,
        };
        if (text is null) return false;
        buffer.Append(Latin1.GetBytes(text));
        return true;
    }

    public string TypeName(int slot) => At(slot) switch
    {
        null => "nil",
        bool => "boolean",
        long or double => "number",
        string => "string",
        ManagedTable => "table",
        Delegate => "function",
        _ => "userdata",
    };

    public bool SameConstant(long a, long b) => Equals(
        _constants[a] is { } x ? NormalizeKey(x) : null, _constants[b] is { } y ? NormalizeKey(y) : null);

    public string DescribeName(long key) => _constants[key] switch
    {
        string s => s,
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("G14", CultureInfo.InvariantCulture),
        _ => "(null)",
    };
}
