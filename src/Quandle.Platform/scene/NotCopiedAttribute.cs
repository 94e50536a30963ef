namespace Quandle.Platform.Scene;

/// <summary>
/// Marks a public read-write property of a component that its copied settings (<see cref="CopiedSettings"/>) leave
/// out on purpose: it tells the component's state of the moment (a selection, a momentum) rather than a setting.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NotCopiedAttribute : Attribute
{
}
