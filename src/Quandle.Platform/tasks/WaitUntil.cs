namespace Quandle.Platform.Tasks;

/// <summary>Resumes on the first frame the condition holds.</summary>
public sealed class WaitUntil : IFrameWait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition;

    public bool KeepWaiting => !_condition();
}
