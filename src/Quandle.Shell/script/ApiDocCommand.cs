using System.Text;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Lua.Binding.Reference;
using Quandle.Platform.Storage;

namespace Framework;

/// <summary>
/// <c>quandle api-doc [OUTPUT]</c>: writes the script API reference (default <c>docs/api.md</c>) from the binding
/// of a VM bound exactly as <see cref="LuaManager"/> binds the game's VM, so the reference lists what scripts see.
/// </summary>
public static class ApiDocCommand
{
    public const string DefaultOutput = "docs/api.md";

    public const string Usage = "usage: quandle api-doc [OUTPUT]   write the script API reference (default " + DefaultOutput + ")";

    public static int Run(IReadOnlyList<string> args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        if (args.Count > 1 || args.Any(a => a.StartsWith('-')))
        {
            stderr.WriteLine(Usage);
            return 64;
        }
        string output = args.Count == 1 ? args[0] : DefaultOutput;
        var (text, missing) = Generate();
        try
        {
            AtomicFile.WriteAllBytes(output, Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"quandle api-doc: cannot write {output}: {e.Message}");
            return 1;
        }
        stdout.WriteLine($"wrote {output}");
        if (missing.Count > 0)
        {
            stderr.WriteLine($"quandle api-doc: warning: {missing.Count} without a description (listed in the summary):");
            foreach (string m in missing) stderr.WriteLine("  " + m);
        }
        return 0;
    }

    /// <summary>The reference text and what in it has no description.</summary>
    public static (string Text, IReadOnlyList<string> Undescribed) Generate()
    {
        using var vm = LuaManager.CreateBoundVm();
        var reference = LuaApiReference.Of(LuaClassRegistry.Of(vm));
        var text = new StringWriter { NewLine = "\n" };
        reference.Write(text);
        return (text.ToString(), reference.Undescribed());
    }
}
