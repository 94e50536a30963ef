namespace Framework;

/// <summary>Base of the shell's managers; all live on the start-up node.</summary>
public abstract class Manager : Base
{
}
