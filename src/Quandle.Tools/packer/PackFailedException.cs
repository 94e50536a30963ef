namespace Quandle.Packer;

/// <summary>The pack stopped because of bad input; every problem found is listed. Nothing was written to the output.</summary>
public sealed class PackFailedException : Exception
{
    public PackFailedException(IReadOnlyList<PackError> errors)
        : base(errors.Count == 1 ? errors[0].ToString() : $"{errors.Count} problems:\n  " + string.Join("\n  ", errors))
    {
        Errors = errors;
    }

    public PackFailedException(string file, string reason) : this([new PackError(file, reason)])
    {
    }

    public IReadOnlyList<PackError> Errors { get; }
}
