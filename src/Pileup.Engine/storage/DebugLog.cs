using System.Collections.Concurrent;
using System.Text;

namespace Pileup.Engine;

/// <summary>
/// A host's debug log: every line goes to the console (when enabled), to a log file in the data directory
/// (when one is opened) and to an in-memory list that tests read.
/// </summary>
public sealed class DebugLog
{
    private readonly object _gate = new();
    private readonly List<string> _recent = new();
    private StreamWriter? _file;
    private const int MaxRecent = 20000;

    /// <summary>Whether lines are echoed to the console. The app turns this on; tests leave it off.</summary>
    public bool ToConsole { get; set; }

    /// <summary>Opens (appends to) the log file. Any previous file is closed.</summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
    }

    public void CloseFile()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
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
            if (ToConsole)
                Console.Error.WriteLine(level == "info" ? message : level + ": " + message);
            try
            {
                _file?.WriteLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff") + " " + level + " " + message);
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it; the console still has the line.
            }
        }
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
