using Framework;
using Quandle.Packer;
using Quandle.Platform.Assets;
using Quandle.Shell.Tests.Archive;
using Quandle.Shell.Tests;

namespace Quandle.Tools.Tests.Packer;

/// <summary>The update key from the tools' side: keygen, and pack --sign making an update that installs with that key only.</summary>
[Collection(ShellCollection.Name)]
public sealed class UpdateSigningTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Keygen_writes_an_owner_only_private_key_and_its_public_line_and_never_replaces_a_key()
    {
        string keyFile = _temp["keys/update.pem"];
        var output = new StringWriter();
        Assert.Equal(0, KeygenCommand.Run([keyFile], output, new StringWriter()));

        string publicKey = File.ReadAllText(keyFile + ".pub").Trim();
        Assert.Contains($"\"UpdatePublicKey\": \"{publicKey}\"", output.ToString());
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        using var privateKey = UpdateSigningKeys.ImportPrivateKeyPem(File.ReadAllText(keyFile), keyFile);
        Assert.Equal(publicKey, UpdateSigningKeys.ExportPublicKey(privateKey));
        // openssl reads the private key and derives the same public key.
        string der = _temp["pub.der"];
        InfoZip.Ok(_temp.Path, "openssl", "pkey", "-in", keyFile, "-pubout", "-outform", "DER", "-out", der);
        Assert.Equal(publicKey, Convert.ToBase64String(File.ReadAllBytes(der)));

        string before = File.ReadAllText(keyFile);
        var error = new StringWriter();
        Assert.Equal(1, KeygenCommand.Run([keyFile], new StringWriter(), error));
        Assert.Contains("already exists", error.ToString());
        Assert.Equal(before, File.ReadAllText(keyFile));
        Assert.Equal(64, KeygenCommand.Run([], new StringWriter(), new StringWriter()));
    }

    private string FixtureGame()
    {
        string source = _temp["game"];
        string fixture = Path.Combine(AppContext.BaseDirectory, "packer", "fixture-game");
        foreach (string file in Directory.EnumerateFiles(fixture, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(source, Path.GetRelativePath(fixture, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return source;
    }

    [Fact]
    public void Pack_sign_makes_a_hot_update_that_installs_with_its_key_only()
    {
        string source = FixtureGame();
        string keyFile = _temp["update.pem"];
        Assert.Equal(0, KeygenCommand.Run([keyFile], new StringWriter(), new StringWriter()));
        string publicKey = File.ReadAllText(keyFile + ".pub").Trim();
        PackResult Pack(string output, string? since, string? sign) => GamePacker.Pack(new PackOptions
        {
            Source = source, Output = _temp[output], Since = since, SigningKeyFile = sign,
            Components = TestImage.Registry(), Archives = new ZipArchiveWriter(),
        }, new PackerTests.RecordingProgress());

        var first = Pack("v1", null, null);
        File.AppendAllText(Path.Combine(source, "lua/game/Main.lua"), "\n-- changed\n");
        var second = Pack("v2", first.Output, keyFile);

        string data = _temp["installed"];
        Assert.True(ZipFileUtility.Decompress(TestLogs.Quiet(), first.Archive!, data));
        using (var other = UpdateSigningKeys.Generate())
            Assert.Contains("signature does not match", Assert.Throws<ArchiveException>(() =>
                new HotUpdateInstaller(second.HotUpdate!, data, ConstMap.SecretKey, UpdateSigningKeys.ExportPublicKey(other), true).Install()).Message);
        new HotUpdateInstaller(second.HotUpdate!, data, ConstMap.SecretKey, publicKey, true).Install();
        Assert.Equal(File.ReadAllBytes(Path.Combine(second.DataFolder, "lua64/game/Main.lua")), File.ReadAllBytes(Path.Combine(data, "lua/game/Main.lua")));

        // --sign needs a hot update to sign, and a key that reads as one.
        var error = new StringWriter();
        Assert.Equal(64, PackCommand.Run([source, _temp["v3"], "--sign", keyFile], new ZipArchiveWriter(), new StringWriter(), error));
        Assert.Contains("--since", error.ToString());
        File.WriteAllText(_temp["bad.pem"], "not a key");
        var ex = Assert.Throws<PackFailedException>(() => Pack("v3", first.Output, _temp["bad.pem"]));
        Assert.Contains("bad.pem", ex.Message);
        Assert.False(Directory.Exists(_temp["v3"]));
    }
}
