using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Extension;
using Framework;
using Quandle.DemoLauncher;
using Quandle.DemoServer.Game;
using Quandle.DemoServer.Protocol;

namespace Quandle.Shell.Tests.Net;

public sealed class DemoServerTests : IClassFixture<DemoServerFixture>, IDisposable
{
    private readonly DemoServerFixture _server;
    private readonly NetTestEngine _engine = new();

    public DemoServerTests(DemoServerFixture server) => _server = server;

    public void Dispose() => _engine.Dispose();

    private (bool Ok, byte[] Body) Post(string url, params (string, string)[] fields)
    {
        var form = new WebForm();
        foreach (var (k, v) in fields) form.AddField(k, v);
        (bool, byte[])? result = null;
        XNetwork.Request(_engine.Engine, url, form, (ok, body) => result = (ok, body));
        _engine.StepUntil(() => result is not null, "the answer of " + url);
        return result!.Value;
    }

    /// <summary>The scripts' login: keys, then the hybrid-encrypted guest login, then the byte maps.</summary>
    private JsonElement GuestLogin(string device) => GuestLogin(_server.Server, device);

    private JsonElement GuestLogin(Quandle.DemoServer.DemoServer server, string device)
    {
        string apiUrl = $"http://127.0.0.1:{server.HttpPort}/api.php";
        var (ok, body) = Post(apiUrl, ("act", "keys"));
        Assert.True(ok);
        var keys = JsonDocument.Parse(body).RootElement;
        XNetwork.SetPrivateKey(_engine.Shell, keys.GetProperty("aesKey").GetString()!, keys.GetProperty("aesVec").GetString()!, keys.GetProperty("eventKey").GetString()!);
        Assert.Equal(server.Keys!.PublicKeyBase64, _engine.Shell.Keys.AesKey);

        string[] sealedLogin = XNetwork.EncryptData(_engine.Shell, JsonSerializer.Serialize(new { device, name = "Tess" }));
        (ok, body) = Post(apiUrl, ("act", "guest"), ("key", sealedLogin[0]), ("data", sealedLogin[1]));
        Assert.True(ok, Encoding.UTF8.GetString(body));
        var answer = JsonDocument.Parse(XNetwork.DecryptData(_engine.Shell.Log, body)).RootElement.Clone();
        XNetwork.SetByteMap(_engine.Shell, answer.GetProperty("sendMap").GetString()!, answer.GetProperty("recvMap").GetString()!);
        return answer;
    }

    private void SocketLogin(GameClient client, int uid, string token, byte expectedResult = LoginResult.Ok)
    {
        var payload = new ByteBuffer();
        payload.WriteInt(uid);
        payload.WriteString(token);
        XNetwork.EncodeBuffer(_engine.Shell.ByteMap, payload.ToBytes(), (check, encoded) => client.Send(Cmd.Login, b =>
        {
            b.WriteByte(check);
            b.WriteBytes(encoded, true);
        }));
        var reply = client.Next(Cmd.Login);
        byte replyCheck = reply.ReadByte();
        byte[] sealedReply = reply.ReadBytes();
        XNetwork.DecodeBuffer(_engine.Shell.ByteMap, sealedReply, replyCheck, (result, decoded) =>
        {
            Assert.Equal(0, result);
            var fields = new ByteBuffer(decoded);
            Assert.Equal(expectedResult, fields.ReadByte());
            if (expectedResult == LoginResult.Ok) Assert.Equal(uid, fields.ReadInt());
        });
    }

