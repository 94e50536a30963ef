namespace Quandle.Packer;

/// <summary>Where the packer reports what it is doing.</summary>
public interface IPackProgress
{
    /// <summary>A new step begins (numbered by the packer).</summary>
    void Step(int number, int total, string title);

    /// <summary>Progress inside a long step; called for every item, the reporter decides what to show.</summary>
    void Item(int done, int total, string what);

    /// <summary>A fact worth a line (an atlas's page size, an archive's size).</summary>
    void Note(string message);

    /// <summary>Something accepted but probably not meant (a language line without text).</summary>
    void Warning(string file, string message);
}
