namespace Framework;

/// <summary>How a counting label writes its number.</summary>
public enum NumberType
{
    /// <summary>Short with K, M, B (1.5M).</summary>
    ByKMB = 0,

    /// <summary>Digits in groups of three (1,234,567).</summary>
    ByComma = 1,

    /// <summary>Nine digits with leading zeros, from 1000 on eight digits of thousands and K (00001234K).</summary>
    FixedTwelveDigits = 2,

    /// <summary>The grouped number written over the end of a placeholder (0000000 and 1234 give 001,234).</summary>
    Placeholder = 3,

    /// <summary>Plain decimal.</summary>
    None = 4,
}
