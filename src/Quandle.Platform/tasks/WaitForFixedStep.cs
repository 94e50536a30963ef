namespace Quandle.Platform.Tasks;

/// <summary>Resumes right after the next fixed step. Shareable: it has no state.</summary>
public sealed class WaitForFixedStep
{
    public static readonly WaitForFixedStep Instance = new();
}
