using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Pileup.Engine;

/// <summary>
/// The persistent preferences store: integers and strings by key, kept as a JSON file in the data directory.
/// Changes are written at the end of the frame they were made in (and on pause and exit) by writing a
/// temporary file, flushing it to disk and renaming it over the old one, so a crash mid-write leaves
/// either the old or the new file, never a torn one. A file that cannot be read is set aside and the
/// store starts empty.
/// </summary>
public sealed class PreferencesStore
{
    private readonly Dictionary<string, long> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private bool _dirty;

    private readonly DebugLog _log;

    public PreferencesStore(string path, DebugLog log)
    {
        FilePath = path;
        _log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Path of the last corrupt file set aside, if any.</summary>
    public string? SetAsidePath { get; private set; }

    public bool HasKey(string key)
    {
        lock (_gate)
            return _ints.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _ints.TryGetValue(key, out var v) ? (int)v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            _strings.Remove(key);
            if (_ints.TryGetValue(key, out var old) && old == value)
                return;
            _ints[key] = value;
            _dirty = true;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return _strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _ints.Remove(key);
            if (_strings.TryGetValue(key, out var old) && old == value)
                return;
            _strings[key] = value;
            _dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
            _dirty |= _ints.Remove(key) | _strings.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _ints.Clear();
            _strings.Clear();
            _dirty = true;
        }
    }

    public bool IsDirty => _dirty;

    /// <summary>Writes the store now if anything changed since the last write.</summary>
    public void FlushIfDirty()
    {
        if (_dirty)
            Save();
    }

    public void Save()
    {
        byte[] bytes;
        lock (_gate)
        {
            bytes = Serialize();
            _dirty = false;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            string tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Keep the values in memory and try again at the next change.
            lock (_gate)
                _dirty = true;
            _log.Error("preferences could not be written: " + ex.Message);
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("ints");
            foreach (var kv in _ints.OrderBy(k => k.Key, StringComparer.Ordinal))
                w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var kv in _strings.OrderBy(k => k.Key, StringComparer.Ordinal))
                w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        // A leftover temporary file means a write was cut short; the main file is still the last good one.
        try
        {
            if (File.Exists(FilePath + ".tmp"))
                File.Delete(FilePath + ".tmp");
        }
        catch (IOException)
        {
        }
        if (!File.Exists(FilePath))
            return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("not an object");
            if (root.TryGetProperty("ints", out var ints))
                foreach (var p in ints.EnumerateObject())
                    _ints[p.Name] = p.Value.GetInt64();
            if (root.TryGetProperty("strings", out var strings))
                foreach (var p in strings.EnumerateObject())
                    _strings[p.Name] = p.Value.GetString() ?? "";
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            _ints.Clear();
            _strings.Clear();
            string aside = FilePath + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                SetAsidePath = aside;
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
            }
            _log.Warning("preferences file was unreadable (" + ex.Message + "); set aside as " + aside + ", starting empty");
        }
    }
}
