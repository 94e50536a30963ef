/*
 * Lets Lua scripts start web requests and follow them by polling. Get and Post return a WebRequest
 * at once; the script then checks isDone each so often, and reads error before it relies on bytes
 * or text. Both Post forms go through PostForm, and given time-outs pass through Timeout first.
 */
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Web;

namespace Framework;

/// <summary>Engine.WebRequest: a download (GET) or a form post that scripts poll until <c>isDone</c>.</summary>
internal static class WebRequestBinding
{
    /// <summary>
    /// Get and Post take no instance, unlike the entries whose first parameter is the request. In
    /// the timed Post, Timeout runs before PostForm, so with a bad time-out and a nil form the
    /// time-out error is the one raised.
    /// </summary>
    public static void Register(LuaClassRegistry r) => r.Class<WebRequest>("WebRequest")
        .Doc("A download (GET) or a form post running off the main thread, which scripts poll until isDone.")
        .Method("Get", (string url) => Quandle.Platform.Web.WebRequest.Get(url))
            .Doc("Starts a GET of an http(s) URL or a local file.")
        .Method("Get", (string url, float timeoutSeconds) => Quandle.Platform.Web.WebRequest.Get(url, Timeout(timeoutSeconds)))
            .Doc("Starts a GET that fails after timeoutSeconds.")
        .Method("Post", (string url, WebForm? form) => PostForm(url, form, null))
            .Doc("Starts a POST of the form's fields; a nil form is an error.")
        .Method("Post", (string url, WebForm? form, float timeoutSeconds) => PostForm(url, form, Timeout(timeoutSeconds)))
            .Doc("Starts a POST of the form that fails after timeoutSeconds.")
        .Property("url", (WebRequest w) => w.Url)
            .Doc("The requested URL.")
        .Property("isDone", (WebRequest w) => w.IsDone)
            .Doc("Whether the request has ended, with or without an error.")
        .Property("error", (WebRequest w) => w.Error)
            .Doc("Nil while running and on success; the failure's text otherwise.")
        .Property("progress", (WebRequest w) => w.Progress)
            .Doc("The part of the body received, 0..1 (0 while the size is unknown, 1 once done).")
        .Property("bytesReceived", (WebRequest w) => w.BytesReceived)
            .Doc("The bytes received so far.")
        .Property("responseCode", (WebRequest w) => w.StatusCode)
            .Doc("The HTTP status code (0 before an answer).")
        .Property("bytes", (WebRequest w) => w.Bytes)
            .Doc("The body; complete only once done without an error.")
        .Property("text", (WebRequest w) => w.Text)
            .Doc("The body as UTF-8 text.")
        .Method("Abort", (WebRequest w) => w.Abort())
            .Doc("Stops the request; it ends done with the error \"aborted\".")
        .Method("Dispose", (WebRequest w) => w.Dispose())
            .Doc("Stops the request when it is still running.");

    /// <summary>
    /// A null timeout means the script gave none, and is passed on for Post to handle.
    /// </summary>
    private static WebRequest PostForm(string url, WebForm? form, TimeSpan? timeout)
    {
        // Checked before form.Data is read, so a script gets a message naming its own call instead
        // of a null reference error.
        if (form is null) throw new ArgumentNullException(nameof(form), "WebRequest.Post: the form is nil");
        return Quandle.Platform.Web.WebRequest.Post(url, form.Data, form.ContentType, timeout);
    }

    /// <summary>
    /// Zero, negative numbers and NaN fail the first test and infinity the second, so they throw;
    /// 2.5 gives two and a half seconds.
    /// </summary>
    private static TimeSpan Timeout(float seconds) =>
        seconds > 0 && float.IsFinite(seconds) ? TimeSpan.FromSeconds(seconds)
            : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "WebRequest: the time-out must be a positive number of seconds");
}
