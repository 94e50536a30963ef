using System.Diagnostics;
using Quandle.DemoServer.Gateway;
using Quandle.DemoServer.Protocol;

namespace Quandle.DemoServer.Game;

/// <summary>
/// The game: accounts, the lobby's tables with their bots and rounds, and the handling of every client
/// frame. One lock guards all game state; sending only queues frames, so nothing blocks under it.
/// </summary>
public sealed partial class World
{
    private static readonly string[] BotNames = { "Ada", "Bo", "Cyd", "Dee", "Eli", "Fay" };

    private readonly object _gate = new();
    private readonly ServerOptions _options;
    private readonly ServerLog _log;
    private readonly Random _random;
    private readonly Shoe[] _shoes;
    private readonly SubstitutionCodec _codec;
    private readonly List<Session> _sessions = new();
    private readonly Leaderboard _board;
    private readonly WinnerFeed _winners;

    public World(ServerOptions options, ServerLog log, Accounts accounts, SubstitutionCodec codec, Random random)
    {
        _options = options;
        _log = log;
        Accounts = accounts;
        _codec = codec;
        _random = random;
        Tables = new[]
        {
            new Table(1, "Jade Room", 10, 500, 6),
            new Table(2, "Gold Room", 100, 5000, 6),
            new Table(3, "Royal Room", 1000, 50000, 4),
        };
        _shoes = Tables.Select(_ => new Shoe(new Random(random.Next()))).ToArray();
        _board = new Leaderboard(new Random(random.Next()));
        _winners = new WinnerFeed(_board, Tables, new Random(random.Next()));
        int botIndex = 0;
        foreach (var table in Tables)
        {
            for (int i = 0; i < options.BotsPerTable && i < table.Seats.Length - 1; i++, botIndex++)
            {
                var bot = new Account(-(botIndex + 1), "bot", "Bot " + BotNames[botIndex % BotNames.Length], table.MaxBet * 20L) { IsBot = true };
                table.Seats[i] = new TableSeat(bot, null);
            }
        }
    }

    public Accounts Accounts { get; }

    public IReadOnlyList<Table> Tables { get; }

    public void Opened(Session session)
    {
        lock (_gate) _sessions.Add(session);
    }

    public void Closed(Session session)
    {
        lock (_gate)
        {
            _sessions.Remove(session);
            LeaveTable(session);
            if (session.Account is { } a) _log.Line($"{session.Tag} uid {a.Uid} left with balance {a.Balance}");
        }
    }

    /// <summary>Handles one frame of a client; a protocol error answers ERROR 3 and closes the connection.</summary>
    public void Handle(Session session, byte[] frame)
    {
        lock (_gate)
        {
            session.LastSeen = Environment.TickCount64;
            try
            {
                var r = new FrameReader(frame);
                switch (r.Cmd)
                {
                    case Cmd.Login: Login(session, r); break;
                    case Cmd.Heartbeat: session.Send(new FrameWriter(Cmd.Heartbeat).I64(r.I64()).I64(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).ToFrame()); break;
                    case Cmd.Echo: session.Send(new FrameWriter(Cmd.Echo).Bytes(r.Bytes()).ToFrame()); break;
                    case Cmd.Stream when _options.AllowStream: Stream(session, r); break;
                    case Cmd.Stream: Error(session, ErrorCode.UnknownCommand, "unknown command 4: this server does not stream (--stream)"); break;
                    default:
                        if (session.Account is null) Error(session, ErrorCode.LoginFirst, "login first");
                        else Play(session, r);
                        break;
                }
            }
            catch (ProtocolException ex)
            {
                Error(session, ErrorCode.BadMessage, ex.Message);
                session.Close("protocol error: " + ex.Message);
            }
        }
    }

    /// <summary>Runs the tables' rounds and the idle check until <paramref name="stop"/> is cancelled.</summary>
    public Task RunAsync(CancellationToken stop)
    {
        var loops = Tables.Select(t => RunTableAsync(t, stop)).Append(RunIdleCheckAsync(stop)).Append(RunChatterAsync(stop));
        return Task.WhenAll(loops);
    }

    // ----- messages -----

