namespace Quandle.Platform.Lua.Lpeg;

/// <summary>
/// Turns a table of rules into a grammar node: resolves every reference to its rule, rejects left
/// recursion and loops whose body may match the empty string through a rule, works out each rule's
/// properties and rebuilds the rule trees with calls in place of references.
/// </summary>
public sealed class GrammarBuilder
{
    /// <summary>Most rules a grammar may have.</summary>
    public const int MaxRules = 250;

    /// <summary>Longest chain of rules entered without consuming input before the grammar is called left recursive.</summary>
    private const int MaxLeftCalls = MaxRules;

    private readonly PatternNode[] _bodies;
    private readonly string[] _names;
    private readonly Func<long, int> _findRule;
    private readonly Dictionary<long, int> _refRule = new();
    private readonly bool[] _nullable, _noFail, _hasCaptures;
    private readonly int[] _state; // 0 unknown, 1 in progress, 2 done (head facts)
    private readonly bool[] _headFail;
    private readonly CharSet[] _first;
    private readonly int[] _fixedState;
    private readonly int[] _fixedLength;
    private readonly bool[] _clean;
    private readonly List<int> _path = new();

    private GrammarBuilder(PatternNode[] bodies, string[] names, Func<long, int> findRule)
    {
        _bodies = bodies; _names = names; _findRule = findRule;
        int n = bodies.Length;
        _nullable = new bool[n]; _noFail = new bool[n]; _hasCaptures = new bool[n];
        _state = new int[n]; _headFail = new bool[n]; _first = new CharSet[n];
        _fixedState = new int[n]; _fixedLength = new int[n]; _clean = new bool[n];
    }

    /// <summary>
    /// Builds the grammar. <paramref name="findRule"/> gives the index of the rule a reference key names,
    /// or -1. The first rule is the initial one.
    /// </summary>
    public static PatternNode Build(IReadOnlyList<PatternNode> bodies, IReadOnlyList<string> names,
        Func<long, int> findRule)
    {
        if (bodies.Count == 0) throw new LpegException("grammar has no initial rule");
        if (bodies.Count > MaxRules) throw new LpegException("grammar has too many rules", 1);
        var b = new GrammarBuilder(bodies.ToArray(), names.ToArray(), findRule);
        return b.Run();
    }

    private PatternNode Run()
    {
        foreach (var body in _bodies) ResolveRefs(body);
        SolveFixpoint();
        for (int i = 0; i < _bodies.Length; i++)
            if (!_clean[i]) Verify(i);
        for (int i = 0; i < _bodies.Length; i++) CheckLoops(_bodies[i], i);
        var rules = new PatternNode[_bodies.Length];
        var facts = new PatternNode.Facts[_bodies.Length];
        for (int i = 0; i < _bodies.Length; i++) facts[i] = RuleFacts(i);
        for (int i = 0; i < _bodies.Length; i++) rules[i] = Rebuild(_bodies[i], facts);
        return PatternNode.MakeGrammar(rules, facts[0]);
    }

    private void ResolveRefs(PatternNode n)
    {
        if (!n.HasOpenRefs) return;
        TreeWalk.GuardDepth();
        switch (n.Kind)
        {
            case NodeKind.Sequence:
            case NodeKind.Choice:
                foreach (var item in TreeWalk.Flatten(n)) ResolveRefs(item);
                break;
            case NodeKind.OpenRef:
                if (!_refRule.ContainsKey(n.Key))
                {
                    int rule = _findRule(n.Key);
                    if (rule < 0) throw new LpegException($"rule '{n.Name}' undefined in given grammar");
                    _refRule[n.Key] = rule;
                }
                break;
            default:
                ResolveRefs(n.Left!);
                break;
        }
    }

    private int RuleOf(PatternNode openRef) => _refRule[openRef.Key];