    [Fact]
    public void A_guest_logs_in_sits_bets_and_is_paid_by_the_rules()
    {
        var login = GuestLogin("device-play");
        int uid = login.GetProperty("uid").GetInt32();
        Assert.Equal(Accounts.StartingBalance, login.GetProperty("balance").GetInt64());
        using var client = new GameClient(webSocket: false);
        client.Connect(login.GetProperty("tcpHost").GetString()!, login.GetProperty("tcpPort").GetInt32());
        SocketLogin(client, uid, login.GetProperty("token").GetString()!);

        client.Send(Cmd.Lobby);
        var lobby = client.Next(Cmd.Lobby);
        Assert.Equal(3, lobby.ReadShort());
        Assert.Equal(1, lobby.ReadInt());
        Assert.Equal("Jade Room", lobby.ReadString());
        Assert.Equal(10, lobby.ReadInt());
        Assert.Equal(500, lobby.ReadInt());

        client.Send(Cmd.Bet, b => { b.WriteByte(DragonTiger.Dragon); b.WriteInt(100); });
        Assert.Equal(BetResult.NotSeated, client.Next(Cmd.Bet).ReadByte());

        client.Send(Cmd.Sit, b => b.WriteInt(1));
        var sit = client.Next(Cmd.Sit);
        Assert.Equal(SitResult.Ok, sit.ReadByte());
        Assert.Equal(1, sit.ReadInt());
        byte seat = sit.ReadByte();
        var state = client.Next(Cmd.TableState);
        Assert.Equal(1, state.ReadInt());

        client.Next(Cmd.RoundStart);
        client.Send(Cmd.Bet, b => { b.WriteByte(DragonTiger.Dragon); b.WriteInt(5); });
        Assert.Equal(BetResult.OutsideLimits, client.Next(Cmd.Bet).ReadByte());
        client.Send(Cmd.Bet, b => { b.WriteByte(7); b.WriteInt(50); });
        Assert.Equal(BetResult.BadArea, client.Next(Cmd.Bet).ReadByte());
        client.Send(Cmd.Bet, b => { b.WriteByte(DragonTiger.Dragon); b.WriteInt(100); });
        var bet = client.Next(Cmd.Bet);
        Assert.Equal(BetResult.Ok, bet.ReadByte());
        bet.ReadByte();
        bet.ReadInt();
        Assert.Equal(Accounts.StartingBalance - 100, bet.ReadLong());
        client.Send(Cmd.Bet, b => { b.WriteByte(DragonTiger.Tie); b.WriteInt(401); }); // 100 + 401 is over the table's 500
        Assert.Equal(BetResult.OutsideLimits, client.Next(Cmd.Bet).ReadByte());

        var deal = client.Next(Cmd.Deal);
        var dragon = deal.ReadByte();
        var tiger = deal.ReadByte();
        var result = client.Next(Cmd.Result);
        result.ReadInt();
        byte winner = result.ReadByte();
        int dragonRank = dragon & 15, tigerRank = tiger & 15;
        Assert.Equal(dragonRank > tigerRank ? DragonTiger.Dragon : tigerRank > dragonRank ? DragonTiger.Tiger : DragonTiger.Tie, winner);
        Assert.Equal(100, result.ReadLong());
        long expectedPayout = winner == DragonTiger.Dragon ? 200 : winner == DragonTiger.Tie ? 50 : 0;
        Assert.Equal(expectedPayout, result.ReadLong());
        Assert.Equal(Accounts.StartingBalance - 100 + expectedPayout, result.ReadLong());

        client.Send(Cmd.Bet, b => { b.WriteByte(DragonTiger.Tiger); b.WriteInt(10); }); // the cards are out
        Assert.Equal(BetResult.NotBettingTime, client.Next(Cmd.Bet).ReadByte());
        client.Send(Cmd.Balance);
        Assert.Equal(Accounts.StartingBalance - 100 + expectedPayout, client.Next(Cmd.Balance).ReadLong());
        Assert.Contains(Cmd.PlayerBet, client.Skipped); // the table's bots and our own bet were announced
        Assert.True(seat < 6);
    }

