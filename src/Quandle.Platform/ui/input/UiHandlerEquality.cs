namespace Quandle.Platform.Ui;

/// <summary>
/// How the toolkit decides that two handlers are "the same function" when a list refuses duplicates or
/// a handler is removed by function. Plain delegates compare by target and method; the script host
/// replaces <see cref="Same"/> once so that two delegates made for one script function compare equal.
/// </summary>
public static class UiHandlerEquality
{
    private static Func<Delegate, Delegate, bool> s_same = DefaultSame;

    public static Func<Delegate, Delegate, bool> Same
    {
        get => s_same;
        set => s_same = value ?? DefaultSame;
    }

    public static bool AreSame(Delegate a, Delegate b) => ReferenceEquals(a, b) || s_same(a, b);

    private static bool DefaultSame(Delegate a, Delegate b) => a.Equals(b);
}
