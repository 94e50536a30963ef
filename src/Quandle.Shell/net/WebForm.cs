using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Framework;

/// <summary>
/// The fields of a web form that the scripts fill for a POST. With text fields only the body is
/// "application/x-www-form-urlencoded"; once binary data is added it becomes "multipart/form-data".
/// </summary>
public sealed class WebForm
{
    private readonly List<Field> _fields = new();
    private readonly string _boundary = "QuandleForm" + RandomNumberGenerator.GetHexString(24, lowercase: true);

    public int FieldCount => _fields.Count;

    public bool IsMultipart => _fields.Exists(f => f.FileName is not null);

    public string ContentType => IsMultipart ? "multipart/form-data; boundary=" + _boundary : "application/x-www-form-urlencoded";

    /// <summary>The request headers the form needs (its content type).</summary>
    public IReadOnlyDictionary<string, string> Headers => new Dictionary<string, string> { ["Content-Type"] = ContentType };

    public void AddField(string fieldName, string value)
    {
        CheckName(fieldName);
        _fields.Add(new Field(fieldName, Encoding.UTF8.GetBytes(value ?? throw new ArgumentNullException(nameof(value), $"WebForm.AddField: the value of '{fieldName}' is nil")), null, null));
    }

    public void AddField(string fieldName, int i) => AddField(fieldName, i.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        CheckName(fieldName);
        if (contents is null) throw new ArgumentNullException(nameof(contents), $"WebForm.AddBinaryData: the data of '{fieldName}' is nil");
        fileName ??= fieldName + ".dat";
        mimeType ??= "application/octet-stream";
        CheckHeaderText(fileName, "file name");
        CheckHeaderText(mimeType, "content type");
        _fields.Add(new Field(fieldName, (byte[])contents.Clone(), fileName, mimeType));
    }

    /// <summary>The request body.</summary>
    public byte[] Data => IsMultipart ? MultipartBody() : UrlEncodedBody();

    private byte[] UrlEncodedBody()
    {
        var text = new StringBuilder();
        foreach (var f in _fields)
        {
            if (text.Length > 0) text.Append('&');
            text.Append(WebUtility.UrlEncode(f.Name)).Append('=').Append(WebUtility.UrlEncode(Encoding.UTF8.GetString(f.Value)));
        }
        return Encoding.ASCII.GetBytes(text.ToString());
    }

    private byte[] MultipartBody()
    {
        using var body = new MemoryStream();
        foreach (var f in _fields)
        {
            var head = new StringBuilder();
            head.Append("--").Append(_boundary).Append("\r\n");
            head.Append("Content-Disposition: form-data; name=\"").Append(Quote(f.Name)).Append('"');
            if (f.FileName is not null) head.Append("; filename=\"").Append(Quote(f.FileName)).Append('"');
            head.Append("\r\nContent-Type: ").Append(f.MimeType ?? "text/plain; charset=utf-8").Append("\r\n\r\n");
            body.Write(Encoding.UTF8.GetBytes(head.ToString()));
            body.Write(f.Value);
            body.Write("\r\n"u8);
        }
        body.Write(Encoding.ASCII.GetBytes("--" + _boundary + "--\r\n"));
        return body.ToArray();
    }

    private static string Quote(string s) => s.Replace("\"", "%22", StringComparison.Ordinal);

    private static void CheckName(string fieldName)
    {
        if (string.IsNullOrEmpty(fieldName)) throw new ArgumentException("WebForm: a field name is empty", nameof(fieldName));
        CheckHeaderText(fieldName, "field name");
    }

    // A line break in a part header would let a value forge headers of its own.
    private static void CheckHeaderText(string s, string what)
    {
        if (s.AsSpan().IndexOfAny('\r', '\n') >= 0) throw new ArgumentException($"WebForm: the {what} '{s.ReplaceLineEndings(" ")}' holds a line break");
    }

    private sealed record Field(string Name, byte[] Value, string? FileName, string? MimeType);
}
