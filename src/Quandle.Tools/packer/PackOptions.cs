using Quandle.Platform.Assets;

namespace Quandle.Packer;

/// <summary>What to pack and how.</summary>
public sealed class PackOptions
{
    /// <summary>The game source folder (lua/, atlases/, templates/, ...).</summary>
    public required string Source { get; init; }

    /// <summary>The output folder; replaced as a whole when the pack succeeds.</summary>
    public required string Output { get; init; }

    /// <summary>An earlier output (or its data/ tree): the files that changed since go into a hot-update archive.</summary>
    public string? Since { get; init; }

    /// <summary>A private key file (PKCS#8 PEM, from <c>quandle keygen</c>) that signs the hot-update archive.</summary>
    public string? SigningKeyFile { get; init; }

    /// <summary>Compile the scripts to byte code for the 64-bit script folder.</summary>
    public bool ByteCode { get; init; }

    /// <summary>Makes the password archives; without one, only the data tree and the bundles are written.</summary>
    public IArchiveWriter? Archives { get; init; }

    /// <summary>The component loaders templates are checked with; the shell's own set when not given.</summary>
    public ComponentLoaderRegistry? Components { get; init; }
}
