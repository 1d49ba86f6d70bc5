using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Pileup.Engine.Storage;

/// <summary>
/// The persistent preferences store: integers and strings by key, kept as a JSON file in the data directory
/// and, with the same contents, in a second copy beside it ("prefs.json.bak").
/// <para>
/// Changes are written at the end of the frame they were made in (and on pause and exit). Each copy is
/// written to a temporary file, flushed to disk and renamed over the old one, so a crash mid-write leaves
/// either the old or the new copy, never a torn one. Every copy carries a generation number and a checksum
/// of its contents; at start the newest intact copy is used, so one damaged file (cut short, overwritten,
/// a value of the wrong type, a directory in its place) costs nothing: the values it held, among them
/// money not yet confirmed by the backend, come back from the other copy, and that is logged. A damaged
/// file is set aside. When no copy is intact, every value that can still be read in full is kept.
/// </para>
/// <para>
/// When neither copy can be written (a read-only folder, a full disk) the values stay in memory, the
/// failure is logged once, and the write is tried again with a growing pause (1 s doubling to 60 s) and
/// at every pause and exit; <see cref="CannotSave"/> tells the game so it can tell the player.
/// </para>
/// </summary>
public sealed class PreferencesStore
{
    private const int FormatVersion = 2;
    private static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LastRetryDelay = TimeSpan.FromSeconds(60);

    private readonly Dictionary<string, long> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly DebugLog _log;
    private readonly TimeProvider _time;
    private readonly Func<string, Stream> _openForWrite;
    private bool _dirty;
    private bool _laterDirty;
    private long _generation;

    // Write failures: the first of a run of them is logged, later ones only counted, until a write succeeds.
    private int _failedWrites;
    private bool _backupFailing;
    private long _nextAttempt;
    private TimeSpan _retryDelay = FirstRetryDelay;

