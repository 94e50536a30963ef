namespace Quandle.Platform.Tests.Lua.Lpeg;

/// <summary>A table value of the managed test host.</summary>
public sealed class ManagedTable
{
    public Dictionary<object, object?> Entries { get; } = new();

    public object? this[object key]
    {
        get => Entries.TryGetValue(ManagedCaptureHost.NormalizeKey(key), out var v) ? v : null;
        set
        {
            key = ManagedCaptureHost.NormalizeKey(key);
            if (value is null) Entries.Remove(key);
            else Entries[key] = value;
        }
    }
}
