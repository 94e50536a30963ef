namespace Quandle.Platform.Tasks;

/// <summary>Resumes after this frame's rendering, before deferred destruction. Shareable: it has no state.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