    private void Login(Session session, FrameReader r)
    {
        byte check = r.U8();
        byte[] sealedBytes = r.Bytes();
        if (session.Account is not null)
        {
            Error(session, ErrorCode.AlreadyLoggedIn, "already logged in");
            return;
        }
        byte[] payload;
        try
        {
            payload = _codec.Open(check, sealedBytes);
        }
        catch (ProtocolException ex)
        {
            _log.Line($"{session.Tag} login refused: {ex.Message}");
            SendLogin(session, LoginResult.BadCheck, null);
            session.Close("login payload did not decode");
            return;
        }
        var p = FrameReader.OverPayload(payload, Cmd.Login);
        int uid = p.I32();
        string token = p.Str();
        var account = Accounts.Verify(uid, token);
        if (account is null)
        {
            _log.Line($"{session.Tag} login refused: uid {uid} with a wrong token");
            SendLogin(session, LoginResult.BadToken, null);
            return;
        }
        foreach (var other in _sessions)
        {
            if (other != session && other.Account == account)
            {
                Error(other, ErrorCode.SignedInElsewhere, "signed in elsewhere");
                LeaveTable(other);
                other.Account = null;
                other.Close("the account signed in on another connection");
            }
        }
        session.Account = account;
        _log.Line($"{session.Tag} login uid {uid} ({account.Name}), balance {account.Balance}");
        SendLogin(session, LoginResult.Ok, account);
    }

    private void Stream(Session session, FrameReader r)
    {
        int count = r.I32();
        int size = r.U16();
        FrameStream.Check(count, size);
        if (!session.TryBeginStream())
        {
            Error(session, ErrorCode.Busy, "a stream is already running on this connection");
            return;
        }
        _log.Line($"{session.Tag} stream of {count} frames of {size} bytes");
        _ = Task.Run(() => FrameStream.SendAsync(session, count, size, _log));
    }

    private void SendLogin(Session session, byte result, Account? account)
    {
        var payload = FrameWriter.Payload().U8(result).I32(account?.Uid ?? 0).Str(account?.Name ?? string.Empty).I64(account?.Balance ?? 0).ToPayload();
        var (check, sealedBytes) = _codec.Seal(payload);
        session.Send(new FrameWriter(Cmd.Login).U8(check).Bytes(sealedBytes).ToFrame());
    }

    private void Play(Session session, FrameReader r)
    {
        var account = session.Account!;
        switch (r.Cmd)
        {
            case Cmd.Lobby:
                var lobby = new FrameWriter(Cmd.Lobby).U16((ushort)Tables.Count);
                foreach (var t in Tables)
                    lobby.I32(t.Id).Str(t.Name).I32(t.MinBet).I32(t.MaxBet).U8((byte)t.Seats.Length).U8((byte)t.Occupied).U8(t.Phase);
                session.Send(lobby.ToFrame());
                break;
            case Cmd.Sit:
                Sit(session, account, r.I32());
                break;
            case Cmd.Leave:
                byte left = session.Table is null ? LeaveResult.NotSeated : LeaveResult.Ok;
                LeaveTable(session);
                session.Send(new FrameWriter(Cmd.Leave).U8(left).ToFrame());
                break;
            case Cmd.Bet:
                Bet(session, account, r.U8(), r.I32());
                break;
            case Cmd.Balance:
                session.Send(new FrameWriter(Cmd.Balance).I64(account.Balance).ToFrame());
                break;
            case Cmd.Leaderboard: Leaders(session, account, r); break;
            case Cmd.Chat: Chat(session, account, r); break;
            case Cmd.Winners: Winners(session); break;
            default:
                Error(session, ErrorCode.UnknownCommand, $"unknown command {r.Cmd}");
                break;
        }
    }

