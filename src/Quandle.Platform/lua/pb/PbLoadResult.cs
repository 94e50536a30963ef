namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// The outcome of loading a schema: on success the number of bytes read; on failure the byte position where
/// reading stopped and what was wrong. A failed load registers nothing.
/// </summary>
public readonly record struct PbLoadResult(bool Ok, int Position, string? Error)
{
    public static PbLoadResult Success(int length) => new(true, length, null);
    public static PbLoadResult Failure(int position, string error) => new(false, position, error);
}
