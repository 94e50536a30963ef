using System.Globalization;
using System.Text;
using System.Text.Json;
using Quandle.Platform.Log;

namespace Quandle.Platform.Storage;

/// <summary>
/// Typed key-value settings (int, float, string) kept in one JSON file. Changes are held in memory and
/// written by <see cref="Save"/> off the calling thread, atomically; <see cref="Flush"/> waits for the disk.
/// A damaged file is reported in the log, set aside as ".bad" and replaced by an empty store.
/// </summary>
public sealed class SettingsStore
{
    private enum Kind : byte { Int, Float, String }

    private readonly record struct Value(Kind Kind, long Int, double Float, string? Text);

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly object _writeLock = new();
    private byte[]? _pendingBytes;
    private Task _writer = Task.CompletedTask;
    private bool _dirty;

    private readonly EngineLog _log;
    private readonly Action<string, byte[]> _writeFile;

    /// <param name="log">Where read and write failures are reported; a stderr log when none is given.</param>
    /// <param name="writeFile">Replaces the file's content; <see cref="AtomicFile.WriteAllBytes(string, ReadOnlySpan{byte})"/> when none is given.</param>
    public SettingsStore(string filePath, EngineLog? log = null, Action<string, byte[]>? writeFile = null)
    {
        FilePath = filePath;
        _log = log ?? new EngineLog();
        _writeFile = writeFile ?? ((path, bytes) => AtomicFile.WriteAllBytes(path, bytes));
        Load();
    }

    public string FilePath { get; }

    public bool IsDirty => _dirty;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Value(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Put(key, new Value(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Put(key, new Value(Kind.String, 0, 0, value ?? string.Empty));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    private void Put(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>Starts writing the current values if anything changed; returns at once.</summary>
    public void Save()
    {
        if (!_dirty) return;
        _dirty = false;
        byte[] bytes = Serialize();
        lock (_writeLock)
        {
            _pendingBytes = bytes;
            if (_writer.IsCompleted) _writer = Task.Run(WriteLoop);
        }
    }

    /// <summary>Saves and waits until the file on disk holds the current values.</summary>
    public void Flush()
    {
        Save();
        Task w;
        lock (_writeLock) w = _writer;
        w.Wait();
    }

    private void WriteLoop()
    {
        while (true)
        {
            byte[]? bytes;
            lock (_writeLock)
            {
                bytes = _pendingBytes;
                _pendingBytes = null;
                if (bytes is null) return;
            }
            try
            {
                _writeFile(FilePath, bytes);
            }
            catch (Exception ex)
            {
                _log.Error($"stored settings: cannot write {FilePath}: {ex.Message}");
            }
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, v) in _values)
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case Kind.Int: w.WriteString("type", "int"); w.WriteNumber("value", v.Int); break;
                    case Kind.Float: w.WriteString("type", "float"); w.WriteNumber("value", v.Float); break;
                    default: w.WriteString("type", "string"); w.WriteString("value", v.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex)
        {
            _log.Error($"stored settings: cannot read {FilePath}: {ex.Message}");
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            _values.Clear();
            string bad = FilePath + ".bad";
            _log.Error($"stored settings: {FilePath} is damaged ({ex.Message}); it was moved to {bad} and the settings start empty");
            try { File.Move(FilePath, bad, overwrite: true); } catch (IOException) { }
            _dirty = true;
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (var prop in doc.RootElement.EnumerateObject())
        {
            var e = prop.Value;
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"key '{prop.Name}' is not an object of a type and a value");
            if (!e.TryGetProperty("type", out var typeField) || typeField.ValueKind != JsonValueKind.String)
                throw new FormatException($"key '{prop.Name}' has no type");
            string type = typeField.GetString()!;
            if (!e.TryGetProperty("value", out var value)) throw new FormatException($"key '{prop.Name}' has no value");
            _values[prop.Name] = type switch
            {
                "int" => new Value(Kind.Int, value.GetInt64(), 0, null),
                "float" => new Value(Kind.Float, 0, value.GetDouble(), null),
                "string" => new Value(Kind.String, 0, 0, value.GetString() ?? string.Empty),
                _ => throw new FormatException($"key '{prop.Name}' has unknown type '{type}'"),
            };
        }
    }
}
