using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Quandle.DemoServer.Game;

namespace Quandle.DemoServer.Web;

/// <summary>
/// "/api.php": POST forms with an "act" field. "version" names the newest script build on offer as a hot
/// update. "keys" gives the client its keys as the scripts expect them
/// (simple-encoded, for SetPrivateKey); "guest" is the hybrid-encrypted guest login whose encrypted answer
/// carries the socket token, the socket addresses and the byte maps. "/report.php" checks the signature
/// of an event report and logs it.
/// </summary>
public sealed class WebApi
{
    /// <summary>The answer's code when the request's form cannot be read.</summary>
    public const int FormUnreadable = 3;

    /// <summary>
    /// What a form may hold: the clients' forms are a few short fields (the largest, a guest login's
    /// encrypted payload, is well under a kilobyte), so anything near these limits is not one of them.
    /// </summary>
    public static void FormLimits(FormOptions o)
    {
        o.ValueCountLimit = 64;
        o.KeyLengthLimit = 256;
        o.ValueLengthLimit = 1 << 20;
        o.MultipartBodyLengthLimit = 4 << 20;
    }

    private readonly ServerKeys _keys;
    private readonly SimpleCodec _simple;
    private readonly Accounts _accounts;
    private readonly ServerLog _log;
    private readonly Func<LoginEndpoints> _endpoints;
    private readonly byte[] _clientSendMap;
    private readonly byte[] _clientRecvMap;
    private readonly GameBuilds _builds;

    /// <param name="clientSendMap">The table the client encodes with (the server decodes with its inverse).</param>
    /// <param name="clientRecvMap">The table the client decodes with (the inverse of the server's).</param>
    public WebApi(ServerKeys keys, SimpleCodec simple, Accounts accounts, ServerLog log, Func<LoginEndpoints> endpoints, byte[] clientSendMap, byte[] clientRecvMap, GameBuilds? builds = null)
    {
        _builds = builds ?? new GameBuilds(null);
        _keys = keys;
        _simple = simple;
        _accounts = accounts;
        _log = log;
        _endpoints = endpoints;
        _clientSendMap = clientSendMap;
        _clientRecvMap = clientRecvMap;
    }

    public async Task ApiAsync(HttpContext context)
    {
        if (!HttpMethods.IsPost(context.Request.Method) || !context.Request.HasFormContentType)
        {
            await Answer(context, 405, new { code = 405, msg = "POST a form" }).ConfigureAwait(false);
            return;
        }
        var form = await ReadFormAsync(context).ConfigureAwait(false);
        if (form is null) return;
        string act = form["act"].ToString();
        switch (act)
        {
            case "keys":
                await Answer(context, 200, new
                {
                    code = 0,
                    aesKey = _simple.Encode(_keys.PublicKeyBase64),
                    aesVec = _simple.Encode(_keys.AesVec),
                    eventKey = _simple.Encode(_keys.EventKey),
                }).ConfigureAwait(false);
                break;
            case "version":
                await VersionAsync(context, form["version"].ToString()).ConfigureAwait(false);
                break;
            case "guest":
                await GuestAsync(context, form["key"].ToString(), form["data"].ToString()).ConfigureAwait(false);
                break;
            default:
                await Answer(context, 400, new { code = 400, msg = $"unknown act '{act}'" }).ConfigureAwait(false);
                break;
        }
    }