    /// <summary>
    /// Seats the player. One player holds one seat per table: a player who left with stakes still in the
    /// round gets that seat back, stakes and all, so the table's maximum holds for the round whatever they do.
    /// </summary>
    private void Sit(Session session, Account account, int tableId)
    {
        var table = Tables.FirstOrDefault(t => t.Id == tableId);
        int held = table?.SeatOf(account) ?? -1;
        byte result =
            table is null ? SitResult.NoSuchTable
            : session.Table is not null ? SitResult.AlreadySeated
            : held >= 0 ? SitResult.Ok
            : account.Balance < table.MinBet ? SitResult.NotEnoughChips
            : table.FreeSeat() < 0 ? SitResult.TableFull
            : SitResult.Ok;
        if (result != SitResult.Ok)
        {
            session.Send(new FrameWriter(Cmd.Sit).U8(result).I32(tableId).U8(255).ToFrame());
            return;
        }
        int seat;
        if (held >= 0)
        {
            // Held by a connection of this account that left it (or was replaced by a sign-in here).
            seat = held;
            var taken = table!.Seats[seat]!;
            taken.Session = session;
            taken.Leaving = false;
        }
        else
        {
            seat = table!.FreeSeat();
            table.Seats[seat] = new TableSeat(account, session);
        }
        session.Table = table;
        session.Seat = seat;
        _log.Line($"{session.Tag} uid {account.Uid} sits at {table.Name} seat {seat}");
        session.Send(new FrameWriter(Cmd.Sit).U8(SitResult.Ok).I32(table.Id).U8((byte)seat).ToFrame());
        session.Send(TableState(table));
        BroadcastSeat(table, seat, except: session);
    }

    private void Bet(Session session, Account account, byte area, int amount)
    {
        var table = session.Table;
        var seat = table?.Seats[session.Seat];
        byte result =
            table is null || seat is null ? BetResult.NotSeated
            : table.Phase != Table.Betting ? BetResult.NotBettingTime
            : area >= DragonTiger.Areas ? BetResult.BadArea
            : amount < table.MinBet || seat.TotalStake + amount > table.MaxBet ? BetResult.OutsideLimits
            : amount > account.Balance ? BetResult.NotEnoughChips
            : BetResult.Ok;
        if (result == BetResult.Ok)
        {
            account.Balance -= amount;
            seat!.Stakes[area] += amount;
        }
        session.Send(new FrameWriter(Cmd.Bet).U8(result).U8(area).I32(amount).I64(account.Balance).ToFrame());
        if (result == BetResult.Ok) Broadcast(table!, new FrameWriter(Cmd.PlayerBet).U8((byte)session.Seat).U8(area).I32(amount).ToFrame());
    }

    private void LeaveTable(Session session)
    {
        var table = session.Table;
        if (table is null) return;
        int index = session.Seat;
        var seat = table.Seats[index];
        session.Table = null;
        session.Seat = -1;
        if (seat is null || seat.Session != session) return;
        if (seat.TotalStake > 0)
        {
            // The stakes stay in play; the seat empties when the round is settled.
            seat.Session = null;
            seat.Leaving = true;
            return;
        }
        table.Seats[index] = null;
        BroadcastSeat(table, index, except: null);
    }

    // ----- rounds -----

