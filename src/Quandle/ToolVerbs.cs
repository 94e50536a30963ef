using System.Runtime.CompilerServices;

namespace Quandle;

/// <summary>
/// The verbs of the build tools (Quandle.Tools). They live apart from <see cref="Program.Main"/>, and are never
/// inlined into it, so that playing never loads the tools' assembly: compiling a method loads the assemblies it calls.
/// </summary>
internal static class ToolVerbs
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Pack(string[] args) => Quandle.Packer.PackCommand.Run(args, Quandle.Packer.PackArchives.Writer);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Keygen(string[] args) => Quandle.Packer.KeygenCommand.Run(args);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Test(string[] args) => Framework.LuaTestRunner.Run(args, Console.Out);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int ApiDoc(string[] args) => Framework.ApiDocCommand.Run(args);
}
