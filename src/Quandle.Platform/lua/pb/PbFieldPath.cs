using System.Text;

namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// The path of fields and list positions the encoder is in, kept cheaply while it works so that an error can say
/// where the bad value was, for example "items[2].count".
/// </summary>
internal sealed class PbFieldPath
{
    private readonly List<(PbName Field, long Index)> _steps = new();

    public void Reset() => _steps.Clear();

    public void Enter(PbName field) => _steps.Add((field, -1));

    public void SetIndex(long index) => _steps[^1] = (_steps[^1].Field, index);

    public void Leave() => _steps.RemoveAt(_steps.Count - 1);

    public override string ToString()
    {
        var text = new StringBuilder();
        foreach (var (field, index) in _steps)
        {
            if (text.Length > 0) text.Append('.');
            text.Append(field.Text);
            if (index >= 0) text.Append('[').Append(index).Append(']');
        }
        return text.ToString();
    }
}
