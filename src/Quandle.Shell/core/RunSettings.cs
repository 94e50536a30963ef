namespace Framework;

/// <summary>The run-time settings of one shell that scripts and the console may change (<c>Framework.AppConfig</c>).</summary>
public sealed class RunSettings
{
    public RunSettings(BuildSettings build)
    {
        HttpUrl = "http://" + build.ApiHost + "/api.php";
        EventUrl = "http://" + build.ApiHost + "/report.php";
    }

    public bool IsDebug { get; set; }
    public bool IsTrans { get; set; } = true;
    public string HttpUrl { get; set; }
    public string EventUrl { get; set; }
    public string AppsFlyerId { get; set; } = string.Empty;
    public string UserId { get; set; } = string.Empty;
    public string PushToken { get; set; } = string.Empty;
}
