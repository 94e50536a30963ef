using Quandle.DemoServer.Gateway;
using Quandle.DemoServer.Protocol;

namespace Quandle.DemoServer.Game;

/// <summary>The lobby's social side: the chips leaderboard, the lobby chat and the winners' feed.</summary>
public sealed partial class World
{
    /// <summary>Seconds between the lines the world's players say in the chat.</summary>
    public const int ChatterSeconds = 7;

    private void Leaders(Session session, Account account, FrameReader r)
    {
        int offset = r.I32();
        int count = r.U16();
        if (offset < 0 || count < 1 || count > Leaderboard.MaxPage)
            throw new ProtocolException($"a leaderboard page starts at 0 or later and holds 1..{Leaderboard.MaxPage} entries, not {count} from {offset}");
        var online = _sessions.Select(s => s.Account).OfType<Account>();
        var (entries, yourRank) = _board.Page(offset, count, online, account);
        var w = new FrameWriter(Cmd.Leaderboard).I32(Leaderboard.Size).I32(offset).I32(yourRank).U16((ushort)entries.Count);
        foreach (var e in entries) w.I32(e.Rank).Str(e.Name).I64(e.Chips).U8(e.IsYou ? (byte)1 : (byte)0);
        session.Send(w.ToFrame());
    }

    private void Chat(Session session, Account account, FrameReader r)
    {
        var (line, refusal) = LobbyChat.Check(r.Str());
        if (line is null)
        {
            Error(session, ErrorCode.ChatRefused, refusal!);
            return;
        }
        _log.Line($"{session.Tag} chat: {line}");
        SayToAll(account.Uid, account.Name, line);
    }

    private void Winners(Session session)
    {
        var w = new FrameWriter(Cmd.Winners).U8((byte)_winners.Latest.Count);
        foreach (var (name, amount, table) in _winners.Latest) w.Str(name).I64(amount).Str(table);
        session.Send(w.ToFrame());
    }

    private void SayToAll(int uid, string name, string line)
    {
        var frame = new FrameWriter(Cmd.Chat).I32(uid).Str(name).Str(line).ToFrame();
        foreach (var s in _sessions)
            if (s.Account is not null) s.Send(frame);
    }

    /// <summary>The world's players chat now and then while anyone is logged in.</summary>
    private async Task RunChatterAsync(CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(ChatterSeconds * 1000, stop).ConfigureAwait(false);
                lock (_gate)
                {
                    if (_sessions.All(s => s.Account is null)) continue;
                    SayToAll(0, _board.NameAt(_random.Next(100)), LobbyChat.Idle(_random));
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }
}
