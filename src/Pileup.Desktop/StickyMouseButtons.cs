using System.Text;

namespace Pileup.Desktop;

/// <summary>
/// Catches a click whose press and release both land between two frames. The window library keeps only the
/// button's state at each poll, so such a click leaves no trace in it; the windowing layer underneath can keep a
/// released button "sticky" until it is read, which this turns on and reads. That layer offers no call for it
/// from here, so its window record is used directly: only after the record has been recognised by several
/// fields this process set itself (the window's size, its title, and the resizable and decorated flags); on
/// any other layout it stays off and clicks work as before.
/// </summary>
internal sealed unsafe class StickyMouseButtons
{
    // The window record's layout (64-bit): size of the first mode at 52 and 56, resizable at 8, decorated at 12,
    // the title at 96, the sticky-buttons flag at 132 and the buttons' states from 144.
    private const int ResizableAt = 8, DecoratedAt = 12, WidthAt = 52, HeightAt = 56, TitleAt = 96;
    private const int StickyAt = 132, ButtonsAt = 144;
    private const byte Released = 0, Stuck = 3;

    private readonly byte* _window;

    private StickyMouseButtons(byte* window) => _window = window;

    /// <summary>Turns sticky buttons on when the record matches; null (and nothing changed) when it does not.</summary>
    public static StickyMouseButtons? TryAttach(void* window, int width, int height, string title)
    {
        if (window == null || IntPtr.Size != 8)
            return null;
        byte* w = (byte*)window;
        if (*(int*)(w + WidthAt) != width || *(int*)(w + HeightAt) != height
            || *(int*)(w + ResizableAt) != 1 || *(int*)(w + DecoratedAt) != 1)
            return null;
        byte* t = *(byte**)(w + TitleAt);
        if (t == null)
            return null;
        var expected = Encoding.UTF8.GetBytes(title);
        for (int i = 0; i < expected.Length; i++)
            if (t[i] != expected[i])
                return null;
        if (t[expected.Length] != 0)
            return null;
        *(int*)(w + StickyAt) = 1;
        return new StickyMouseButtons(w);
    }

    /// <summary>
    /// After a poll: whether the left button was released since the last call (and the release is taken).
    /// Together with the window library's own view this tells a click that fell inside one frame.
    /// </summary>
    public bool TakeRelease()
    {
        byte* state = _window + ButtonsAt;
        if (*state != Stuck)
            return false;
        *state = Released;
        return true;
    }
}
