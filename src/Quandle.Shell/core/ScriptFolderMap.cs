namespace Framework;

/// <summary>
/// The script variants inside an archive: "lua/" holds the scripts built for a 32-bit process and
/// "lua64/" the same scripts built for a 64-bit one. A process keeps its own variant and always finds
/// it in "lua/" of the target; every other entry goes where it is named.
/// </summary>
public static class ScriptFolderMap
{
    public const string Scripts32 = "lua/";
    public const string Scripts64 = "lua64/";

    /// <summary>True in a process whose native pointers are 8 bytes or wider.</summary>
    public static bool Is64BitProcess => IntPtr.Size >= 8;

    /// <summary>Where the entry with this relative path goes (a trailing "/" marks a folder), or null to skip it.</summary>
    public static string? Map(string relativePath, bool is64Bit)
    {
        if (is64Bit)
        {
            if (relativePath.StartsWith(Scripts32, StringComparison.Ordinal)) return null;
            if (relativePath.StartsWith(Scripts64, StringComparison.Ordinal))
                return string.Concat(Scripts32, relativePath.AsSpan(Scripts64.Length));
            return relativePath;
        }
        return relativePath.StartsWith(Scripts64, StringComparison.Ordinal) ? null : relativePath;
    }
}
