namespace Quandle.DemoServer.Game;

/// <summary>
/// The lobby's chat: the lines said and who said them. A line is 1 to <see cref="MaxLength"/> characters once
/// trimmed, without control characters.
/// </summary>
public sealed class LobbyChat
{
    public const int MaxLength = 120;

    private static readonly string[] Chatter =
    {
        "Good luck everyone!", "Tiger is hot tonight.", "Dragon, dragon, dragon!", "Anyone at the Royal Room?",
        "Just won three in a row.", "Tie pays nine to one, feeling brave?", "See you at the Gold Room.", "Nice hand!",
    };

    /// <summary>The line to say, trimmed, or the reason it is refused.</summary>
    public static (string? Line, string? Refusal) Check(string text)
    {
        string line = text.Trim();
        if (line.Length == 0) return (null, "a chat line needs some text");
        if (line.Length > MaxLength) return (null, $"a chat line is at most {MaxLength} characters, not {line.Length}");
        if (line.Any(char.IsControl)) return (null, "a chat line has no control characters");
        return (line, null);
    }

    /// <summary>Something a player of the world might say.</summary>
    public static string Idle(Random random) => Chatter[random.Next(Chatter.Length)];
}
