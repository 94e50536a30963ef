using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Quandle.DemoServer.Protocol;
using Quandle.DemoServer.Web;

namespace Quandle.Bench.Soak;

/// <summary>
/// A player of the demo server that is a program: the guest login over HTTP (keys, the hybrid-encrypted
/// login, the byte maps), the sealed socket login, then visits to the tables, each of a few rounds with a
/// bet in most of them, a pause in the lobby between visits, and a heartbeat every 15 s.
/// </summary>
internal sealed class ProtocolBot
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    private readonly int _index;
    private readonly string _apiUrl;
    private readonly string _secret;
    private readonly Random _random;
    private readonly BotTally _tally;
    private Channel<byte[]> _frames = NewFrameQueue();
    private NetworkStream? _stream;
    private readonly SemaphoreSlim _sending = new(1, 1);

    public ProtocolBot(int index, string apiUrl, string secret, int seed, BotTally tally)
    {
        _index = index;
        _apiUrl = apiUrl;
        _secret = secret;
        _random = new Random(seed);
        _tally = tally;
    }

    /// <summary>Plays until <paramref name="stop"/>; a lost connection or a failed login starts again after a pause.</summary>
    public async Task RunAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await PlayAsync(stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex)
            {
                // The bot's outermost boundary: whatever went wrong is counted and shown, and the bot starts over.
                Interlocked.Increment(ref _tally.Errors);
                Console.WriteLine($"bot {_index}: {ex.GetType().Name}: {ex.Message}; logging in again");
                await Task.Delay(2000, stop).ConfigureAwait(false);
            }
        }
    }

    private async Task PlayAsync(CancellationToken stop)
    {
        var account = await GuestLoginAsync(stop).ConfigureAwait(false);
        using var client = new TcpClient { NoDelay = true };
        await client.ConnectAsync(account.TcpHost, account.TcpPort, stop).ConfigureAwait(false);
        _stream = client.GetStream();
        _frames = NewFrameQueue();
        using var connection = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var reading = ReadFramesAsync(_stream, connection.Token);
        var beating = HeartbeatAsync(connection.Token);
        try
        {
            var payload = FrameWriter.Payload().I32(account.Uid).Str(account.Token).ToPayload();
            var (check, sealedLogin) = account.Codec.Seal(payload);
            await SendAsync(new FrameWriter(Cmd.Login).U8(check).Bytes(sealedLogin).ToFrame(), stop).ConfigureAwait(false);
            var login = await NextAsync(Cmd.Login, stop).ConfigureAwait(false);
            var opened = FrameReader.OverPayload(account.Codec.Open(login.U8(), login.Bytes()), Cmd.Login);
            if (opened.U8() != 0) throw new InvalidDataException("the server refused the socket login");
            Interlocked.Increment(ref _tally.Logins);
            while (!stop.IsCancellationRequested) await VisitAsync(stop).ConfigureAwait(false);
        }
        finally
        {
            connection.Cancel();
            client.Close();
            try { await Task.WhenAll(reading, beating).ConfigureAwait(false); }
            catch (Exception) { /* the connection's end ends both */ }
            _frames.Writer.TryComplete();
        }
    }

    /// <summary>A pause in the lobby, a seat at table 1 or 2, a few rounds, and the table left.</summary>
    private async Task VisitAsync(CancellationToken stop)
    {
        await Task.Delay(_random.Next(1000, 5000), stop).ConfigureAwait(false);
        int table = _random.Next(3) < 2 ? 1 : 2;
        int minBet = table == 1 ? 10 : 100;
        await SendAsync(new FrameWriter(Cmd.Sit).I32(table).ToFrame(), stop).ConfigureAwait(false);
        var sit = await NextAsync(Cmd.Sit, stop).ConfigureAwait(false);
        if (sit.U8() != 0) return; // full, or too few chips: another table next time
        Interlocked.Increment(ref _tally.Visits);
        int rounds = _random.Next(2, 7), results = 0;
        while (results < rounds)
        {
            var (cmd, frame) = await NextFrameAsync(stop).ConfigureAwait(false);
            if (cmd == Cmd.RoundStart && _random.Next(5) != 0)
            {
                await Task.Delay(_random.Next(300, 4000), stop).ConfigureAwait(false);
                byte area = _random.Next(10) == 0 ? (byte)2 : (byte)_random.Next(2);
                await SendAsync(new FrameWriter(Cmd.Bet).U8(area).I32(minBet * _random.Next(1, 4)).ToFrame(), stop).ConfigureAwait(false);
                Interlocked.Increment(ref _tally.Bets);
            }
            else if (cmd == Cmd.Result)
            {
                results++;
                Interlocked.Increment(ref _tally.Rounds);
            }
            else if (cmd == Cmd.Error)
            {
                throw new InvalidDataException($"the server answered ERROR {frame.U16()}: {frame.Str()}");
            }
        }
        await SendAsync(new FrameWriter(Cmd.Leave).ToFrame(), stop).ConfigureAwait(false);
        await NextAsync(Cmd.Leave, stop).ConfigureAwait(false);
    }

    private static Channel<byte[]> NewFrameQueue() => Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });

    // ----- HTTP login -----

    private sealed record Account(int Uid, string Token, string TcpHost, int TcpPort, SubstitutionCodec Codec);

    private async Task<Account> GuestLoginAsync(CancellationToken stop)
    {
        var simple = new SimpleCodec(_secret);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        using var keysAnswer = await http.PostAsync(_apiUrl, new FormUrlEncodedContent([new("act", "keys")]), stop).ConfigureAwait(false);
        keysAnswer.EnsureSuccessStatusCode();
        using var keys = JsonDocument.Parse(await keysAnswer.Content.ReadAsStringAsync(stop).ConfigureAwait(false));
        string publicKey = simple.Decode(keys.RootElement.GetProperty("aesKey").GetString()!);
        string vec = simple.Decode(keys.RootElement.GetProperty("aesVec").GetString()!);

        string sessionKey = RandomNumberGenerator.GetHexString(32, lowercase: true);
        using var rsa = RSA.Create();
        rsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
        string element0 = Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(vec + sessionKey), RSAEncryptionPadding.Pkcs1));
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(sessionKey);
        string request = JsonSerializer.Serialize(new { device = $"soak-bot-{_index}", name = $"Soak {_index}" });
        string element1 = Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(request), Encoding.UTF8.GetBytes(vec)));

        using var guestAnswer = await http.PostAsync(_apiUrl, new FormUrlEncodedContent([new("act", "guest"), new("key", element0), new("data", element1)]), stop).ConfigureAwait(false);
        guestAnswer.EnsureSuccessStatusCode();
        byte[] sealedAnswer = await guestAnswer.Content.ReadAsByteArrayAsync(stop).ConfigureAwait(false);
        if (sealedAnswer.Length < 48) throw new InvalidDataException($"a guest login answer of {sealedAnswer.Length} bytes");
        using var answerAes = Aes.Create();
        answerAes.Key = sealedAnswer[16..32];
        using var answer = JsonDocument.Parse(answerAes.DecryptCbc(sealedAnswer.AsSpan(32), sealedAnswer.AsSpan(0, 16)));
        var root = answer.RootElement;
        byte[] sendMap = Convert.FromBase64String(simple.Decode(root.GetProperty("sendMap").GetString()!));
        byte[] recvMap = Convert.FromBase64String(simple.Decode(root.GetProperty("recvMap").GetString()!));
        return new Account(root.GetProperty("uid").GetInt32(), root.GetProperty("token").GetString()!,
            root.GetProperty("tcpHost").GetString()!, root.GetProperty("tcpPort").GetInt32(), new SubstitutionCodec(sendMap, recvMap));
    }

    // ----- frames -----

    private async Task SendAsync(byte[] frame, CancellationToken stop)
    {
        await _sending.WaitAsync(stop).ConfigureAwait(false);
        try { await _stream!.WriteAsync(frame, stop).ConfigureAwait(false); }
        finally { _sending.Release(); }
    }

    private async Task HeartbeatAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            await Task.Delay(15_000, stop).ConfigureAwait(false);
            await SendAsync(new FrameWriter(Cmd.Heartbeat).I64(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).ToFrame(), stop).ConfigureAwait(false);
        }
    }

    private async Task ReadFramesAsync(NetworkStream stream, CancellationToken stop)
    {
        var header = new byte[4];
        try
        {
            while (true)
            {
                await stream.ReadExactlyAsync(header, stop).ConfigureAwait(false);
                int length = BinaryPrimitives.ReadUInt16BigEndian(header);
                if (header[2] != 0x42 || header[3] != 0x57 || length < 6) throw new InvalidDataException("a frame with a bad header from the server");
                var frame = new byte[length];
                header.CopyTo(frame, 0);
                await stream.ReadExactlyAsync(frame.AsMemory(4), stop).ConfigureAwait(false);
                await _frames.Writer.WriteAsync(frame, stop).ConfigureAwait(false);
            }
        }
        catch (Exception ex)
        {
            _frames.Writer.TryComplete(ex is OperationCanceledException ? null : ex);
        }
    }

    private async Task<(ushort Cmd, FrameReader Frame)> NextFrameAsync(CancellationToken stop)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(stop);
        wait.CancelAfter(Patience);
        try
        {
            var r = new FrameReader(await _frames.Reader.ReadAsync(wait.Token).ConfigureAwait(false));
            return (r.Cmd, r);
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            throw new TimeoutException($"no frame from the server within {Patience.TotalSeconds} s");
        }
    }

    private async Task<FrameReader> NextAsync(ushort cmd, CancellationToken stop)
    {
        while (true)
        {
            var (got, frame) = await NextFrameAsync(stop).ConfigureAwait(false);
            if (got == cmd) return frame;
            if (got == Cmd.Error) throw new InvalidDataException($"the server answered ERROR {frame.U16()}: {frame.Str()}");
        }
    }
}
