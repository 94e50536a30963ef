namespace Quandle.Platform.Scene;

/// <summary>
/// Marks a public property of a component that tells the component's state of the moment (a selection, a
/// momentum) rather than a setting, so that a copy of the node does not take it over.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NotCopiedAttribute : Attribute
{
}
