namespace Framework;

/// <summary>Integer codes of the scripts as the toolkit's enums.</summary>
internal static class EnumCode
{
    /// <summary>An integer code as the enum it names; a code the enum lacks is refused.</summary>
    public static TEnum Of<TEnum>(int code, string what) where TEnum : struct, Enum =>
        Enum.IsDefined(typeof(TEnum), code)
            ? (TEnum)Enum.ToObject(typeof(TEnum), code)
            : throw new ArgumentOutOfRangeException(nameof(code), code, $"{what} code is one of {string.Join(", ", Enum.GetValues<TEnum>().Select(e => Convert.ToInt32(e)))}");
}
