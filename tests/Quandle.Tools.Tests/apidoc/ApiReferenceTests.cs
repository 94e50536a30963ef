/*
 * Checks the generated script API reference from three sides: the committed docs/api.md equals the
 * generated text, nothing scripts see lacks a description, and the class model agrees with the
 * registry of a bound VM. The first two use ApiDocCommand.Generate, which returns the text
 * together with the list of undescribed entries. The last test runs the command itself against a
 * temporary folder and checks its exit codes and messages.
 */
using Framework;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Lua.Binding.Reference;
using Quandle.Shell.Tests;
using Quandle.Shell.Tests.Net;

namespace Quandle.Tools.Tests.ApiDoc;

/// <summary>docs/api.md against the binding the game's VM gets: never stale, nothing undescribed, and the verb.</summary>
public sealed class ApiReferenceTests
{
    private const string Regenerate = "run `dotnet run --project src/Quandle -- api-doc` and commit docs/api.md";

    [Fact]
    public void The_committed_reference_is_what_the_binding_gives()
    {
        var (text, _) = ApiDocCommand.Generate();
        // Line ends are normalised so that a checkout with CR LF does not count as a difference.
        string committed = File.ReadAllText(Path.Combine(RepoPaths.Root, "docs", "api.md")).Replace("\r\n", "\n");
        if (committed == text) return;
        // Name the first line that differs, so the failure says what changed.
        var want = text.Split('\n');
        var have = committed.Split('\n');
        int i = 0;
        while (i < want.Length && i < have.Length && want[i] == have[i]) i++;
        Assert.Fail($"docs/api.md is out of date ({Regenerate}); first difference at line {i + 1}:\n" +
                    $"  committed: {(i < have.Length ? have[i] : "(end of file)")}\n  binding:   {(i < want.Length ? want[i] : "(end of file)")}");
    }

    [Fact]
    public void Every_module_class_and_member_scripts_see_has_a_description()
    {
        var (_, missing) = ApiDocCommand.Generate();
        Assert.True(missing.Count == 0,
            $"{missing.Count} without a description; give each a .Doc(\"...\") at its registration:\n  " + string.Join("\n  ", missing));
    }

    [Fact]
    public void The_reference_walks_the_binding_of_a_manager_VM()
    {
        // The same classes, in the same module order, as LuaBinder registers on the VM the shell runs.
        using var shell = new ShellFixture(loadMainScene: false);
        // Declared after the shell, so the VM is disposed before the shell it was created from.
        using var vm = LuaManager.CreateBoundVm(shell.Shell);
        var registry = LuaClassRegistry.Of(vm);
        var reference = LuaApiReference.Of(registry);
        Assert.Equal(registry.Classes.Count, reference.Classes.Count);
        // The comparison is ordered: adding, removing or moving a module within the first ten
        // fails here, while one appended later does not.
        Assert.Equal(["", LuaBinder.BindingModule, "Engine", "Engine.Events", "Engine.Application", "Framework", "Extension", "System", "UILabel", "UIWidget"],
            registry.Modules.Take(10));
        var members = reference.Classes.Single(c => c.Path == "Framework.ByteBuffer").Members;
        Assert.Contains(members, m => m.Signature == "byteBuffer:ReadBytes(length: int)" && m.Type == "bytes");
        Assert.Contains(members, m => m.Signature == "ByteBuffer.New(data: bytes?)" && m.Kind == LuaApiMemberKind.Constructor);
        var config = reference.Classes.Single(c => c.Path == "Framework.AppConfig").Members;
        // Two properties of one class, one read-only and one writable, show that the flag follows
        // each member.
        Assert.False(config.Single(m => m.Name == "VersionCode").Writable);
        Assert.True(config.Single(m => m.Name == "UserId").Writable);
    }

    [Fact]
    public void The_verb_writes_the_file_it_is_given_and_refuses_options()
    {
        string folder = Directory.CreateTempSubdirectory("quandle-apidoc-").FullName;
        try
        {
            // The folder "sub" does not exist yet, so the command has to create it.
            string output = Path.Combine(folder, "sub", "api.md");
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            Assert.Equal(0, ApiDocCommand.Run([output], stdout, stderr));
            Assert.StartsWith("# Script API reference\n", File.ReadAllText(output));
            Assert.Contains("wrote " + output, stdout.ToString());
            // An option and a second path are both refused with exit code 64. The writers are
            // shared by all three runs, so the usage check below covers their combined output.
            Assert.Equal(64, ApiDocCommand.Run(["--out", output], stdout, stderr));
            Assert.Equal(64, ApiDocCommand.Run([output, "second"], stdout, stderr));
            Assert.Contains("usage: quandle api-doc", stderr.ToString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
