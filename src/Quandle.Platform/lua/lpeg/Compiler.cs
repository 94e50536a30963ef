namespace Quandle.Platform.Lua.Lpeg;

/// <summary>
/// Compiles a pattern tree into a program for <see cref="Machine"/>. Choices and loops whose alternatives
/// can be told apart by the next byte are compiled to byte tests instead of backtrack points, so common
/// patterns run without touching the backtrack stack; calls in tail position become jumps.
/// </summary>
internal sealed class Compiler
{
    /// <summary>Largest program accepted, in instructions.</summary>
    public const int MaxCode = 1 << 24;

    private readonly List<Instruction> _code = new();
    private readonly List<CharSet> _sets = new();
    private readonly Dictionary<CharSet, int> _setIndex = new();
    private readonly List<byte[]> _literals = new();
    private readonly List<long> _keys = new();
    private readonly Dictionary<long, int> _keyIndex = new();
    private readonly Stack<GrammarScope> _grammars = new();
    private bool _hasRuntime;

    private sealed class GrammarScope
    {
        public int[] Starts = Array.Empty<int>();
        public readonly List<(int Pc, int Rule)> Calls = new();
    }

    public static Program Compile(PatternNode root)
    {
        var c = new Compiler();
        c.Emit(root, CharSet.Full, null);
        c.Add(new Instruction(Opcode.End));
        c.Add(new Instruction(Opcode.Giveup));
        c.Optimize();
        var sets = new ulong[c._sets.Count * 4];
        for (int i = 0; i < c._sets.Count; i++) c._sets[i].CopyTo(sets, i * 4);
        return new Program(c._code.ToArray(), sets, c._literals.ToArray(), c._keys.ToArray(), c._hasRuntime);
    }

    /// <summary>The first bytes of what follows a node, given what follows the construct it is in.</summary>
    private static CharSet FirstWithFollow(PatternNode n, CharSet follow) =>
        n.Nullable ? n.First.Union(follow) : n.First;

    private int Pc => _code.Count;

    private int Add(Instruction ins)
    {
        if (_code.Count >= MaxCode) throw new LpegException("pattern too complex");
        _code.Add(ins);
        return _code.Count - 1;
    }

    private void SetTarget(int pc, int target)
    {
        var ins = _code[pc];
        ins.Target = target;
        _code[pc] = ins;
    }

    private int SetOf(CharSet set)
    {
        if (!_setIndex.TryGetValue(set, out int i))
        {
            i = _sets.Count;
            _sets.Add(set);
            _setIndex[set] = i;
        }
        return i;
    }

    private int KeyOf(long key)
    {
        if (!_keyIndex.TryGetValue(key, out int i))
        {
            i = _keys.Count;
            _keys.Add(key);
            _keyIndex[key] = i;
        }
        return i;
    }

    /// <summary>Emits a test that jumps away unless the next byte is in the set; returns its pc.</summary>
    private int AddTest(CharSet set)
    {
        if (set.IsFull) return Add(new Instruction(Opcode.TestAny, arg: 1));
        int single = set.SingleChar();
        if (single >= 0) return Add(new Instruction(Opcode.TestChar, aux: (byte)single));
        return Add(new Instruction(Opcode.TestSet, arg: SetOf(set)));
    }

    private void AddCharSet(CharSet set, CharSet? tested)
    {
        if (set.IsFull || (tested is { } t && t.Minus(set).IsEmpty && !t.IsEmpty))
        {
            Add(new Instruction(Opcode.Any, arg: 1));
            return;
        }
        if (set.IsEmpty)
        {
            Add(new Instruction(Opcode.Fail));
            return;
        }
        int single = set.SingleChar();
        if (single >= 0) Add(new Instruction(Opcode.Char, aux: (byte)single));
        else Add(new Instruction(Opcode.Set, arg: SetOf(set)));
    }

