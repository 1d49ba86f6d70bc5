using System.Text;

namespace Pileup.Engine.Storage;

/// <summary>
/// A host's debug log: every line goes to the console (when enabled), to a log file in the data directory
/// (when one is opened) and to an in-memory list that tests read.
/// </summary>
public sealed class DebugLog
{
    private readonly object _gate = new();
    // Made at full size: a list that doubled as lines came would make its new array in whatever frame logged
    // the line that filled it, a round's among them.
    private readonly List<string> _recent = new(MaxRecent);
    // The line being written to the console or the file, put together here so that writing allocates nothing.
    private char[] _line = new char[256];
    private StreamWriter? _file;
    private const int MaxRecent = 20000;

    /// <summary>Whether lines are echoed to the console. The app turns this on; tests leave it off.</summary>
    public bool ToConsole { get; set; }

    /// <summary>Opens (appends to) the log file. Any previous file is closed.</summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            DropFile();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
    }

    /// <summary>Closes the log file. A file that cannot take its last lines (a full disk) is closed without them.</summary>
    public void CloseFile()
    {
        lock (_gate)
            DropFile();
    }

    // Closes the writer; its unwritten lines are lost rather than the caller's exit.
    private void DropFile()
    {
        var file = _file;
        _file = null;
        if (file is null)
            return;
        try
        {
            file.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Disposing the writer closes its stream even when the last flush failed.
        }
    }

    public void Log(string message) => Write("info", message);

    public void Warning(string message) => Write("warn", message);

    public void Error(string message) => Write("error", message);

    private void Write(string level, string message)
    {
        lock (_gate)
        {
            if (_recent.Count >= MaxRecent)
                _recent.RemoveRange(0, MaxRecent / 2);
            _recent.Add(message);
            if (ToConsole && level == "info")
                Console.Error.WriteLine(message);
            else if (ToConsole)
                Console.Error.WriteLine(Line(null, level, ": ", message));
            try
            {
                if (_file is { } file)
                    file.WriteLine(Line(DateTime.UtcNow, level, " ", message));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A full disk must not take the game down with it: the file is closed, said once on the
                // console, and the lines go on to the console and the in-memory list.
                DropFile();
                Console.Error.WriteLine("error: the log file cannot be written (" + ex.Message + "); logging to the console only");
            }
        }
    }

    // "<time> <level><separator><message>" (the time left out when null) in the line buffer, grown only for a
    // longer message than any before.
    private ReadOnlySpan<char> Line(DateTime? time, string level, string separator, string message)
    {
        int need = 32 + level.Length + separator.Length + message.Length;
        if (_line.Length < need)
            _line = new char[Math.Max(need, _line.Length * 2)];
        var line = _line.AsSpan();
        int at = 0;
        if (time is { } t && t.TryFormat(line, out int written, "yyyy-MM-dd HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture))
        {
            at = written;
            line[at++] = ' ';
        }
        level.CopyTo(line[at..]);
        at += level.Length;
        separator.CopyTo(line[at..]);
        at += separator.Length;
        message.CopyTo(line[at..]);
        at += message.Length;
        return line[..at];
    }

    /// <summary>A copy of the lines logged since the last <see cref="Clear"/>.</summary>
    public string[] Lines
    {
        get
        {
            lock (_gate)
                return _recent.ToArray();
        }
    }

    public bool Contains(string fragment)
    {
        lock (_gate)
        {
            foreach (var line in _recent)
                if (line.Contains(fragment, StringComparison.Ordinal))
                    return true;
            return false;
        }
    }

    public int Count(string fragment)
    {
        lock (_gate)
        {
            int n = 0;
            foreach (var line in _recent)
                if (line.Contains(fragment, StringComparison.Ordinal))
                    n++;
            return n;
        }
    }

    public void Clear()
    {
        lock (_gate)
            _recent.Clear();
    }
}
