namespace Framework;

/// <summary>The keys of the shell's bus messages (case-sensitive).</summary>
public static class EventName
{
    public const string Extract_Confirm = "extract_confirm";
    public const string Update_Message = "update_message";
    public const string Update_Complete = "update_complete";
    public const string Update_Failed = "update_failed";
    public const string Checking_Update = "Checking_Update";
    public const string Enter_Lobby = "enter_lobby";
    public const string Exit_Lobby = "exit_lobby";
    public const string Enter_Selections = "enter_selections";
    public const string Exit_Selections = "exit_selections";
    public const string Show_More_Game = "show_more_game";
    public const string Hide_More_Game = "hide_more_game";
}