    [Fact]
    public async Task Leaving_and_sitting_again_in_a_round_gives_back_the_seat_and_its_stakes_count_against_the_limit()
    {
        // A server of its own: a betting time that the whole sequence fits in, even on a busy machine.
        string dir = Directory.CreateTempSubdirectory("quandle-demo-resit-").FullName;
        var options = new Quandle.DemoServer.ServerOptions { TcpPort = 0, HttpPort = 0, DataDir = dir, BetMs = 6000, ResultMs = 500, Seed = 7, Quiet = true };
        await using (var server = new Quandle.DemoServer.DemoServer(options, TextWriter.Null))
        {
            await server.StartAsync();
            var login = GuestLogin(server, "device-resit");
            using var client = new GameClient(webSocket: false);
            client.Connect("127.0.0.1", server.TcpPort);
            SocketLogin(client, login.GetProperty("uid").GetInt32(), login.GetProperty("token").GetString()!);

            client.Send(Cmd.Sit, b => b.WriteInt(1));
            var sit = client.Next(Cmd.Sit);
            Assert.Equal(SitResult.Ok, sit.ReadByte());
            sit.ReadInt();
            byte seat = sit.ReadByte();
            client.Next(Cmd.RoundStart);
            // The table's maximum (500) staked, then the seat left and taken again, four times in one round.
            var bets = new List<byte>();
            for (int i = 0; i < 4; i++)
            {
                client.Send(Cmd.Bet, b => { b.WriteByte(DragonTiger.Dragon); b.WriteInt(500); });
                bets.Add(client.Next(Cmd.Bet).ReadByte());
                client.Send(Cmd.Leave);
                Assert.Equal(LeaveResult.Ok, client.Next(Cmd.Leave).ReadByte());
                client.Send(Cmd.Sit, b => b.WriteInt(1));
                var again = client.Next(Cmd.Sit);
                Assert.Equal(SitResult.Ok, again.ReadByte());
                again.ReadInt();
                Assert.Equal(seat, again.ReadByte());
                var state = client.Next(Cmd.TableState);
                state.ReadInt();
                state.ReadByte();
                state.ReadInt();
                Assert.Equal(options.BotsPerTable + 1, state.ReadByte()); // the bots and the one seat
            }
            Assert.Equal(new[] { BetResult.Ok, BetResult.OutsideLimits, BetResult.OutsideLimits, BetResult.OutsideLimits }, bets);

            var result = client.Next(Cmd.Result);
            result.ReadInt();
            result.ReadByte();
            Assert.Equal(500, result.ReadLong()); // the stake of the round, on the seat taken back
            long payout = result.ReadLong();
            Assert.Equal(Accounts.StartingBalance - 500 + payout, result.ReadLong());
            client.Send(Cmd.Lobby);
            var lobby = client.Next(Cmd.Lobby);
            lobby.ReadShort();
            lobby.ReadInt();
            lobby.ReadString();
            lobby.ReadInt();
            lobby.ReadInt();
            lobby.ReadByte();
            Assert.Equal(options.BotsPerTable + 1, lobby.ReadByte());
        }
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void The_WebSocket_endpoint_carries_the_same_frames()
    {
        var login = GuestLogin("device-ws");
        using var client = new GameClient(webSocket: true);
        client.Connect(login.GetProperty("ws").GetString()!, 0);
        SocketLogin(client, login.GetProperty("uid").GetInt32(), login.GetProperty("token").GetString()!);
        client.Send(Cmd.Heartbeat, b => b.WriteLong(123456789));
        var beat = client.Next(Cmd.Heartbeat);
        Assert.Equal(123456789, beat.ReadLong());
        Assert.True(beat.ReadLong() > 0);
    }

    [Fact]
    public void The_tcp_port_answers_on_IPv6_and_refuses_play_before_login_and_a_wrong_token()
    {
        var login = GuestLogin("device-v6");
        using var client = new GameClient(webSocket: false);
        client.Connect("::1&&ipv6", _server.Server.TcpPort);
        client.Send(Cmd.Echo, b => b.WriteBytes(new byte[] { 1, 2, 3 }, true));
        Assert.Equal(new byte[] { 1, 2, 3 }, client.Next(Cmd.Echo).ReadBytes());
        client.Send(Cmd.Lobby);
        var error = client.Next(Cmd.Error);
        Assert.Equal(ErrorCode.LoginFirst, error.ReadShort());
        SocketLogin(client, login.GetProperty("uid").GetInt32(), "0123456789abcdef0123456789abcdef", LoginResult.BadToken);
    }

    [Fact]
    public void A_frame_that_breaks_the_protocol_ends_the_connection()
    {
        using var client = new GameClient(webSocket: false);
        client.Connect("127.0.0.1", _server.Server.TcpPort);
        client.Socket.Send(new byte[] { 0, 8, 0x42, 0x58, 0, 3, 0, 0 });
        Assert.Equal(SocketState.Disconnect, client.NextEventState());
    }

    [Fact]
    public void Event_reports_are_accepted_only_with_the_right_signature()
    {
        GuestLogin("device-report");
        string data = "{\"event\":\"level_up\",\"level\":3}";
        string sign = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(_engine.Shell.Keys.EventKey + Convert.ToBase64String(Encoding.UTF8.GetBytes(data)))));
        string reportUrl = _server.ApiUrl.Replace("api.php", "report.php");
        var (ok, body) = Post(reportUrl, ("sign", sign), ("data", data));
        Assert.True(ok);
        Assert.Equal("ok", Encoding.UTF8.GetString(body));
        string wrongSign = (sign[0] == '0' ? "1" : "0") + sign[1..]; // one digit off, whatever the key made
        (ok, _) = Post(reportUrl, ("sign", wrongSign), ("data", data));
        Assert.False(ok);
        Assert.Contains("report: " + data, _server.Log.ToString());
    }

    public static TheoryData<string, string, string> BadForms() => new()
    {
        // what is wrong, the content type, the body
        { "a multipart body without its boundary", "multipart/form-data; boundary=XyZ", "--AbC\r\nContent-Disposition: form-data; name=\"act\"\r\n\r\nkeys\r\n--AbC--\r\n" },
        { "a multipart body cut short", "multipart/form-data; boundary=XyZ", "--XyZ\r\nContent-Disposition: form-data; name=\"act\"\r\n\r\nke" },
        { "a multipart type without a boundary", "multipart/form-data", "--XyZ\r\n\r\n" },
        { "a 10 MB form value", "application/x-www-form-urlencoded", "act=keys&data=" + new string('a', 10_000_000) },
        { "5000 form fields", "application/x-www-form-urlencoded", "act=keys&" + string.Join('&', Enumerable.Range(0, 5000).Select(i => $"f{i}=v")) },
        { "100 form fields, over the 64 a form may hold", "application/x-www-form-urlencoded", "act=keys&" + string.Join('&', Enumerable.Range(0, 100).Select(i => $"f{i}=v")) },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task A_form_that_cannot_be_read_is_answered_400_with_a_JSON_reason(string what, string contentType, string body)
    {
        using var http = new HttpClient();
        foreach (string path in new[] { "/api.php", "/report.php" })
        {
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            using var answer = await http.PostAsync($"http://127.0.0.1:{_server.Server.HttpPort}{path}", content);
            string text = await answer.Content.ReadAsStringAsync();
            Assert.True(answer.StatusCode == System.Net.HttpStatusCode.BadRequest, $"{what} to {path}: status {(int)answer.StatusCode}, body '{text}'");
            Assert.Equal("application/json", answer.Content.Headers.ContentType?.MediaType);
            using var json = JsonDocument.Parse(text);
            Assert.Equal(3, json.RootElement.GetProperty("code").GetInt32());
            Assert.StartsWith("the form cannot be read: ", json.RootElement.GetProperty("msg").GetString());
        }
        Assert.Contains("the form cannot be read", _server.Log.ToString());
        // The server goes on answering good forms.
        var (ok, keys) = Post(_server.ApiUrl, ("act", "keys"));
        Assert.True(ok, Encoding.UTF8.GetString(keys));
    }

    [Fact]
    public void The_server_process_binds_loopback_by_default_and_stops_cleanly_on_SIGTERM()
    {
        // No --bind: the server's own default. The launcher's stop is SIGTERM first; a kill would not exit with 0.
        var start = new DemoServerStartInfo { Server = typeof(Quandle.DemoServer.DemoServer).Assembly.Location, StopTimeout = TimeSpan.FromSeconds(15) };
        using var server = DemoServerProcess.StartReady(start, TimeSpan.FromSeconds(30));
        Assert.EndsWith("on 127.0.0.1, ::1", server.ReadyLine);
        using (var client = new GameClient(webSocket: false))
        {
            client.Connect("127.0.0.1", server.TcpPort);
            server.Stop();
            Assert.Equal(SocketState.Disconnect, client.NextEventState()); // its connections are closed on the way out
        }
        Assert.Equal(0, server.ExitCode);
        Assert.Contains("demo server stopped", server.Output);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_stream_arrives_whole_and_in_order_and_only_from_a_server_that_allows_it(bool webSocket)
    {
        using (var refused = new GameClient(webSocket))
        {
            refused.Connect(webSocket ? $"ws://127.0.0.1:{_server.Server.HttpPort}/ws" : "127.0.0.1", _server.Server.TcpPort);
            refused.Send(Cmd.Stream, b => { b.WriteInt(5); b.WriteShort(64); });
            Assert.Equal(ErrorCode.UnknownCommand, refused.Next(Cmd.Error).ReadShort());
        }

        string dir = Directory.CreateTempSubdirectory("quandle-demo-stream-").FullName;
        var log = new StringWriter();
        var options = new Quandle.DemoServer.ServerOptions { TcpPort = 0, HttpPort = 0, DataDir = dir, BotsPerTable = 0, AllowStream = true };
        await using (var server = new Quandle.DemoServer.DemoServer(options, TextWriter.Synchronized(log)))
        {
            await server.StartAsync();
            using var client = new GameClient(webSocket);
            client.Connect(webSocket ? $"ws://127.0.0.1:{server.HttpPort}/ws" : "127.0.0.1", server.TcpPort);
            // 1000 does not divide the 16384 bytes of a write: the frames must still be packed whole.
            const int Count = 20_000, Size = 1000;
            client.Send(Cmd.Stream, b => { b.WriteInt(Count); b.WriteShort(Size); });
            client.Send(Cmd.Stream, b => { b.WriteInt(1); b.WriteShort(64); }); // while the first one runs
            var errors = new List<ushort>();
            for (int i = 0; i < Count;)
            {
                var (cmd, frame) = client.NextFrame();
                if (cmd == Cmd.Error)
                {
                    errors.Add(frame.ReadShort());
                    continue;
                }
                Assert.Equal(Cmd.Stream, cmd);
                Assert.Equal(Size, frame.GetSize());
                Assert.Equal(i, frame.ReadInt());
                byte[] body = frame.ReadBytes(Size - 10);
                for (int k = 0; k < body.Length; k++)
                    if (body[k] != (byte)(k + 10)) Assert.Fail($"frame {i}: byte {k + 10} is {body[k]}");
                i++;
            }
            Assert.Equal(new[] { ErrorCode.Busy }, errors);

            client.Send(Cmd.Stream, b => { b.WriteInt(3); b.WriteShort(16384); }); // the largest frame, one per write
            for (int i = 0; i < 3; i++)
            {
                var frame = client.Next(Cmd.Stream);
                Assert.Equal(16384, frame.GetSize());
                Assert.Equal(i, frame.ReadInt());
            }

            client.Send(Cmd.Stream, b => { b.WriteInt(3); b.WriteShort(9); }); // shorter than its own fields
            Assert.Equal(ErrorCode.BadMessage, client.Next(Cmd.Error).ReadShort());
            Assert.Equal(SocketState.Disconnect, client.NextEventState());
        }
        Assert.Contains($"stream of {20_000} frames of 1000 bytes sent", log.ToString());
        Directory.Delete(dir, recursive: true);
    }
}
