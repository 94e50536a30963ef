/*
 * Exercises the leaderboard, chat and winners' feed over real connections to a demo server that
 * the class fixture shares between the tests. Player does the whole login: GuestLogin fetches the
 * keys, posts the encrypted guest login over HTTP and installs the byte maps, then SocketLogin
 * presents the uid and token over TCP. The keys and maps live in the test's one engine shell and
 * are replaced by the next guest login, so a player's socket login has to finish before another
 * player's login begins. After that the commands here travel without the byte maps, which lets two
 * clients work side by side.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Extension;
using Framework;
using Quandle.DemoServer.Game;
using Quandle.DemoServer.Protocol;

namespace Quandle.Shell.Tests.Net;

/// <summary>The lobby's social commands of the demo server: the leaderboard, the chat and the winners' feed.</summary>
public sealed class DemoServerSocialTests : IClassFixture<DemoServerFixture>, IDisposable
{
    private readonly DemoServerFixture _server;
    /// <summary>
    /// Belongs to one test, since xUnit creates the class anew for each, while the fixture's server
    /// and its accounts carry over from test to test.
    /// </summary>
    private readonly NetTestEngine _engine = new();

    public DemoServerSocialTests(DemoServerFixture server) => _server = server;

    public void Dispose() => _engine.Dispose();

    private (bool Ok, byte[] Body) Post(string url, params (string, string)[] fields)
    {
        var form = new WebForm();
        foreach (var (k, v) in fields) form.AddField(k, v);
        (bool, byte[])? result = null;
        XNetwork.Request(_engine.Engine, url, form, (ok, body) => result = (ok, body));
        // The request is answered through a callback, so the engine is stepped until that callback
        // has filled the captured result; without the stepping the value read below would still be
        // null.
        _engine.StepUntil(() => result is not null, "the answer of " + url);
        return result!.Value;
    }

    /// <summary>The scripts' login: keys, then the hybrid-encrypted guest login, then the byte maps.</summary>
    private JsonElement GuestLogin(string device)
    {
        var (ok, body) = Post(_server.ApiUrl, ("act", "keys"));
        Assert.True(ok);
        var keys = JsonDocument.Parse(body).RootElement;
        XNetwork.SetPrivateKey(_engine.Shell, keys.GetProperty("aesKey").GetString()!, keys.GetProperty("aesVec").GetString()!, keys.GetProperty("eventKey").GetString()!);
        // The field named aesKey carries the server's public key in base64, not a symmetric key,
        // and this comparison pins that down.
        Assert.Equal(_server.Server.Keys!.PublicKeyBase64, _engine.Shell.Keys.AesKey);

        string[] sealedLogin = XNetwork.EncryptData(_engine.Shell, JsonSerializer.Serialize(new { device, name = "Tess" }));
        (ok, body) = Post(_server.ApiUrl, ("act", "guest"), ("key", sealedLogin[0]), ("data", sealedLogin[1]));
        Assert.True(ok, Encoding.UTF8.GetString(body));
        // Clone detaches the element from its JsonDocument, so it can be returned and read after
        // the document has gone out of scope.
        var answer = JsonDocument.Parse(XNetwork.DecryptData(_engine.Shell.Log, body)).RootElement.Clone();
        // Has to happen before SocketLogin, which encodes its request and decodes the reply with
        // these maps.
        XNetwork.SetByteMap(_engine.Shell, answer.GetProperty("sendMap").GetString()!, answer.GetProperty("recvMap").GetString()!);
        return answer;
    }

    private void SocketLogin(GameClient client, int uid, string token, byte expectedResult = LoginResult.Ok)
    {
        var payload = new ByteBuffer();
        payload.WriteInt(uid);
        payload.WriteString(token);
        // The check byte goes ahead of the encoded bytes, and the reply below is read in the same
        // order. The callback hands over both values, so the frame is sent from inside it.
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
            // The uid is read only after a successful result, so a caller that expects a refusal
            // checks the result byte alone.
            if (expectedResult == LoginResult.Ok) Assert.Equal(uid, fields.ReadInt());
        });
    }

    private GameClient Player(string device)
    {
        var login = GuestLogin(device);
        var client = new GameClient(webSocket: false);
        client.Connect(login.GetProperty("tcpHost").GetString()!, login.GetProperty("tcpPort").GetInt32());
        SocketLogin(client, login.GetProperty("uid").GetInt32(), login.GetProperty("token").GetString()!);
        return client;
    }

    /// <summary>
    /// Asks for one page and reads the reply in wire order: total, offset, the caller's own rank,
    /// entry count, then the entries. The offset must come back unchanged, which ties the reply to
    /// this request.
    /// </summary>
    private static List<(int Rank, string Name, long Chips, bool You)> Page(GameClient client, int offset, int count, out int total, out int yourRank)
    {
        client.Send(Cmd.Leaderboard, b => { b.WriteInt(offset); b.WriteShort((ushort)count); });
        var page = client.Next(Cmd.Leaderboard);
        total = page.ReadInt();
        Assert.Equal(offset, page.ReadInt());
        yourRank = page.ReadInt();
        int n = page.ReadShort();
        var entries = new List<(int, string, long, bool)>();
        // C# evaluates tuple elements from left to right, so the four reads follow the order of
        // the fields on the wire. Reordering the tuple would misread the frame.
        for (int i = 0; i < n; i++) entries.Add((page.ReadInt(), page.ReadString(), page.ReadLong(), page.ReadByte() == 1));
        return entries;
    }

    [Fact]
    public void The_leaderboard_pages_through_a_thousand_players_richest_first_with_the_player_ranked_in()
    {
        using var client = Player("device-leaders");
        var first = Page(client, 0, 100, out int total, out int yourRank);
        Assert.Equal(1000, total);
        Assert.Equal(Enumerable.Range(1, 100), first.Select(e => e.Rank));
        // Only 50 places remain after offset 950, so the page comes back short, with ranks 951 to
        // 1000, instead of failing.
        var last = Page(client, 950, 100, out _, out _);
        Assert.Equal(50, last.Count);
        Assert.Equal(1000, last[^1].Rank);
        var all = new List<(int Rank, string Name, long Chips, bool You)>();
        for (int offset = 0; offset < 1000; offset += 100) all.AddRange(Page(client, offset, 100, out _, out _));
        // Compares the chips alone, so players with equal balances may stand in either order. The
        // distinct names below show that the ten pages neither repeat nor drop a player.
        Assert.Equal(all.OrderByDescending(e => e.Chips).Select(e => e.Chips), all.Select(e => e.Chips));
        Assert.Equal(1000, all.Select(e => e.Name).Distinct().Count());
        // A new guest's 10,000 chips rank on the board, and the page that holds the guest marks the place.
        Assert.InRange(yourRank, 1, 1000);
        // Ranks start at 1 and the list at 0, so rank 1 is all[0].
        Assert.True(all[yourRank - 1].You);
        Assert.Equal(Accounts.StartingBalance, all[yourRank - 1].Chips);

        // A page of zero entries is refused as a bad message, not answered with an empty page.
        client.Send(Cmd.Leaderboard, b => { b.WriteInt(0); b.WriteShort(0); });
        Assert.Equal(ErrorCode.BadMessage, client.Next(Cmd.Error).ReadShort());
    }

    [Fact]
    public void A_chat_line_goes_to_every_player_and_an_empty_or_long_one_is_refused_without_closing()
    {
        using var ana = Player("device-chat-a");
        using var bo = Player("device-chat-b");
        ana.Send(Cmd.Chat, b => b.WriteString("  hello lobby  "));
        // The sender gets the line too, and both receive it with the outer spaces trimmed.
        foreach (var c in new[] { ana, bo })
        {
            ChatLine(c, "hello lobby", out string name);
            Assert.Equal("Tess", name);
        }
        bo.Send(Cmd.Chat, b => b.WriteString("   "));
        var refused = bo.Next(Cmd.Error);
        Assert.Equal(ErrorCode.ChatRefused, refused.ReadShort());
        Assert.Contains("needs some text", refused.ReadString());
        // One character over the limit of 120. That bo is still answered here, and again for the
        // winners, shows that a refusal leaves the connection open.
        bo.Send(Cmd.Chat, b => b.WriteString(new string('x', 121)));
        Assert.Contains("at most 120", ReadError(bo));
        bo.Send(Cmd.Winners);
        var winners = bo.Next(Cmd.Winners);
        int count = winners.ReadByte();
        Assert.InRange(count, 8, WinnerFeed.Size);
        for (int i = 0; i < count; i++)
        {
            Assert.NotEmpty(winners.ReadString());
            Assert.True(winners.ReadLong() > 0);
            Assert.EndsWith("Room", winners.ReadString());
        }
    }

    /// <summary>Skips the world's chatter until the line <paramref name="text"/> comes.</summary>
    private static void ChatLine(GameClient c, string text, out string name)
    {
        while (true)
        {
            var line = c.Next(Cmd.Chat);
            line.ReadInt();
            name = line.ReadString();
            // Each pass consumes one whole chat line, so on return the name belongs to the line
            // that matched, not to an earlier one.
            if (line.ReadString() == text) return;
        }
    }

    private static string ReadError(GameClient c)
    {
        var e = c.Next(Cmd.Error);
        // The code comes before the text in the frame. Since it must be ChatRefused, this helper
        // suits chat refusals only.
        Assert.Equal(ErrorCode.ChatRefused, e.ReadShort());
        return e.ReadString();
    }
}
