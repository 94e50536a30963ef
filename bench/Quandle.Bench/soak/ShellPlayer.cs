using System.Numerics;
using Quandle.Platform.Input;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Bench.Soak;

/// <summary>
/// Plays the demo game in the soak's shell with clicks on its buttons, as a player would: the guest login,
/// a table from the lobby, a chip and a bet area in most rounds, the back button after one to three
/// results, a pause in the lobby, now and then a log-out and a new login. Four times a second, while no
/// input is queued, it reads where the game is (one line from the scripts) and decides.
/// </summary>
internal sealed class ShellPlayer
{
    private const int ThinkEveryFrames = 15;

    // Where the game is: the open view, the table's phase, results and round, whether a login is under way,
    // the lobby's table count, and the other players and the server's bots at the table.
    private const string Probe =
        "local v = (MessageBox and MessageBox.go ~= nil) and 'box' or (TableView and TableView.IsOpen()) and 'table' " +
        "or (LobbyView and LobbyView.IsOpen()) and 'lobby' or (LoginView and LoginView.IsOpen()) and 'login' or 'none' " +
        "if GameTable == nil then return v end " +
        "local others, bots = 0, 0 " +
        "for s, p in pairs(GameTable.seats) do if s ~= GameTable.seat then if p.bot then bots = bots + 1 else others = others + 1 end end end " +
        "return v .. '|' .. GameTable.phase .. '|' .. GameTable.results .. '|' .. GameTable.roundId .. '|' .. tostring(LoginManager.busy) .. '|' .. #Lobby.tables .. '|' .. others .. '|' .. bots";

    private readonly SoakShell _shell;
    private readonly Random _random;
    private int _frame;
    private string _place = "none";
    private double _placeSince;
    private double _waitUntil;
    private int _betRound = -1;
    private int _roundsToPlay;
    private int _table;
    private int _visitsSinceLogin;

    public ShellPlayer(SoakShell shell, int seed)
    {
        _shell = shell;
        _random = new Random(seed);
    }

    public int Logins { get; private set; }
    public int Visits { get; private set; }
    public int Bets { get; private set; }
    public int Clicks { get; private set; }

    /// <summary>Table visits that saw another player (a protocol bot) seated, and that saw the server's bots.</summary>
    public int VisitsWithPlayers { get; private set; }
    public int VisitsWithServerBots { get; private set; }

    private bool _sawPlayers, _sawServerBots;

    /// <summary>Seconds the game has stayed in one place, as the latest probe saw it.</summary>
    public double SecondsInPlace => Now - _placeSince;

    public string Place => _place;

    private double Now => _shell.Engine.Time.RealtimeSinceStartup;

    /// <summary>Called once a frame.</summary>
    public void Tick()
    {
        if (++_frame % ThinkEveryFrames != 0 || _shell.Input.PendingFrames > 0) return;
        var lua = _shell.Lua;
        if (lua?.Vm is null) return;
        string state = lua.InvokeString<string>(Probe) ?? "none";
        var f = state.Split('|');
        if (f[0] != _place)
        {
            _place = f[0];
            _placeSince = Now;
            _waitUntil = Now + Pause(_place);
        }
        if (Now < _waitUntil) return;
        switch (_place)
        {
            case "box":
                Click("MessageBox", "Box/BtnOk", 1);
                break;
            case "login" when f.Length > 4 && f[4] == "false":
                if (Click("LoginView", "Panel/BtnGuest", 5)) Logins++;
                break;
            case "lobby" when f.Length > 5 && f[5] == "3":
                Lobby();
                break;
            case "table" when f.Length > 7:
                if (!_sawPlayers && f[6] != "0") { _sawPlayers = true; VisitsWithPlayers++; }
                if (!_sawServerBots && f[7] != "0") { _sawServerBots = true; VisitsWithServerBots++; }
                AtTable(int.Parse(f[1]), int.Parse(f[2]), int.Parse(f[3]));
                break;
        }
    }

    // How long a player looks at a place before acting there.
    private double Pause(string place) => place switch
    {
        "lobby" => 1.0 + _random.NextDouble() * 3,
        "login" => 0.5 + _random.NextDouble(),
        "box" => 0.5,
        _ => 0.3,
    };

    private void Lobby()
    {
        if (_visitsSinceLogin >= 4)
        {
            // Back to the login screen now and then: the socket closes and a new login opens another.
            _visitsSinceLogin = 0;
            Click("LobbyView", "TopBar/BtnLogout", 3);
            return;
        }
        _table = _random.Next(3) < 2 ? 1 : 2;
        if (!Click("LobbyView", $"List/View/Grid/Row{_table:00}/BtnJoin", 5)) return;
        _roundsToPlay = _random.Next(1, 4);
        _betRound = -1;
        _sawPlayers = _sawServerBots = false;
        Visits++;
        _visitsSinceLogin++;
    }

    private void AtTable(int phase, int results, int round)
    {
        if (results >= _roundsToPlay)
        {
            Click("TableView", "TopBar/BtnBack", 3);
            return;
        }
        if (phase != 1 || round == _betRound || _random.Next(6) == 0) return;
        _betRound = round;
        int chip = _table == 1 ? (_random.Next(3) switch { 0 => 10, 1 => 50, _ => 100 }) : (_random.Next(2) == 0 ? 100 : 500);
        string area = _random.Next(10) == 0 ? "Tie" : _random.Next(2) == 0 ? "Dragon" : "Tiger";
        if (Click("TableView", "Tray/Chip" + chip, 0) && Click("TableView", "Areas/" + area, 0)) Bets++;
    }

    /// <summary>Queues a click on the node at <paramref name="path"/> under the view, and a pause after it.</summary>
    private bool Click(string view, string path, double thenWait)
    {
        var node = _shell.Engine.FindNode(view)?.Find(path);
        if (node is null || !node.ActiveInHierarchy) return false;
        if (ScreenPoint(node) is not { } point) return false;
        _shell.Input.Click(point).Idle(2);
        Clicks++;
        _waitUntil = Now + thenWait;
        return true;
    }

    // The centre of the node's collider (or widget), through the camera that draws its layer.
    private static Vector2? ScreenPoint(Node node)
    {
        var local = Vector3.Zero;
        if (node.GetComponent<UiBoxCollider>() is { } collider) local = collider.Center;
        else if (node.GetComponent<UiWidget>() is { } widget)
        {
            var d = widget.DrawingDimensions;
            local = new Vector3((d.X + d.Z) * 0.5f, (d.Y + d.W) * 0.5f, 0);
        }
        UiCamera? best = null;
        foreach (var c in UiSystem.Of(node.Engine).Cameras)
        {
            if (!c.IsActiveAndEnabled || !c.Sees(node.Layer)) continue;
            if (best is null || c.Depth > best.Depth) best = c;
        }
        return best?.WorldToScreenPoint(node.TransformPoint(local));
    }
}
