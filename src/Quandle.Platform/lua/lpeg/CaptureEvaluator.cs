namespace Quandle.Platform.Lua.Lpeg;

/// <summary>
/// Turns the capture list of a match into values on the host's stack: at the end of a successful match,
/// and for the nested captures of a match-time capture while matching. It walks the list with a cursor;
/// each capture pushes its values and moves the cursor past its close.
/// </summary>
internal ref struct CaptureEvaluator
{
    /// <summary>Deepest nesting of captures whose values are built through other captures.</summary>
    public const int MaxNesting = 200;

    private readonly ReadOnlySpan<byte> _subject;
    private readonly CaptureEntry[] _caps;
    private readonly Program _program;
    private readonly ICaptureHost _host;
    private readonly ByteBuffer _buffer;
    private int _depth;

    public CaptureEvaluator(ReadOnlySpan<byte> subject, CaptureEntry[] caps, Program program, ICaptureHost host,
        ByteBuffer buffer)
    {
        _subject = subject; _caps = caps; _program = program; _host = host; _buffer = buffer; _depth = 0;
    }

    /// <summary>Pushes the values of every capture in [0, count); the end position when there are none.</summary>
    public int PushAll(int count, int end)
    {
        int n = 0;
        int i = 0;
        while (i < count) n += PushCapture(ref i);
        if (n == 0)
        {
            _host.PushInteger(end + 1);
            n = 1;
        }
        return n;
    }

    private readonly long KeyOf(in CaptureEntry c) => _program.Keys[c.Key];

    /// <summary>Where the capture at <paramref name="i"/> ends, once the cursor has moved past it.</summary>
    private readonly int EndOf(int afterCursor)
    {
        ref readonly var last = ref _caps[afterCursor - 1];
        return last.IsClose ? last.Index : last.Index + last.Length;
    }

    public int PushCapture(ref int i)
    {
        if (_depth++ > MaxNesting) throw new LpegException("subcapture nesting too deep");
        TreeWalk.GuardDepth();
        try
        {
            ref readonly var c = ref _caps[i];
            switch (c.Kind)
            {
                case CaptureKind.Position:
                    _host.PushInteger(c.Index + 1);
                    i++;
                    return 1;
                case CaptureKind.Constant:
                    _host.PushConstant(KeyOf(c));
                    i++;
                    return 1;
                case CaptureKind.Argument:
                    _host.PushArgument((int)KeyOf(c));
                    i++;
                    return 1;
                case CaptureKind.RuntimeValues:
                    for (int k = 0; k < c.Count; k++) _host.PushCopy(c.Key + k);
                    i++;
                    return c.Count;
                case CaptureKind.Simple:
                    return PushNestedValues(ref i, addWhole: true);
                case CaptureKind.Group:
                    if (KeyOf(c) != 0)
                    {
                        Skip(ref i);
                        return 0;
                    }
                    return PushNestedValues(ref i, addWhole: false);
                case CaptureKind.Backref:
                    return PushBackref(ref i);
                case CaptureKind.Table:
                    return PushTable(ref i);
                case CaptureKind.Fold:
                    return PushFold(ref i);
                case CaptureKind.Function:
                {
                    _host.PushConstant(KeyOf(c));
                    int n = PushNestedValues(ref i, addWhole: false);
                    return _host.Call(n, -1);
                }
                case CaptureKind.Query:
                    return PushQuery(ref i);
                case CaptureKind.Number:
                    return PushNumbered(ref i);
                case CaptureKind.String:
                case CaptureKind.Substitution:
                {
                    int start = _buffer.Length;
                    if (c.Kind == CaptureKind.String) AppendFormatted(ref i);
                    else AppendSubstituted(ref i);
                    _host.PushBytes(_buffer.From(start));
                    _buffer.Truncate(start);
                    return 1;
                }
                default:
                    throw new InvalidOperationException($"unexpected capture {c.Kind}");
            }
        }
        finally
        {
            _depth--;
        }
    }

    /// <summary>
    /// Pushes the values of the captures nested in the one at <paramref name="i"/>: the whole match first when
    /// <paramref name="addWhole"/>, and the whole match alone when nothing nested produced a value.
    /// </summary>
    public int PushNestedValues(ref int i, bool addWhole)
    {
        ref readonly var open = ref _caps[i];
        if (!open.IsOpen)
        {
            _host.PushSubjectRange(open.Index, open.Length);
            i++;
            return 1;
        }
        int start = open.Index;
        int baseSlot = _host.Top;
        i++;
        int n = 0;
        while (!_caps[i].IsClose) n += PushCapture(ref i);
        int end = _caps[i].Index;
        i++;
        if (addWhole || n == 0)
        {
            _host.PushSubjectRange(start, end - start);
            if (n > 0) _host.Insert(baseSlot + 1);
            n++;
        }
        return n;
    }

    /// <summary>Moves the cursor past the capture at <paramref name="i"/> and everything nested in it.</summary>
    public readonly void Skip(ref int i)
    {
        if (!_caps[i].IsOpen)
        {
            i++;
            return;
        }
        int depth = 0;
        do
        {
            ref readonly var c = ref _caps[i];
            if (c.IsClose) depth--;
            else if (c.IsOpen) depth++;
            i++;
        } while (depth > 0);
    }

    private int PushTable(ref int i)
    {
        _host.NewTable();
        int table = _host.Top;
        if (!_caps[i].IsOpen)
        {
            i++;
            return 1;
        }
        i++;
        long next = 1;
        while (!_caps[i].IsClose)
        {
            ref readonly var c = ref _caps[i];
            if (c.Kind == CaptureKind.Group && KeyOf(c) != 0)
            {
                long name = KeyOf(c);
                int n = PushNestedValues(ref i, addWhole: false);
                _host.SetTop(_host.Top - n + 1);
                _host.SetNamed(table, name);
            }
            else
            {
                int n = PushCapture(ref i);
                for (int k = n; k >= 1; k--) _host.SetIndexed(table, next + k - 1);
                next += n;
            }
        }
        i++;
        return 1;
    }

    private int PushFold(ref int i)
    {
        long function = KeyOf(_caps[i]);
        if (!_caps[i].IsOpen || _caps[i + 1].IsClose) throw new LpegException("no initial value for fold capture");
        i++;
        int n = PushCapture(ref i);
        if (n == 0) throw new LpegException("no initial value for fold capture");
        _host.SetTop(_host.Top - n + 1);
        int acc = _host.Top;
        while (!_caps[i].IsClose)
        {
            _host.PushConstant(function);
            _host.PushCopy(acc);
            int m = PushCapture(ref i);
            _host.Call(m + 1, 1);
            _host.Remove(acc, 1);
        }
        i++;
        return 1;
    }

    private int PushQuery(ref int i)
    {
        long table = KeyOf(_caps[i]);
        int n = PushNestedValues(ref i, addWhole: false);
        _host.SetTop(_host.Top - n + 1);
        _host.Index(table);
        if (_host.IsNil(_host.Top))
        {
            _host.SetTop(_host.Top - 1);
            return 0;
        }
        return 1;
    }

    private int PushNumbered(ref int i)
    {
        long wanted = KeyOf(_caps[i]);
        if (wanted == 0)
        {
            Skip(ref i);
            return 0;
        }
        int baseSlot = _host.Top;
        int n = PushNestedValues(ref i, addWhole: false);
        if (n < wanted)
        {
            _host.SetTop(baseSlot);
            throw new LpegException($"no capture '{wanted}'");
        }
        _host.PushCopy(baseSlot + (int)wanted);
        _host.Remove(baseSlot + 1, n);
        return 1;
    }

    private int PushBackref(ref int i)
    {
        long name = KeyOf(_caps[i]);
        int group = FindGroup(i, name);
        if (group < 0) throw new LpegException($"back reference '{_host.DescribeName(name)}' not found");
        i++;
        return PushNestedValues(ref group, addWhole: false);
    }

    /// <summary>
    /// The most recent complete group named <paramref name="name"/> before entry <paramref name="at"/>: looking
    /// back, captures that enclose the reference are passed over, and complete captures are seen as a whole
    /// (what they contain is out of reach).
    /// </summary>
    private readonly int FindGroup(int at, long name)
    {
        int j = at - 1;
        while (j >= 0)
        {
            ref readonly var c = ref _caps[j];
            if (c.IsClose)
            {
                j = OpenOf(j);
            }
            else if (c.IsOpen)
            {
                j--;
                continue;
            }
            ref readonly var candidate = ref _caps[j];
            if (candidate.Kind == CaptureKind.Group)
            {
                long key = KeyOf(candidate);
                if (key != 0 && _host.SameConstant(key, name)) return j;
            }
            j--;
        }
        return -1;
    }

    /// <summary>The open entry a close entry at <paramref name="close"/> ends.</summary>
    private readonly int OpenOf(int close)
    {
        int depth = 0;
        int j = close;
        while (true)
        {
            ref readonly var c = ref _caps[j];
            if (c.IsClose) depth++;
            else if (c.IsOpen && --depth == 0) return j;
            j--;
        }
    }

    /// <summary>A piece a string capture's %n can refer to: a simple capture's text, or another capture.</summary>
    private struct FormatPart
    {
        public int Start;
        public int End;
        public int Capture; // -1 for text
    }

    /// <summary>Most pieces a format can name: %0 to %9.</summary>
    private const int MaxFormatParts = 10;

    /// <summary>
    /// Lists the pieces of the capture at <paramref name="i"/> (which must be open) after <paramref name="n"/>:
    /// simple captures give their text and then their own pieces, other captures count as one piece.
    /// </summary>
    private readonly void CollectParts(ref int i, Span<FormatPart> parts, ref int n)
    {
        i++;
        while (!_caps[i].IsClose)
        {
            ref readonly var c = ref _caps[i];
            if (n >= MaxFormatParts)
            {
                Skip(ref i);
            }
            else if (c.Kind == CaptureKind.Simple)
            {
                int k = n++;
                parts[k].Start = c.Index;
                parts[k].Capture = -1;
                if (!c.IsOpen)
                {
                    parts[k].End = c.Index + c.Length;
                    i++;
                }
                else
                {
                    CollectParts(ref i, parts, ref n);
                    parts[k].End = _caps[i - 1].Index;
                }
            }
            else
            {
                parts[n].Capture = i;
                n++;
                Skip(ref i);
            }
        }
        i++;
    }

    /// <summary>patt / "format": appends the format with %0 (the match) and %1..%9 (the pieces) replaced.</summary>
    private void AppendFormatted(ref int i)
    {
        ref readonly var open = ref _caps[i];
        ReadOnlySpan<byte> format = _program.Literals[open.Key];
        Span<FormatPart> parts = stackalloc FormatPart[MaxFormatParts];
        int count = 1;
        parts[0].Start = open.Index;
        parts[0].Capture = -1;
        if (!open.IsOpen)
        {
            parts[0].End = open.Index + open.Length;
            i++;
        }
        else
        {
            CollectParts(ref i, parts, ref count);
            parts[0].End = _caps[i - 1].Index;
        }
        for (int k = 0; k < format.Length; k++)
        {
            byte b = format[k];
            if (b != (byte)'%')
            {
                _buffer.Append(b);
                continue;
            }
            // A lone '%' at the end stands for the byte after it, which LPeg reads as the string's terminating NUL.
            byte d = ++k < format.Length ? format[k] : (byte)0;
            if (d < (byte)'0' || d > (byte)'9')
            {
                _buffer.Append(d);
                continue;
            }
            int index = d - '0';
            if (index >= count) throw new LpegException($"invalid capture index ({index})");
            ref readonly var part = ref parts[index];
            if (part.Capture < 0)
            {
                _buffer.Append(_subject.Slice(part.Start, part.End - part.Start));
                continue;
            }
            int cursor = part.Capture;
            int baseSlot = _host.Top;
            int n = PushCapture(ref cursor);
            if (n == 0) throw new LpegException($"no values in capture index {index}");
            if (!_host.AppendText(baseSlot + 1, _buffer))
            {
                string type = _host.TypeName(baseSlot + 1);
                _host.SetTop(baseSlot);
                throw new LpegException($"invalid capture value (a {type})");
            }
            _host.SetTop(baseSlot);
        }
    }

    /// <summary>Cs: appends the match with each nested capture's text replaced by its first value.</summary>
    private void AppendSubstituted(ref int i)
    {
        ref readonly var open = ref _caps[i];
        if (!open.IsOpen)
        {
            _buffer.Append(_subject.Slice(open.Index, open.Length));
            i++;
            return;
        }
        int cursor = open.Index;
        i++;
        while (!_caps[i].IsClose)
        {
            ref readonly var c = ref _caps[i];
            _buffer.Append(_subject.Slice(cursor, c.Index - cursor));
            int from = c.Index;
            if (c.Kind == CaptureKind.Substitution)
            {
                AppendSubstituted(ref i);
            }
            else if (c.Kind == CaptureKind.String)
            {
                AppendFormatted(ref i);
            }
            else
            {
                int baseSlot = _host.Top;
                int n = PushCapture(ref i);
                if (n == 0)
                {
                    _buffer.Append(_subject.Slice(from, EndOf(i) - from));
                }
                else if (!_host.AppendText(baseSlot + 1, _buffer))
                {
                    string type = _host.TypeName(baseSlot + 1);
                    _host.SetTop(baseSlot);
                    throw new LpegException($"invalid replacement value (a {type})");
                }
                _host.SetTop(baseSlot);
            }
            cursor = EndOf(i);
        }
        _buffer.Append(_subject.Slice(cursor, _caps[i].Index - cursor));
        i++;
    }
}
