using System.Collections.Concurrent;
using System.Text;

namespace Pileup.Engine;

/// <summary>
/// The debug log: every line goes to the console (when enabled), to a log file in the data directory
/// (when one is opened) and to an in-memory list that tests read.
/// </summary>
public static class DebugLog
{
    private static readonly object Gate = new();
    private static readonly List<string> Recent = new();
    private static StreamWriter? _file;
    private const int MaxRecent = 20000;

    /// <summary>Whether lines are echoed to the console. The app turns this on; tests leave it off.</summary>
    public static bool ToConsole { get; set; }

    /// <summary>Opens (appends to) the log file. Any previous file is closed.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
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
    public static void CloseFile()
    {
        lock (Gate)
            DropFile();
    }

    // Closes the writer; its unwritten lines are lost rather than the caller's exit.
    private static void DropFile()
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

    public static void Log(string message) => Write("info", message);

    public static void Warning(string message) => Write("warn", message);

    public static void Error(string message) => Write("error", message);

    private static void Write(string level, string message)
    {
        lock (Gate)
        {
            if (Recent.Count >= MaxRecent)
                Recent.RemoveRange(0, MaxRecent / 2);
            Recent.Add(message);
            if (ToConsole)
                Console.Error.WriteLine(level == "info" ? message : level + ": " + message);
            try
            {
                _file?.WriteLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff") + " " + level + " " + message);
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

    /// <summary>A copy of the lines logged since the last <see cref="Clear"/>.</summary>
    public static string[] Lines
    {
        get
        {
            lock (Gate)
                return Recent.ToArray();
        }
    }

    public static bool Contains(string fragment)
    {
        lock (Gate)
        {
            foreach (var line in Recent)
                if (line.Contains(fragment, StringComparison.Ordinal))
                    return true;
            return false;
        }
    }

    public static int Count(string fragment)
    {
        lock (Gate)
        {
            int n = 0;
            foreach (var line in Recent)
                if (line.Contains(fragment, StringComparison.Ordinal))
                    n++;
            return n;
        }
    }

    public static void Clear()
    {
        lock (Gate)
            Recent.Clear();
    }
}