    /// <param name="follow">Bytes that may come after this node's match (a superset).</param>
    /// <param name="tested">A set the next byte is known to belong to, when a test just checked it.</param>
    private void Emit(PatternNode n, CharSet follow, CharSet? tested)
    {
        TreeWalk.GuardDepth();
        switch (n.Kind)
        {
            case NodeKind.Char:
            case NodeKind.Set:
                AddCharSet(n.Set, tested);
                break;
            case NodeKind.Any:
                Add(new Instruction(Opcode.Any, arg: n.Count));
                break;
            case NodeKind.Literal:
                _literals.Add(n.Bytes!);
                Add(new Instruction(Opcode.Literal, arg: _literals.Count - 1));
                break;
            case NodeKind.True:
                break;
            case NodeKind.False:
                Add(new Instruction(Opcode.Fail));
                break;
            case NodeKind.Sequence:
                EmitSequence(n, follow, tested);
                break;
            case NodeKind.Choice:
                EmitChoice(n, follow, tested);
                break;
            case NodeKind.Not:
                EmitNot(n.Left!);
                break;
            case NodeKind.And:
                EmitAnd(n.Left!);
                break;
            case NodeKind.Behind:
                if (n.Count > 0) Add(new Instruction(Opcode.Behind, arg: n.Count));
                Emit(n.Left!, follow, null);
                break;
            case NodeKind.Repeat:
                EmitRepeat(n.Left!, n.Count, follow, tested);
                break;
            case NodeKind.Optional:
                EmitOptional(n.Left!, n.Count, follow, tested);
                break;
            case NodeKind.Capture:
                EmitCapture(n, follow, tested);
                break;
            case NodeKind.OpenRef:
                throw new LpegException($"rule '{n.Name}' used outside a grammar");
            case NodeKind.Call:
            {
                int pc = Add(new Instruction(Opcode.Call));
                _grammars.Peek().Calls.Add((pc, n.Count));
                break;
            }
            case NodeKind.Grammar:
                EmitGrammar(n);
                break;
            default:
                throw new InvalidOperationException($"unknown pattern node {n.Kind}");
        }
    }