    /// <summary>Least fixpoint of the properties that may depend on recursion anywhere in a rule.</summary>
    private void SolveFixpoint()
    {
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int i = 0; i < _bodies.Length; i++)
            {
                bool nl = Nullable(_bodies[i]), nf = NoFail(_bodies[i]), hc = HasCaptures(_bodies[i]);
                if (nl != _nullable[i] || nf != _noFail[i] || hc != _hasCaptures[i])
                {
                    _nullable[i] = nl; _noFail[i] = nf; _hasCaptures[i] = hc;
                    changed = true;
                }
            }
        }
    }

    private bool Nullable(PatternNode n)
    {
        if (!n.HasOpenRefs) return n.Nullable;
        TreeWalk.GuardDepth();
        switch (n.Kind)
        {
            case NodeKind.Sequence:
                foreach (var item in TreeWalk.Flatten(n)) if (!Nullable(item)) return false;
                return true;
            case NodeKind.Choice:
                foreach (var item in TreeWalk.Flatten(n)) if (Nullable(item)) return true;
                return false;
            case NodeKind.Not: case NodeKind.And: case NodeKind.Behind: case NodeKind.Optional:
                return true;
            case NodeKind.Repeat:
                return n.Count == 0 || Nullable(n.Left!);
            case NodeKind.Capture:
                return Nullable(n.Left!);
            case NodeKind.OpenRef:
                return _nullable[RuleOf(n)];
            default:
                return n.Nullable;
        }
    }

    private bool NoFail(PatternNode n)
    {
        if (!n.HasOpenRefs) return n.NoFail;
        TreeWalk.GuardDepth();
        switch (n.Kind)
        {
            case NodeKind.Sequence:
                foreach (var item in TreeWalk.Flatten(n)) if (!NoFail(item)) return false;
                return true;
            case NodeKind.Choice:
                foreach (var item in TreeWalk.Flatten(n)) if (NoFail(item)) return true;
                return false;
            case NodeKind.Not: case NodeKind.Behind:
                return false;
            case NodeKind.And:
                return NoFail(n.Left!);
            case NodeKind.Optional:
                return true;
            case NodeKind.Repeat:
                return n.Count == 0 || NoFail(n.Left!);
            case NodeKind.Capture:
                return n.Capture != CaptureKind.Runtime && NoFail(n.Left!);
            case NodeKind.OpenRef:
                return _noFail[RuleOf(n)];
            default:
                return n.NoFail;
        }
    }

    private bool HasCaptures(PatternNode n)
    {
        if (!n.HasOpenRefs) return n.HasCaptures;
        TreeWalk.GuardDepth();
        switch (n.Kind)
        {
            case NodeKind.Sequence:
            case NodeKind.Choice:
                foreach (var item in TreeWalk.Flatten(n)) if (HasCaptures(item)) return true;
                return false;
            case NodeKind.Capture:
                return true;
            case NodeKind.OpenRef:
                return _hasCaptures[RuleOf(n)];
            default:
                return HasCaptures(n.Left!);
        }
    }

    /// <summary>
    /// Follows the rules a rule may enter before consuming input. A chain longer than any grammar can hold
    /// without repeating a rule means left recursion; the rule reported is the last one of the chain that
    /// occurs in it twice.
    /// </summary>
    private void Verify(int rule)
    {
        _path.Add(rule);
        if (_path.Count > MaxLeftCalls) ReportLeftRecursion();
        VisitHead(_bodies[rule]);
        _path.RemoveAt(_path.Count - 1);
        _clean[rule] = true;
    }

    private void VisitHead(PatternNode n)
    {
        if (!n.HasOpenRefs) return;
        TreeWalk.GuardDepth();
        switch (n.Kind)
        {
            case NodeKind.Sequence:
                foreach (var item in TreeWalk.Flatten(n))
                {
                    VisitHead(item);
                    if (!Nullable(item)) break;
                }
                break;
            case NodeKind.Choice:
                foreach (var item in TreeWalk.Flatten(n)) VisitHead(item);
                break;
            case NodeKind.OpenRef:
                int r = RuleOf(n);
                if (!_clean[r]) Verify(r);
                break;
            default:
                VisitHead(n.Left!);
                break;
        }
    }

    private void ReportLeftRecursion()
    {
        for (int i = _path.Count - 1; i >= 0; i--)
            for (int j = i - 1; j >= 0; j--)
                if (_path[i] == _path[j])
                    throw new LpegException($"rule '{_names[_path[i]]}' may be left recursive");
        throw new LpegException("too many left calls in grammar");
    }

    private void CheckLoops(PatternNode n, int rule)
    {
        if (!n.HasOpenRefs) return;
        TreeWalk.GuardDepth();
        switch (n.Kind)
        {
            case NodeKind.Sequence:
            case NodeKind.Choice:
                foreach (var item in TreeWalk.Flatten(n)) CheckLoops(item, rule);
                break;
            case NodeKind.OpenRef:
                break;
            case NodeKind.Repeat:
                if (Nullable(n.Left!)) throw new LpegException($"empty loop in rule '{_names[rule]}'");
                CheckLoops(n.Left!, rule);
                break;
            default:
                CheckLoops(n.Left!, rule);
                break;
        }
    }

    private PatternNode.Facts RuleFacts(int rule) => new(
        _nullable[rule], _noFail[rule], RuleHeadFail(rule), _hasCaptures[rule], false,
        RuleFixedLength(rule), RuleFirst(rule));

    // Head facts follow only calls made before input is consumed; with left recursion ruled out they
    // cannot loop, but a guard keeps them safe anyway.
    private bool RuleHeadFail(int rule)
    {
        ComputeHeadFacts(rule);
        return _headFail[rule];
    }

    private CharSet RuleFirst(int rule)
    {
        ComputeHeadFacts(rule);
        return _first[rule];
    }

    private void ComputeHeadFacts(int rule)
    {
        if (_state[rule] == 2) return;
        if (_state[rule] == 1) return; // defaults below are conservative
        _state[rule] = 1;
        _headFail[rule] = false;
        _first[rule] = CharSet.Full;
        bool hf = HeadFail(_bodies[rule]);
        var first = First(_bodies[rule]);
        _headFail[rule] = hf;
        _first[rule] = first;
        _state[rule] = 2;
    }

    private bool HeadFail(PatternNode n)
    {
        if (!n.HasOpenRefs) return n.HeadFail;
        TreeWalk.GuardDepth();
        switch (n.Kind)
        {
            case NodeKind.Sequence:
            {
                var items = TreeWalk.Flatten(n);
                if (!HeadFail(items[0])) return false;
                for (int i = 1; i < items.Count; i++) if (!NoFail(items[i])) return false;
                return true;
            }
            case NodeKind.Choice:
                foreach (var item in TreeWalk.Flatten(n)) if (!HeadFail(item)) return false;
                return true;
            case NodeKind.Repeat:
                return n.Count == 1 && HeadFail(n.Left!);
            case NodeKind.Capture:
                return n.Capture != CaptureKind.Runtime && HeadFail(n.Left!);
            case NodeKind.OpenRef:
                return RuleHeadFail(RuleOf(n));
            default:
                return false;
        }
    }

    private CharSet First(PatternNode n)
    {
        if (!n.HasOpenRefs) return n.First;
        TreeWalk.GuardDepth();
        switch (n.Kind)
        {
            case NodeKind.Sequence:
            {
                var set = CharSet.Empty;
                foreach (var item in TreeWalk.Flatten(n))
                {
                    set = set.Union(First(item));
                    if (!Nullable(item)) break;
                }
                return set;
            }
            case NodeKind.Choice:
            {
                var set = CharSet.Empty;
                foreach (var item in TreeWalk.Flatten(n)) set = set.Union(First(item));
                return set;
            }
            case NodeKind.Not: case NodeKind.And: case NodeKind.Behind:
                return CharSet.Empty;
            case NodeKind.Capture:
                return n.Capture == CaptureKind.Runtime && Nullable(n.Left!) ? CharSet.Full : First(n.Left!);
            case NodeKind.OpenRef:
                return RuleFirst(RuleOf(n));
            default:
                return First(n.Left!);
        }
    }

    private int RuleFixedLength(int rule)
    {
        if (_fixedState[rule] == 2) return _fixedLength[rule];
        if (_fixedState[rule] == 1) return -1; // a recursive rule has no fixed length
        _fixedState[rule] = 1;
        int len = FixedLength(_bodies[rule]);
        _fixedLength[rule] = len;
        _fixedState[rule] = 2;
        return len;
    }

    private int FixedLength(PatternNode n)
    {
        if (!n.HasOpenRefs) return n.FixedLength;
        TreeWalk.GuardDepth();
        switch (n.Kind)
        {
            case NodeKind.Sequence:
            {
                long sum = 0;
                foreach (var item in TreeWalk.Flatten(n))
                {
                    int len = FixedLength(item);
                    if (len < 0) return -1;
                    sum += len;
                    if (sum > int.MaxValue) return -1;
                }
                return (int)sum;
            }
            case NodeKind.Choice:
            {
                int common = -2;
                foreach (var item in TreeWalk.Flatten(n))
                {
                    int len = FixedLength(item);
                    if (len < 0 || (common != -2 && len != common)) return -1;
                    common = len;
                }
                return common;
            }
            case NodeKind.Not: case NodeKind.And: case NodeKind.Behind:
                return 0;
            case NodeKind.Repeat:
                return -1;
            case NodeKind.Optional:
                return FixedLength(n.Left!) == 0 ? 0 : -1;
            case NodeKind.Capture:
                return n.Capture == CaptureKind.Runtime ? -1 : FixedLength(n.Left!);
            case NodeKind.OpenRef:
                return RuleFixedLength(RuleOf(n));
            default:
                return n.FixedLength;
        }
    }

    private PatternNode Rebuild(PatternNode n, PatternNode.Facts[] facts)
    {
        if (!n.HasOpenRefs) return n;
        TreeWalk.GuardDepth();
        if (n.Kind == NodeKind.OpenRef)
        {
            int rule = RuleOf(n);
            return PatternNode.MakeCall(rule, _names[rule], facts[rule]);
        }
        if (n.Kind is NodeKind.Sequence or NodeKind.Choice)
        {
            // Rebuild the chain right to left so a long left-leaning chain does not recurse down its spine.
            var items = TreeWalk.Flatten(n);
            var acc = Rebuild(items[^1], facts);
            for (int i = items.Count - 2; i >= 0; i--)
            {
                var item = Rebuild(items[i], facts);
                acc = n.Kind == NodeKind.Sequence ? PatternNode.MakeSequence(item, acc) : PatternNode.MakeChoice(item, acc);
            }
            return acc;
        }
        return n.WithChildren(Rebuild(n.Left!, facts), null);
    }
}
