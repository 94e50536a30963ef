namespace Quandle.Platform.Lua.Lpeg;

/// <summary>
/// The backtracking matching machine: runs a program over a subject, recording captures, and at the end
/// hands the capture list to the evaluator. The backtrack stack is bounded; running out of it is an error,
/// not a crash.
/// </summary>
internal static class Machine
{
    /// <summary>Backtrack entries always available, whatever the configured limit.</summary>
    public const int InitialBacktrack = 400;

    /// <summary>Most backtrack entries any limit allows, so a huge setting cannot exhaust memory.</summary>
    public const int MaxBacktrackEntries = 1 << 24;

    /// <summary>
    /// Matches from <paramref name="start"/> (0-based). Returns the number of values pushed on the host's
    /// stack, or 0 (nothing pushed) when the subject does not match.
    /// </summary>
    public static int Match(Program program, ReadOnlySpan<byte> subject, int start, ICaptureHost host,
        int maxBacktrack)
    {
        var context = MatchContext.Rent();
        try
        {
            int valueBase = host.Top;
            int end = Run(program, subject, start, host, context, maxBacktrack, valueBase, out int captureTop);
            if (end < 0)
            {
                host.SetTop(valueBase);
                return 0;
            }
            var evaluator = new CaptureEvaluator(subject, context.Captures, program, host, context.Buffer);
            int before = host.Top;
            int n = evaluator.PushAll(captureTop, end);
            if (before > valueBase)
            {
                // Values of match-time captures were kept below the results; drop them.
                host.Remove(valueBase + 1, before - valueBase);
            }
            return n;
        }
        finally
        {
            MatchContext.Return(context);
        }
    }

    private static int Run(Program program, ReadOnlySpan<byte> s, int i, ICaptureHost host, MatchContext ctx,
        int maxBacktrack, int valueBase, out int captureTop)
    {
        var code = program.Code;
        var sets = program.Sets;
        int limit = Math.Min(Math.Max(InitialBacktrack, maxBacktrack), MaxBacktrackEntries);
        var stack = ctx.Stack;
        // A pooled stack may be larger than this match's limit; the limit, not the array, bounds it.
        int room = Math.Min(stack.Length, limit);
        var caps = ctx.Captures;
        int sp = 0;
        int captop = 0;
        int values = 0;
        int len = s.Length;
        int pc = 0;
        stack[sp++] = new BacktrackEntry(i, program.GiveupPc, 0, 0);
        while (true)
        {
            ref readonly var ins = ref code[pc];
            switch (ins.Op)
            {
                case Opcode.Any:
                    if (len - i >= ins.Arg) { i += ins.Arg; pc++; continue; }
                    goto Fail;
                case Opcode.Char:
                    if (i < len && s[i] == ins.Aux) { i++; pc++; continue; }
                    goto Fail;
                case Opcode.Set:
                    if (i < len && InSet(sets, ins.Arg, s[i])) { i++; pc++; continue; }
                    goto Fail;
                case Opcode.Literal:
                {
                    var lit = program.Literals[ins.Arg];
                    if (s.Slice(i).StartsWith(lit)) { i += lit.Length; pc++; continue; }
                    goto Fail;
                }
                case Opcode.TestAny:
                    pc = len - i >= ins.Arg ? pc + 1 : ins.Target;
                    continue;
                case Opcode.TestChar:
                    pc = i < len && s[i] == ins.Aux ? pc + 1 : ins.Target;
                    continue;
                case Opcode.TestSet:
                    pc = i < len && InSet(sets, ins.Arg, s[i]) ? pc + 1 : ins.Target;
                    continue;
                case Opcode.Span:
                    while (i < len && InSet(sets, ins.Arg, s[i])) i++;
                    pc++;
                    continue;
                case Opcode.Behind:
                    if (i >= ins.Arg) { i -= ins.Arg; pc++; continue; }
                    goto Fail;
                case Opcode.Ret:
                    pc = stack[--sp].Pc;
                    continue;
                case Opcode.End:
                    captureTop = captop;
                    return i;
                case Opcode.Choice:
                    if (sp == room) stack = Grow(ctx, sp, limit, maxBacktrack, ref room);
                    stack[sp++] = new BacktrackEntry(i, ins.Target, captop, values);
                    pc++;
                    continue;
                case Opcode.Jmp:
                    pc = ins.Target;
                    continue;
                case Opcode.Call:
                    if (sp == room) stack = Grow(ctx, sp, limit, maxBacktrack, ref room);
                    stack[sp++] = new BacktrackEntry(-1, pc + 1, 0, 0);
                    pc = ins.Target;
                    continue;
                case Opcode.Commit:
                    sp--;
                    pc = ins.Target;
                    continue;
                case Opcode.PartialCommit:
                {
                    ref var top = ref stack[sp - 1];
                    top.Position = i;
                    top.CaptureTop = captop;
                    top.ValueCount = values;
                    pc = ins.Target;
                    continue;
                }
                case Opcode.BackCommit:
                {
                    var e = stack[--sp];
                    i = e.Position;
                    captop = e.CaptureTop;
                    if (values > e.ValueCount)
                    {
                        host.SetTop(valueBase + e.ValueCount);
                        values = e.ValueCount;
                    }
                    pc = ins.Target;
                    continue;
                }
                case Opcode.FailTwice:
                    sp--;
                    goto Fail;
                case Opcode.Fail:
                    goto Fail;
                case Opcode.Giveup:
                    captureTop = 0;
                    return -1;
                case Opcode.FullCapture:
                    if (captop == caps.Length) caps = GrowCaptures(ctx);
                    caps[captop++] = new CaptureEntry
                    {
                        Index = i - ins.Target, Length = ins.Target, Kind = (CaptureKind)ins.Aux, Key = ins.Arg,
                    };
                    pc++;
                    continue;
                case Opcode.OpenCapture:
                    if (captop == caps.Length) caps = GrowCaptures(ctx);
                    caps[captop++] = new CaptureEntry
                    {
                        Index = i, Length = -1, Kind = (CaptureKind)ins.Aux, Key = ins.Arg,
                    };
                    pc++;
                    continue;
                case Opcode.CloseCapture:
                {
                    ref var last = ref caps[captop - 1];
                    if (last.IsOpen)
                    {
                        // Nothing nested: the open capture becomes a full one.
                        last.Length = i - last.Index;
                    }
                    else
                    {
                        if (captop == caps.Length) caps = GrowCaptures(ctx);
                        caps[captop++] = new CaptureEntry { Index = i, Kind = CaptureKind.Close };
                    }
                    pc++;
                    continue;
                }
                case Opcode.CloseRuntime:
                {
                    if (captop + 1 >= caps.Length) caps = GrowCaptures(ctx);
                    int newPosition = RunMatchTime(program, s, i, host, ctx, valueBase, ref captop, ref values);
                    if (newPosition < 0) goto Fail;
                    i = newPosition;
                    pc++;
                    continue;
                }
                default:
                    throw new InvalidOperationException($"bad opcode {ins.Op}");
            }
        Fail:
            BacktrackEntry entry;
            do
            {
                entry = stack[--sp];
            } while (entry.Position == -1);
            i = entry.Position;
            pc = entry.Pc;
            captop = entry.CaptureTop;
            if (values > entry.ValueCount)
            {
                host.SetTop(valueBase + entry.ValueCount);
                values = entry.ValueCount;
            }
        }
    }

