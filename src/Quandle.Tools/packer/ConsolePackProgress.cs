/*
 * Writes pack progress as plain lines to two writers, the console's unless others are given, and
 * counts the warnings. Step resets the tenth that Item remembers, so each step reports from its
 * own start.
 */
namespace Quandle.Packer;

/// <summary>Progress on the console: steps and notes on stdout, warnings on stderr, long steps about every tenth.</summary>
public sealed class ConsolePackProgress : IPackProgress
{
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private int _lastTenth = -1;

    public ConsolePackProgress(TextWriter? output = null, TextWriter? error = null)
    {
        _out = output ?? Console.Out;
        _err = error ?? Console.Error;
    }

    public int Warnings { get; private set; }

    public void Step(int number, int total, string title)
    {
        _lastTenth = -1;
        _out.WriteLine($"[{number}/{total}] {title}");
    }

    public void Item(int done, int total, string what)
    {
        if (total < 10) return;
        // Integer division rounds down: of 25 items, the first prints as 0%, the second is silent
        // and the third prints as 10%. Equal tenths print once.
        int tenth = done * 10 / total;
        if (tenth == _lastTenth) return;
        _lastTenth = tenth;
        _out.WriteLine($"      {done}/{total} ({tenth * 10}%) {what}");
    }

    public void Note(string message) => _out.WriteLine("      " + message);

    public void Warning(string file, string message)
    {
        Warnings++;
        _err.WriteLine($"quandle pack: warning: {file}: {message}");
    }
}