    public async Task ReportAsync(HttpContext context)
    {
        if (!HttpMethods.IsPost(context.Request.Method) || !context.Request.HasFormContentType)
        {
            context.Response.StatusCode = 405;
            await context.Response.WriteAsync("POST a form").ConfigureAwait(false);
            return;
        }
        var form = await ReadFormAsync(context).ConfigureAwait(false);
        if (form is null) return;
        string data = form["data"].ToString();
        string sign = form["sign"].ToString();
        string expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(_keys.EventKey + Convert.ToBase64String(Encoding.UTF8.GetBytes(data)))));
        bool valid = CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(sign), Encoding.ASCII.GetBytes(expected));
        _log.Line(valid ? $"report: {data}" : $"report refused, bad signature: {data}");
        context.Response.StatusCode = valid ? 200 : 403;
        await context.Response.WriteAsync(valid ? "ok" : "bad sign").ConfigureAwait(false);
    }

    private async Task GuestAsync(HttpContext context, string element0, string element1)
    {
        string request;
        try
        {
            request = HybridCrypto.OpenRequest(_keys.Rsa, _keys.AesVec, element0, element1);
        }
        catch (Exception ex) when (ex is CryptographicException or FormatException)
        {
            _log.Line($"guest login refused: {ex.Message}");
            await Answer(context, 400, new { code = 1, msg = "the payload does not decrypt" }).ConfigureAwait(false);
            return;
        }
        GuestRequest? guest;
        try
        {
            guest = JsonSerializer.Deserialize<GuestRequest>(request);
        }
        catch (JsonException)
        {
            guest = null;
        }
        if (guest?.device is not { Length: > 0 and <= 128 } device)
        {
            await Answer(context, 400, new { code = 2, msg = "the payload needs a device of 1 to 128 characters" }).ConfigureAwait(false);
            return;
        }
        var account = _accounts.GuestLogin(device, guest.name);
        var ends = _endpoints();
        _log.Line($"guest login uid {account.Uid} ({account.Name}) from device {device}");
        string answer = JsonSerializer.Serialize(new
        {
            code = 0,
            uid = account.Uid,
            token = account.Token,
            name = account.Name,
            balance = account.Balance,
            tcpHost = ends.TcpHost,
            tcpPort = ends.TcpPort,
            ws = ends.WebSocketUrl,
            sendMap = _simple.Encode(Convert.ToBase64String(_clientSendMap)),
            recvMap = _simple.Encode(Convert.ToBase64String(_clientRecvMap)),
        });
        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/octet-stream";
        await context.Response.Body.WriteAsync(HybridCrypto.SealAnswer(answer), context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// The newest script build on offer: its number, name, the archive's URL on this server and its size in
    /// kilobytes (thousands of bytes). Version 0 means none is on offer.
    /// </summary>
    private async Task VersionAsync(HttpContext context, string clientVersion)
    {
        var build = _builds.Newest(out string? problem);
        if (problem is not null) _log.Line($"version check: {problem}");
        if (build is null)
        {
            _log.Line($"version check from build {clientVersion}: no newer build on offer");
            await Answer(context, 200, new { code = 0, version = 0 }).ConfigureAwait(false);
            return;
        }
        string url = $"{context.Request.Scheme}://{context.Request.Host}/static/{GameBuilds.ArchiveName}";
        _log.Line($"version check from build {clientVersion}: offers build {build.Version} ({build.Name}, {build.Bytes} bytes)");
        await Answer(context, 200, new { code = 0, version = build.Version, name = build.Name, url, size = build.Bytes / 1000.0 }).ConfigureAwait(false);
    }

    /// <summary>
    /// The request's form, or null once a form that cannot be read (a broken multipart body, a value or a
    /// field count over the limits of <see cref="FormLimits"/>) has been answered 400 with the reason.
    /// </summary>
    private async Task<IFormCollection?> ReadFormAsync(HttpContext context)
    {
        try
        {
            return await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or BadHttpRequestException && !context.RequestAborted.IsCancellationRequested)
        {
            _log.Line($"{context.Request.Path}: the form cannot be read: {ex.Message}");
            await Answer(context, 400, new { code = FormUnreadable, msg = "the form cannot be read: " + ex.Message }).ConfigureAwait(false);
            return null;
        }
    }

    private static Task Answer(HttpContext context, int status, object body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(JsonSerializer.Serialize(body));
    }

    private sealed class GuestRequest
    {
#pragma warning disable IDE1006 // the wire's field names
        public string? device { get; set; }
        public string? name { get; set; }
#pragma warning restore IDE1006
    }
}
