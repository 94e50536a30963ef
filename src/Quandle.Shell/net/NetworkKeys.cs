namespace Framework;

/// <summary>The payload keys of one shell, given by the scripts (<c>XNetwork.AES_Key</c>, <c>AES_Vec</c>, <c>EventKey</c>).</summary>
public sealed class NetworkKeys
{
    public string AesKey { get; set; } = string.Empty;
    public string AesVec { get; set; } = string.Empty;
    public string EventKey { get; set; } = string.Empty;
}
