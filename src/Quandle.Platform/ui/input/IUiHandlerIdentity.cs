namespace Quandle.Platform.Ui;

/// <summary>
/// A delegate target that stands for a function living elsewhere (a script function): two delegates whose
/// targets have equal identities are one handler to the toolkit's lists.
/// </summary>
public interface IUiHandlerIdentity
{
    object Identity { get; }
}