    private static bool InSet(ulong[] sets, int set, byte c) => ((sets[set * 4 + (c >> 6)] >> (c & 63)) & 1UL) != 0;

    private static BacktrackEntry[] Grow(MatchContext ctx, int used, int limit, int maxBacktrack, ref int room)
    {
        if (used >= limit)
            throw new LpegException($"backtrack stack overflow (current limit is {maxBacktrack})");
        if (ctx.Stack.Length <= used) Array.Resize(ref ctx.Stack, (int)Math.Min((long)ctx.Stack.Length * 2, limit));
        room = Math.Min(ctx.Stack.Length, limit);
        return ctx.Stack;
    }

    private static CaptureEntry[] GrowCaptures(MatchContext ctx)
    {
        if (ctx.Captures.Length >= Array.MaxLength / 2) throw new LpegException("too many captures");
        Array.Resize(ref ctx.Captures, ctx.Captures.Length * 2);
        return ctx.Captures;
    }

    /// <summary>
    /// Runs the function of the match-time capture that closes at <paramref name="i"/>. Returns the position to
    /// go on from, or -1 when the function rejects the match. Its extra results replace the capture and
    /// everything nested in it.
    /// </summary>
    private static int RunMatchTime(Program program, ReadOnlySpan<byte> s, int i, ICaptureHost host,
        MatchContext ctx, int valueBase, ref int captop, ref int values)
    {
        var caps = ctx.Captures;
        int open = captop - 1;
        for (int depth = 0; ; open--)
        {
            ref readonly var c = ref caps[open];
            if (c.IsClose) depth++;
            else if (c.IsOpen && depth-- == 0) break;
        }
        // Values kept for match-time captures nested in this one lie above the first of them.
        int firstNested = valueBase + values + 1;
        for (int k = open + 1; k < captop; k++)
        {
            if (caps[k].Kind == CaptureKind.RuntimeValues) { firstNested = caps[k].Key; break; }
        }
        caps[captop] = new CaptureEntry { Index = i, Kind = CaptureKind.Close };
        int top = host.Top;
        host.PushConstant(program.Keys[caps[open].Key]);
        host.PushSubject();
        host.PushInteger(i + 1);
        var evaluator = new CaptureEvaluator(s, caps, program, host, ctx.Buffer);
        int cursor = open;
        int n = evaluator.PushNestedValues(ref cursor, addWhole: false);
        int results = host.Call(n + 2, -1);
        long position = 0;
        var verdict = results == 0 ? MatchTimeResult.Fail : host.ReadMatchTimeResult(top + 1, out position);
        if (verdict == MatchTimeResult.Fail)
        {
            host.SetTop(top);
            return -1;
        }
        int next = i;
        if (verdict == MatchTimeResult.Position)
        {
            if (position < i + 1 || position > s.Length + 1)
            {
                host.SetTop(top);
                throw new LpegException("invalid position returned by match-time capture");
            }
            next = (int)position - 1;
        }
        // Drop the nested values and the first result; the other results stay as this capture's values.
        host.Remove(firstNested, top + 2 - firstNested);
        int kept = results - 1;
        int start = caps[open].Index;
        captop = open;
        values = firstNested - valueBase - 1 + kept;
        if (kept > 0)
        {
            caps[captop++] = new CaptureEntry
            {
                Index = start, Length = next - start, Kind = CaptureKind.RuntimeValues, Key = firstNested, Count = kept,
            };
        }
        return next;
    }
}