    private async Task RunTableAsync(Table table, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                List<(long Due, int Seat, byte Area, int Amount)> botBets;
                long bettingEnds;
                lock (_gate)
                {
                    if (!table.HasHumans)
                    {
                        table.Phase = Table.Idle;
                        botBets = null!;
                        bettingEnds = 0;
                    }
                    else
                    {
                        table.RoundId++;
                        table.Phase = Table.Betting;
                        bettingEnds = clock.ElapsedMilliseconds + _options.BetMs;
                        table.PhaseEndsAt = bettingEnds;
                        Broadcast(table, new FrameWriter(Cmd.RoundStart).I32(table.RoundId).I32(_options.BetMs).ToFrame());
                        botBets = PlanBotBets(table, clock.ElapsedMilliseconds);
                    }
                }
                if (bettingEnds == 0)
                {
                    await Task.Delay(50, stop).ConfigureAwait(false);
                    continue;
                }
                foreach (var bet in botBets)
                {
                    long wait = bet.Due - clock.ElapsedMilliseconds;
                    if (wait > 0) await Task.Delay((int)wait, stop).ConfigureAwait(false);
                    lock (_gate) PlaceBotBet(table, bet.Seat, bet.Area, bet.Amount);
                }
                long rest = bettingEnds - clock.ElapsedMilliseconds;
                if (rest > 0) await Task.Delay((int)rest, stop).ConfigureAwait(false);
                lock (_gate) Settle(table, _shoes[table.Id - 1]);
                await Task.Delay(_options.ResultMs, stop).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    private List<(long, int, byte, int)> PlanBotBets(Table table, long now)
    {
        var plan = new List<(long, int, byte, int)>();
        for (int i = 0; i < table.Seats.Length; i++)
        {
            if (table.Seats[i] is not { Session: null, Leaving: false, Account.IsBot: true }) continue;
            byte area = _random.Next(10) == 0 ? DragonTiger.Tie : (byte)_random.Next(2);
            int amount = table.MinBet * (1 + _random.Next(5));
            plan.Add((now + (long)(_random.NextDouble() * _options.BetMs * 0.8), i, area, amount));
        }
        plan.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return plan;
    }

    private void PlaceBotBet(Table table, int index, byte area, int amount)
    {
        if (table.Phase != Table.Betting || table.Seats[index] is not { Account.IsBot: true } seat) return;
        var bot = seat.Account;
        if (bot.Balance < table.MaxBet) bot.Balance = table.MaxBet * 20L; // the house tops its bots up
        bot.Balance -= amount;
        seat.Stakes[area] += amount;
        Broadcast(table, new FrameWriter(Cmd.PlayerBet).U8((byte)index).U8(area).I32(amount).ToFrame());
    }

    private void Settle(Table table, Shoe shoe)
    {
        table.Phase = Table.Showing;
        var dragon = shoe.Draw();
        var tiger = shoe.Draw();
        byte winner = DragonTiger.Winner(dragon, tiger);
        Broadcast(table, new FrameWriter(Cmd.Deal).U8(dragon.Code).U8(tiger.Code).ToFrame());
        for (int i = 0; i < table.Seats.Length; i++)
        {
            var seat = table.Seats[i];
            if (seat is null) continue;
            long stake = seat.TotalStake;
            long payout = 0;
            for (byte area = 0; area < DragonTiger.Areas; area++) payout += DragonTiger.Payout(area, seat.Stakes[area], winner);
            Array.Clear(seat.Stakes);
            seat.Account.Balance += payout;
            if (payout > stake) _winners.Record(seat.Account.Name, payout - stake, table.Name);
            seat.Session?.Send(new FrameWriter(Cmd.Result).I32(table.RoundId).U8(winner).I64(stake).I64(payout).I64(seat.Account.Balance).ToFrame());
            if (seat.Leaving)
            {
                table.Seats[i] = null;
                BroadcastSeat(table, i, except: null);
            }
            else if (stake > 0)
            {
                BroadcastSeat(table, i, except: null);
            }
        }
        _log.Line($"{table.Name} round {table.RoundId}: dragon {dragon}, tiger {tiger}, winner {winner}");
    }

    private async Task RunIdleCheckAsync(CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(1000, stop).ConfigureAwait(false);
                long limit = Environment.TickCount64 - _options.IdleSeconds * 1000L;
                lock (_gate)
                {
                    foreach (var s in _sessions.Where(s => s.LastSeen < limit).ToList())
                        s.Close($"no message for {_options.IdleSeconds} s");
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    // ----- frames -----

    private static byte[] TableState(Table table)
    {
        var w = new FrameWriter(Cmd.TableState).I32(table.Id).U8(table.Phase).I32(table.RoundId).U8((byte)table.Occupied);
        for (int i = 0; i < table.Seats.Length; i++)
            if (table.Seats[i] is { } s) w.U8((byte)i).Str(s.Account.Name).I64(s.Account.Balance).U8(s.Account.IsBot ? (byte)1 : (byte)0);
        return w.ToFrame();
    }

    private static void BroadcastSeat(Table table, int index, Session? except)
    {
        var s = table.Seats[index];
        var frame = new FrameWriter(Cmd.Seat).U8((byte)index).U8(s is null ? (byte)0 : (byte)1)
            .Str(s?.Account.Name ?? string.Empty).I64(s?.Account.Balance ?? 0).U8(s?.Account.IsBot == true ? (byte)1 : (byte)0).ToFrame();
        foreach (var h in table.Humans())
            if (h != except) h.Send(frame);
    }

    private static void Broadcast(Table table, byte[] frame)
    {
        foreach (var h in table.Humans()) h.Send(frame);
    }

    private static void Error(Session session, ushort code, string message) =>
        session.Send(new FrameWriter(Cmd.Error).U16(code).Str(message).ToFrame());
}
