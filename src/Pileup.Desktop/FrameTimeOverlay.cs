/*
 * Draws two lines of frame timings in the bottom left corner of the window. Each visible Draw
 * advances a counter, and when that falls due, Write formats fresh summaries from the shared
 * FrameStats into two byte buffers. Other draws show the bytes already there, so the buffers carry
 * the text from one refresh to the next.
 */
using System.Buffers.Text;
using System.Numerics;
using Raylib_cs;
using Pileup.Engine.Diagnostics;

namespace Pileup.Desktop;

/// <summary>
/// The F3 overlay: median, 99th percentile and worst frame of the last ten seconds, update and drawing
/// apart, refreshed twice a second. Its text is written into a byte buffer made once, so it allocates nothing.
/// </summary>
internal sealed unsafe class FrameTimeOverlay
{
    private const int Window = 600;
    /// <summary>
    /// Counted in visible draws, so half a second holds at 60 frames per second.
    /// </summary>
    private const int RefreshFrames = 30;

    private readonly FrameStats _stats;
    private readonly FontLibrary _fonts;
    private readonly byte[] _update = new byte[96];
    private readonly byte[] _draw = new byte[96];
    /// <summary>
    /// Starts full so that the first visible draw fills both buffers before showing them.
    /// </summary>
    private int _sinceRefresh = RefreshFrames;

    public FrameTimeOverlay(FrameStats stats, FontLibrary fonts)
    {
        _stats = stats;
        _fonts = fonts;
    }

    public bool Visible { get; set; }

    public void Draw()
    {
        if (!Visible)
            return;
        if (++_sinceRefresh >= RefreshFrames)
        {
            _sinceRefresh = 0;
            Write(_update, "update ", _stats.Update(Window));
            Write(_draw, "draw   ", _stats.Draw(Window));
        }
        // Scales with window height: 720 gives 18, 1080 gives 27, and below 560 the floor of 14
        // holds.
        float px = MathF.Max(14f, Raylib.GetScreenHeight() / 720f * 18f);
        var font = _fonts.Get(px);
        var at = new Vector2(12, Raylib.GetScreenHeight() - px * 3.4f);
        Raylib.DrawRectangleRounded(new Rectangle(at.X - 6, at.Y - 6, px * 26f, px * 2.6f + 12), 0.2f, 6, new Raylib_cs.Color(10, 12, 18, 200));
        // Pinned because the native call reads through raw pointers, up to the zero byte.
        fixed (byte* u = _update)
        fixed (byte* d = _draw)
        {
            Raylib.DrawTextEx(font, (sbyte*)u, at, px, 1, new Raylib_cs.Color(240, 244, 250, 255));
            Raylib.DrawTextEx(font, (sbyte*)d, at + new Vector2(0, px * 1.3f), px, 1, new Raylib_cs.Color(240, 244, 250, 255));
        }
    }

    // "update median 3.21 ms  p99 5.02 ms  worst 9.87 ms", zero-terminated.
    private static void Write(byte[] buffer, string name, FrameStats.Summary s)
    {
        // Holding back the last byte keeps n at 95 or less, so the terminator always fits.
        var span = buffer.AsSpan(0, buffer.Length - 1);
        int n = 0;
        n += Put(span[n..], name);
        n += Put(span[n..], "median ");
        n += Number(span[n..], s.Median);
        n += Put(span[n..], " ms  p99 ");
        n += Number(span[n..], s.P99);
        n += Put(span[n..], " ms  worst ");
        n += Number(span[n..], s.Worst);
        n += Put(span[n..], " ms");
        buffer[n] = 0;
    }

    private static int Put(Span<byte> to, string text)
    {
        // Text that doesn't fit is cut short; the byte cast suits ASCII only.
        int n = Math.Min(text.Length, to.Length);
        for (int i = 0; i < n; i++)
            to[i] = (byte)text[i];
        return n;
    }

    /// <summary>
    /// A number that doesn't fit adds nothing, and the text after it closes up.
    /// </summary>
    private static int Number(Span<byte> to, float value) =>
        Utf8Formatter.TryFormat(value, to, out int written, new System.Buffers.StandardFormat('F', 2)) ? written : 0;
}
