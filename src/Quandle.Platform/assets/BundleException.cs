namespace Quandle.Platform.Assets;

/// <summary>A bundle file that cannot be opened: missing, not a zip container, or with a bad index.</summary>
public sealed class BundleException : Exception
{
    public BundleException(string bundlePath, string reason, Exception? inner = null)
        : base($"bundle '{bundlePath}': {reason}", inner)
    {
        BundlePath = bundlePath;
        Reason = reason;
    }

    public string BundlePath { get; }

    public string Reason { get; }
}