    /// <param name="path">The main file; the copy is the same name with ".bak" added.</param>
    /// <param name="log">Where the store says what it restored and what it could not write.</param>
    /// <param name="time">The clock the retry pauses are measured with (the system's by default).</param>
    /// <param name="openForWrite">Opens a temporary file for writing; a test passes one that fails as a full disk would.</param>
    public PreferencesStore(string path, DebugLog log, TimeProvider? time = null, Func<string, Stream>? openForWrite = null)
    {
        FilePath = path;
        _log = log;
        _time = time ?? TimeProvider.System;
        _openForWrite = openForWrite ?? (p => new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.None));
        Load();
    }

    public string FilePath { get; }

    /// <summary>The second copy of the store, written after the main file with the same contents.</summary>
    public string BackupPath => FilePath + ".bak";

    /// <summary>Path of the last corrupt file set aside, if any.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Whether the values were taken from the copy because the main file was damaged or older.</summary>
    public bool RestoredFromBackup { get; private set; }

    /// <summary>
    /// Whether the last write reached neither copy, so changes since the last good write exist only in
    /// memory. It clears at the next write that succeeds.
    /// </summary>
    public bool CannotSave => _failedWrites > 0 && _backupFailing;

    /// <summary>Writes that failed since the last one that succeeded.</summary>
    public int FailedWrites => _failedWrites;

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
            _dirty |= PutString(key, value);
    }

    /// <summary>Stores a string in place of any value under the key; false when it held that string already.
    /// Called under the gate.</summary>
    private bool PutString(string key, string value)
    {
        _ints.Remove(key);
        if (_strings.TryGetValue(key, out var old) && old == value)
            return false;
        _strings[key] = value;
        return true;
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
            _dirty |= _ints.Remove(key) | _strings.Remove(key);
    }

    /// <summary>
    /// Sets a value whose write can wait: it is read back at once, but while <see cref="HoldLaterWrites"/> says so
    /// the file is not written for it alone. It goes with the next change written, or once the hold ends, at a
    /// pause or at exit. For values whose loss costs nothing but repeated work (a confirmation of something the
    /// backend already holds, which the next run would simply send again).
    /// </summary>
    public void SetStringLater(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
            _laterDirty |= PutString(key, value);
    }

    /// <summary>Deletes a key whose write can wait (see <see cref="SetStringLater"/>).</summary>
    public void DeleteKeyLater(string key)
    {
        lock (_gate)
            _laterDirty |= _ints.Remove(key) | _strings.Remove(key);
    }

    /// <summary>
    /// While this returns true, changes made with <see cref="SetStringLater"/> and <see cref="DeleteKeyLater"/>
    /// alone do not write the file at the frame's end (the game holds them while a round plays, since making
    /// and writing the two copies allocates some 24 KB).
    /// </summary>
    public Func<bool>? HoldLaterWrites { get; set; }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _ints.Clear();
            _strings.Clear();
            _dirty = true;
            _laterDirty = false;
        }
    }

    public bool IsDirty => _dirty || _laterDirty;

    /// <summary>
    /// Writes the store if anything changed since the last write. After a failed write the next attempt waits
    /// for the retry pause unless <paramref name="force"/> is set (pause and exit force it).
    /// </summary>
    public void FlushIfDirty(bool force = false)
    {
        if (!_dirty && !(_laterDirty && (force || HoldLaterWrites?.Invoke() != true)))
            return;
        if (!force && _failedWrites > 0 && _time.GetTimestamp() < _nextAttempt)
            return;
        Save();
    }

    /// <summary>Writes the store now: the main file, then the copy. Returns whether at least one copy was written.</summary>
    public bool Save()
    {
        byte[] bytes;
        lock (_gate)
        {
            _generation++;
            bytes = Serialize(_ints, _strings, _generation);
            _dirty = false;
            _laterDirty = false;
        }
        Exception? mainError = TryWrite(FilePath, bytes);
        Exception? backupError = TryWrite(BackupPath, bytes);

        if (backupError is null)
        {
            if (_backupFailing && mainError is null)
                _log.Log("the preferences copy is written again");
            _backupFailing = false;
        }
        else if (!_backupFailing)
        {
            _backupFailing = true;
            if (mainError is null)
                _log.Warning("the preferences copy " + BackupPath + " could not be written: " + backupError.Message);
        }

        if (mainError is null)
        {
            if (_failedWrites > 0)
                _log.Log("preferences written again after " + _failedWrites.ToString(CultureInfo.InvariantCulture) + " failed attempts");
            _failedWrites = 0;
            _retryDelay = FirstRetryDelay;
            return true;
        }

        // Keep the values in memory and try again after a pause that grows with each failure.
        lock (_gate)
            _dirty = true;
        if (_failedWrites == 0)
        {
            if (backupError is null)
                _log.Warning("preferences could not be written to " + FilePath + " (" + mainError.Message + "); they are kept in " + BackupPath);
            else
                _log.Error("preferences could not be written: " + mainError.Message + "; changes are kept in memory and written when the disk allows");
        }
        _failedWrites++;
        _nextAttempt = _time.GetTimestamp() + (long)(_retryDelay.TotalSeconds * _time.TimestampFrequency);
        _retryDelay = TimeSpan.FromTicks(Math.Min(_retryDelay.Ticks * 2, LastRetryDelay.Ticks));
        return backupError is null;
    }

    private Exception? TryWrite(string path, byte[] bytes)
    {
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var stream = _openForWrite(tmp))
            {
                stream.Write(bytes);
                if (stream is FileStream fs)
                    fs.Flush(flushToDisk: true);
                else
                    stream.Flush();
            }
            File.Move(tmp, path, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            return ex;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// The file's bytes: the version, the generation, the values in key order and a checksum over the
    /// same document written without it, so reading it back can tell an intact file from a damaged one.
    /// </summary>
    private static byte[] Serialize(Dictionary<string, long> ints, Dictionary<string, string> strings, long generation)
    {
        byte[] body = WriteDocument(ints, strings, generation, null);
        return WriteDocument(ints, strings, generation, Checksum(body));
    }

    private static byte[] WriteDocument(Dictionary<string, long> ints, Dictionary<string, string> strings, long generation, string? check)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteNumber("generation", generation);
            w.WriteStartObject("ints");
            foreach (var kv in ints.OrderBy(k => k.Key, StringComparer.Ordinal))
                w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var kv in strings.OrderBy(k => k.Key, StringComparer.Ordinal))
                w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            if (check is not null)
                w.WriteString("check", check);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static string Checksum(byte[] body) => Convert.ToHexStringLower(SHA256.HashData(body));

    /// <summary>What one file held: the values read in full, and whether the file as a whole is intact.</summary>
    private sealed class FileContents
    {
        public readonly Dictionary<string, long> Ints = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
        public long Generation;
        public bool Exists;
        public string? Problem;
        public bool Intact => Exists && Problem is null;
        public int Count => Ints.Count + Strings.Count;
    }

    private void Load()
    {
        // A leftover temporary file means a write was cut short; the file it was meant to replace is still whole.
        TryDelete(FilePath + ".tmp");
        TryDelete(BackupPath + ".tmp");

        var main = Read(FilePath);
        var backup = Read(BackupPath);
        FileContents chosen;
        if (main.Intact && (!backup.Intact || main.Generation >= backup.Generation))
        {
            chosen = main;
        }
        else if (backup.Intact)
        {
            chosen = backup;
            RestoredFromBackup = true;
            _log.Warning(main.Exists
                ? "preferences restored from the copy " + BackupPath + " (the main file " + (main.Intact ? "was older" : "was unreadable: " + main.Problem) + ")"
                : "preferences restored from the copy " + BackupPath + " (the main file is missing)");
        }
        else
        {
            // No intact copy: keep every value that could be read in full, the main file's first.
            chosen = main;
            foreach (var kv in backup.Ints)
                if (!main.Ints.ContainsKey(kv.Key) && !main.Strings.ContainsKey(kv.Key))
                    main.Ints[kv.Key] = kv.Value;
            foreach (var kv in backup.Strings)
                if (!main.Ints.ContainsKey(kv.Key) && !main.Strings.ContainsKey(kv.Key))
                    main.Strings[kv.Key] = kv.Value;
            main.Generation = Math.Max(main.Generation, backup.Generation);
        }
        foreach (var kv in chosen.Ints)
            _ints[kv.Key] = kv.Value;
        foreach (var kv in chosen.Strings)
            _strings[kv.Key] = kv.Value;
        _generation = Math.Max(main.Generation, backup.Generation);

        if (main.Exists && !main.Intact)
        {
            string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss'Z'", CultureInfo.InvariantCulture);
            try
            {
                if (File.Exists(FilePath))
                {
                    File.Move(FilePath, aside, overwrite: true);
                    SetAsidePath = aside;
                }
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
            }
            if (!backup.Intact)
                _log.Warning("preferences file was unreadable (" + main.Problem + ")" + (SetAsidePath is null ? "" : "; set aside as " + aside)
                    + ", keeping the " + chosen.Count.ToString(CultureInfo.InvariantCulture) + " values that could still be read");
        }
        // Both copies are written again at once, so the next damage to either still finds the other whole.
        if (RestoredFromBackup || (main.Exists && !main.Intact) || (backup.Exists && !backup.Intact))
            _dirty = true;
    }

    /// <summary>
    /// Reads one file token by token. A value counts once the token after it was read too, so a number cut
    /// short at the end of a truncated file is not taken for a smaller one; a value of the wrong type is
    /// skipped; the first broken token ends the reading. The file is intact only when all of it was read,
    /// every value had its type and the checksum (when the file has one) matches.
    /// </summary>
    private static FileContents Read(string path)
    {
        var result = new FileContents();
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                if (Directory.Exists(path))
                {
                    result.Exists = true;
                    result.Problem = "a folder is in its place";
                }
                return result;
            }
            result.Exists = true;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            result.Exists = true;
            result.Problem = ex.Message;
            return result;
        }

        string? check = null;
        bool hasGeneration = false;
        long version = 1;
        string? pendingKey = null;
        long pendingInt = 0;
        string? pendingString = null;
        void Commit()
        {
            if (pendingKey is null)
                return;
            if (pendingString is not null)
                result.Strings[pendingKey] = pendingString;
            else
                result.Ints[pendingKey] = pendingInt;
            pendingKey = null;
            pendingString = null;
        }
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new FormatException("not a JSON object");
            while (true)
            {
                Read(ref reader);
                if (reader.TokenType == JsonTokenType.EndObject)
                    break;
                string member = reader.GetString()!;
                Read(ref reader);
                switch (member)
                {
                    case "ints" or "strings" when reader.TokenType == JsonTokenType.StartObject:
                        bool ints = member == "ints";
                        while (true)
                        {
                            Read(ref reader);
                            Commit();
                            if (reader.TokenType == JsonTokenType.EndObject)
                                break;
                            string key = reader.GetString()!;
                            Read(ref reader);
                            if (ints && reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long n))
                            {
                                pendingKey = key;
                                pendingInt = n;
                            }
                            else if (!ints && reader.TokenType == JsonTokenType.String)
                            {
                                pendingKey = key;
                                pendingString = reader.GetString() ?? "";
                            }
                            else
                            {
                                result.Problem ??= "\"" + key + "\" is not " + (ints ? "a whole number" : "a text");
                                Skip(ref reader);
                            }
                        }
                        break;
                    case "generation" when reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long g):
                        result.Generation = g;
                        hasGeneration = true;
                        break;
                    case "version" when reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long v):
                        version = v;
                        break;
                    case "check" when reader.TokenType == JsonTokenType.String:
                        check = reader.GetString();
                        break;
                    default:
                        result.Problem ??= "unexpected member \"" + member + "\"";
                        Skip(ref reader);
                        break;
                }
            }
            if (reader.Read())
                throw new FormatException("data after the end of the document");
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
        {
            result.Problem ??= ex.Message;
            return result;
        }
        catch (ArgumentException ex)
        {
            result.Problem ??= ex.Message;
            return result;
        }

        // A file of the older format has no checksum and is taken as it is; a current one must carry a matching one.
        if (result.Problem is null && version >= FormatVersion)
        {
            if (check is null || !hasGeneration)
                result.Problem = "the checksum is missing";
            else if (!string.Equals(check, Checksum(WriteDocument(result.Ints, result.Strings, result.Generation, null)), StringComparison.Ordinal))
                result.Problem = "the checksum does not match the contents";
        }
        return result;
    }

    private static void Read(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
            throw new FormatException("the file ends early");
    }

    private static void Skip(ref Utf8JsonReader reader)
    {
        if (!reader.TrySkip())
            throw new FormatException("the file ends early");
    }
}
