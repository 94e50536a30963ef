namespace Quandle.Platform.Ui;

/// <summary>
/// How the toolkit decides that two handlers are "the same function" when a list refuses duplicates or
/// a handler is removed by function. Plain delegates compare by target and method; delegates whose
/// targets stand for something else (a script function behind two delegate objects) compare by what
/// their targets say they stand for (<see cref="IUiHandlerIdentity"/>).
/// </summary>
public static class UiHandlerEquality
{
    public static bool AreSame(Delegate a, Delegate b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a.Target is IUiHandlerIdentity ia)
            return b.Target is IUiHandlerIdentity ib && ia.Identity.Equals(ib.Identity);
        return a.Equals(b);
    }
}
