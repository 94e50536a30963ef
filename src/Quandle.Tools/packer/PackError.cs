namespace Quandle.Packer;

/// <summary>One bad input: the file (relative to the source folder where it lies there) and what is wrong with it.</summary>
public sealed record PackError(string File, string Reason)
{
    public override string ToString() => $"{File}: {Reason}";
}