    private void EmitSequence(PatternNode n, CharSet follow, CharSet? tested)
    {
        var items = TreeWalk.Flatten(n);
        var follows = new CharSet[items.Count];
        var fl = follow;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            follows[i] = fl;
            fl = FirstWithFollow(items[i], fl);
        }
        for (int i = 0; i < items.Count; i++)
        {
            Emit(items[i], follows[i], tested);
            // A test's guarantee holds only while the position has not moved.
            if (items[i].FixedLength != 0) tested = null;
        }
    }

    /// <summary>
    /// Ordered choice over the flattened alternatives. Consecutive alternatives that the next byte tells apart
    /// form a group dispatched by byte tests; a group needs a backtrack point only when what follows it could
    /// still match after one of its members failed part way.
    /// </summary>
    private void EmitChoice(PatternNode n, CharSet follow, CharSet? tested)
    {
        var alts = TreeWalk.Flatten(n);
        int count = alts.Count;
        var firsts = new CharSet[count];
        for (int i = 0; i < count; i++) firsts[i] = FirstWithFollow(alts[i], follow);
        var restFirst = new CharSet[count + 1];
        for (int i = count - 1; i >= 0; i--) restFirst[i] = restFirst[i + 1].Union(firsts[i]);
        var exits = new List<int>();
        int lo = 0;
        while (lo < count)
        {
            // Every alternative starts where the choice did, so a test made before it holds for all.
            if (lo == count - 1 || alts[lo].NoFail)
            {
                Emit(alts[lo], follow, tested);
                break;
            }
            int hi = lo;
            var untested = alts[lo].HeadFail ? CharSet.Empty : firsts[lo];
            while (hi + 1 < count && !alts[hi].NoFail && !alts[hi].Nullable && untested.IsDisjoint(firsts[hi + 1]))
            {
                hi++;
                if (!alts[hi].HeadFail) untested = untested.Union(firsts[hi]);
            }
            var groupFirst = CharSet.Empty;
            bool allHeadFail = true;
            for (int i = lo; i <= hi; i++)
            {
                groupFirst = groupFirst.Union(firsts[i]);
                allHeadFail &= alts[i].HeadFail;
            }
            bool last = hi == count - 1;
            if (last)
            {
                EmitGroup(alts, firsts, lo, hi, follow, tested);
            }
            else if (allHeadFail || (!alts[hi].Nullable && groupFirst.IsDisjoint(restFirst[hi + 1])))
            {
                int test = AddTest(groupFirst);
                EmitGroup(alts, firsts, lo, hi, follow, tested is { } t ? t.Intersect(groupFirst) : groupFirst);
                exits.Add(Add(new Instruction(Opcode.Jmp)));
                SetTarget(test, Pc);
            }
            else
            {
                // A byte the group cannot start with skips it without saving a backtrack point.
                int pretest = alts[hi].Nullable ? -1 : AddTest(groupFirst);
                int choice = Add(new Instruction(Opcode.Choice));
                var known = pretest < 0 ? tested : tested is { } t ? t.Intersect(groupFirst) : groupFirst;
                EmitGroup(alts, firsts, lo, hi, follow, known);
                exits.Add(Add(new Instruction(Opcode.Commit)));
                SetTarget(choice, Pc);
                if (pretest >= 0) SetTarget(pretest, Pc);
            }
            lo = hi + 1;
        }
        foreach (int pc in exits) SetTarget(pc, Pc);
    }

    /// <summary>Alternatives lo..hi, each but the last tried only when the next byte may start it.</summary>
    private void EmitGroup(List<PatternNode> alts, CharSet[] firsts, int lo, int hi, CharSet follow, CharSet? tested)
    {
        var exits = new List<int>();
        for (int i = lo; i < hi; i++)
        {
            int test = AddTest(firsts[i]);
            Emit(alts[i], follow, tested is { } t ? t.Intersect(firsts[i]) : firsts[i]);
            exits.Add(Add(new Instruction(Opcode.Jmp)));
            SetTarget(test, Pc);
        }
        Emit(alts[hi], follow, tested);
        foreach (int pc in exits) SetTarget(pc, Pc);
    }

    private void EmitNot(PatternNode p)
    {
        if (p.HeadFail)
        {
            int test = AddTest(p.First);
            Add(new Instruction(Opcode.Fail));
            SetTarget(test, Pc);
            return;
        }
        int pretest = -1;
        if (!p.Nullable) pretest = AddTest(p.First);
        int choice = Add(new Instruction(Opcode.Choice));
        Emit(p, CharSet.Full, pretest >= 0 ? p.First : null);
        Add(new Instruction(Opcode.FailTwice));
        SetTarget(choice, Pc);
        if (pretest >= 0) SetTarget(pretest, Pc);
    }

    private void EmitAnd(PatternNode p)
    {
        int len = p.FixedLength;
        if (len >= 0 && len <= Patterns.MaxBehind && !p.HasCaptures)
        {
            Emit(p, CharSet.Full, null);
            if (len > 0) Add(new Instruction(Opcode.Behind, arg: len));
            return;
        }
        int choice = Add(new Instruction(Opcode.Choice));
        Emit(p, CharSet.Full, null);
        int back = Add(new Instruction(Opcode.BackCommit));
        SetTarget(choice, Pc);
        Add(new Instruction(Opcode.Fail));
        SetTarget(back, Pc);
    }

    private void EmitRepeat(PatternNode p, int min, CharSet follow, CharSet? tested)
    {
        var bodyFollow = p.First.Union(follow);
        for (int i = 0; i < min; i++)
        {
            Emit(p, bodyFollow, i == 0 ? tested : null);
        }
        if (Patterns.AsCharSet(p) is { } set)
        {
            Add(new Instruction(Opcode.Span, arg: SetOf(set)));
            return;
        }
        if (!p.Nullable && (p.HeadFail || p.First.IsDisjoint(follow)))
        {
            int top = Pc;
            int test = AddTest(p.First);
            Emit(p, bodyFollow, p.First);
            Add(new Instruction(Opcode.Jmp, target: top));
            SetTarget(test, Pc);
            return;
        }
        int pretest = AddTest(p.First);
        int choice = Add(new Instruction(Opcode.Choice));
        int body = Pc;
        Emit(p, bodyFollow, null);
        Add(new Instruction(Opcode.PartialCommit, target: body));
        SetTarget(choice, Pc);
        SetTarget(pretest, Pc);
    }

    private void EmitOptional(PatternNode p, int max, CharSet follow, CharSet? tested)
    {
        var bodyFollow = p.First.Union(follow);
        // Byte tests can stand for the backtrack point only when the body must consume its first byte.
        if (!p.Nullable && (p.HeadFail || p.First.IsDisjoint(follow)))
        {
            var tests = new List<int>();
            for (int i = 0; i < max; i++)
            {
                tests.Add(AddTest(p.First));
                Emit(p, bodyFollow, p.First);
            }
            foreach (int t in tests) SetTarget(t, Pc);
            return;
        }
        int pretest = p.Nullable ? -1 : AddTest(p.First);
        int choice = Add(new Instruction(Opcode.Choice));
        Emit(p, bodyFollow, pretest >= 0 ? p.First : tested);
        for (int i = 1; i < max; i++)
        {
            Add(new Instruction(Opcode.PartialCommit, target: Pc + 1));
            Emit(p, bodyFollow, null);
        }
        int commit = Add(new Instruction(Opcode.Commit));
        SetTarget(choice, Pc);
        SetTarget(commit, Pc);
        if (pretest >= 0) SetTarget(pretest, Pc);
    }

    private void EmitCapture(PatternNode n, CharSet follow, CharSet? tested)
    {
        var kind = n.Capture;
        var p = n.Left!;
        int key;
        if (kind == CaptureKind.String)
        {
            _literals.Add(n.Bytes!);
            key = _literals.Count - 1;
        }
        else
        {
            key = KeyOf(n.Key);
        }
        switch (kind)
        {
            case CaptureKind.Runtime:
                _hasRuntime = true;
                Add(new Instruction(Opcode.OpenCapture, aux: (byte)kind, arg: key));
                // The function may move the position anywhere, so nothing is known of what follows.
                Emit(p, CharSet.Full, tested);
                Add(new Instruction(Opcode.CloseRuntime));
                return;
            case CaptureKind.Position:
            case CaptureKind.Constant:
            case CaptureKind.Argument:
            case CaptureKind.Backref:
                Add(new Instruction(Opcode.FullCapture, aux: (byte)kind, arg: key, target: 0));
                return;
        }
        if (!p.HasCaptures && p.FixedLength >= 0)
        {
            Emit(p, follow, tested);
            Add(new Instruction(Opcode.FullCapture, aux: (byte)kind, arg: key, target: p.FixedLength));
            return;
        }
        Add(new Instruction(Opcode.OpenCapture, aux: (byte)kind, arg: key));
        Emit(p, follow, tested);
        Add(new Instruction(Opcode.CloseCapture));
    }

    private void EmitGrammar(PatternNode g)
    {
        var rules = g.Rules!;
        var scope = new GrammarScope { Starts = new int[rules.Length] };
        _grammars.Push(scope);
        int call = Add(new Instruction(Opcode.Call));
        scope.Calls.Add((call, 0));
        int jmp = Add(new Instruction(Opcode.Jmp));
        for (int i = 0; i < rules.Length; i++)
        {
            scope.Starts[i] = Pc;
            Emit(rules[i], CharSet.Full, null);
            Add(new Instruction(Opcode.Ret));
        }
        SetTarget(jmp, Pc);
        foreach (var (pc, rule) in scope.Calls) SetTarget(pc, scope.Starts[rule]);
        _grammars.Pop();
    }

    private static bool HasTarget(Opcode op) => op is Opcode.Choice or Opcode.Jmp or Opcode.Call or Opcode.Commit
        or Opcode.PartialCommit or Opcode.BackCommit or Opcode.TestAny or Opcode.TestChar or Opcode.TestSet;

    /// <summary>Follows jump chains, turns jumps to returns into returns, and calls followed by a return into jumps.</summary>
    private void Optimize()
    {
        var code = _code;
        for (int pc = 0; pc < code.Count; pc++)
        {
            var ins = code[pc];
            if (!HasTarget(ins.Op)) continue;
            ins.Target = FinalTarget(ins.Target);
            if (ins.Op == Opcode.Jmp)
            {
                var dest = code[ins.Target].Op;
                if (dest is Opcode.Ret or Opcode.End or Opcode.Fail) ins = new Instruction(dest);
            }
            code[pc] = ins;
        }
        for (int pc = 0; pc + 1 < code.Count; pc++)
        {
            var ins = code[pc];
            if (ins.Op == Opcode.Call && code[pc + 1].Op == Opcode.Ret)
            {
                ins.Op = Opcode.Jmp;
                code[pc] = ins;
            }
        }
    }

    private int FinalTarget(int target)
    {
        for (int steps = 0; steps < 64 && _code[target].Op == Opcode.Jmp; steps++) target = _code[target].Target;
        return target;
    }
}
