using Framework;
using Quandle.Platform.Scene;

namespace Extension;

/// <summary>Counting number labels (<see cref="UILbNumAnim"/>); a node without one is left alone.</summary>
public static partial class XTween
{
    /// <summary>Counts the node's label from the number it shows to <paramref name="targetNum"/> in <paramref name="duration"/> seconds.</summary>
    public static void PlayNumberAnim(Node? go, long targetNum, float duration) => NumberAnimOf(go)?.Play(targetNum, duration);

    /// <summary>Counts the node's label from <paramref name="nowNum"/> to <paramref name="targetNum"/> in <paramref name="duration"/> seconds.</summary>
    public static void PlayNumberAnim(Node? go, long nowNum, long targetNum, float duration) => NumberAnimOf(go)?.Play(nowNum, targetNum, duration);

    /// <summary>Number, target and duration to zero; the label shows zero.</summary>
    public static void ResetNumberAnim(Node? go) => NumberAnimOf(go)?.Reset();

    private static UILbNumAnim? NumberAnimOf(Node? go, [System.Runtime.CompilerServices.CallerMemberName] string operation = "")
    {
        if (go is null || go.IsDestroyed) throw new ArgumentException($"XTween.{operation}: the node is nil or destroyed");
        return go.GetComponent<UILbNumAnim>();
    }
}
