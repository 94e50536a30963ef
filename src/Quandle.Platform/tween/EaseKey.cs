namespace Quandle.Platform.Tween;

/// <summary>One key of an ease curve: a value at a time, with the slopes into and out of it.</summary>
public readonly record struct EaseKey(float Time, float Value, float InTangent, float OutTangent);
