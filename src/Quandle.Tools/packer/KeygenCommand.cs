using System.Text;
using Quandle.Platform.Assets;

namespace Quandle.Packer;

/// <summary>
/// The "keygen" verb: makes the key pair that signs hot-update archives. The private key goes to KEYFILE
/// (PKCS#8 PEM, readable by its owner only; keep it out of the repository), the public key to KEYFILE.pub
/// as the one Base64 line that the build settings' UpdatePublicKey takes.
/// </summary>
public static class KeygenCommand
{
    public const string Usage =
        "usage: quandle keygen KEYFILE\n" +
        "  writes a new ECDSA P-256 key pair for signing hot updates: the private key to KEYFILE\n" +
        "  (owner-only; never commit it) and the public key to KEYFILE.pub, for the build setting\n" +
        "  UpdatePublicKey or the build property UpdatePublicKeyFile; an existing KEYFILE is not replaced\n";

    /// <summary>0 when written, 1 when the files cannot be written, 64 for a bad command line.</summary>
    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        if (args.Length == 1 && args[0] is "--help" or "-h")
        {
            stdout.Write(Usage);
            return 0;
        }
        if (args.Length != 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            stderr.WriteLine($"quandle keygen: expected KEYFILE\n{Usage}");
            return 64;
        }

        string keyFile = Path.GetFullPath(args[0]);
        string publicFile = keyFile + ".pub";
        using var key = UpdateSigningKeys.Generate();
        string publicKey = UpdateSigningKeys.ExportPublicKey(key);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(keyFile)!);
            WriteNew(keyFile, UpdateSigningKeys.ExportPrivateKeyPem(key), ownerOnly: true);
            File.WriteAllText(publicFile, publicKey + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"quandle keygen: error: {ex.Message}");
            return 1;
        }
        stdout.WriteLine($"private key: {keyFile} (keep it secret; sign with: quandle pack SOURCE OUTPUT --since OLD --sign {args[0]})");
        stdout.WriteLine($"public key:  {publicFile}");
        stdout.WriteLine($"build setting: \"UpdatePublicKey\": \"{publicKey}\"");
        return 0;
    }

    /// <summary>Creates the file, failing when it exists; on Unix it is made with mode 0600 from the start.</summary>
    private static void WriteNew(string path, string text, bool ownerOnly)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var file = new FileStream(path, options);
            file.Write(Encoding.ASCII.GetBytes(text));
            file.Flush(flushToDisk: true);
        }
        catch (IOException) when (File.Exists(path))
        {
            throw new IOException($"'{path}' already exists; keygen does not replace a key (delete it first if you mean to)");
        }
    }
}
