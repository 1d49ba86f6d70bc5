/*
 * Exercises StickyMouseButtons on a hand-built block of native memory, with no real window. Record
 * fills in the block's fields, and the theory changes the height or title to see TryAttach refuse
 * it. The matching case then sets the byte at offset 144 by hand and watches what TakeRelease
 * returns.
 */
using System.Runtime.InteropServices;
using System.Text;
using Pileup.Desktop;

namespace Pileup.App.Tests;

/// <summary>The one-frame click catcher on a stand-in window record laid out as the windowing layer's.</summary>
public sealed unsafe class StickyMouseButtonsTests
{
    private static byte* Record(int width, int height, string title, out IntPtr titleMemory)
    {
        // Zeroed, so the values at 132 and 144 start at 0, as the test relies on.
        var block = (byte*)NativeMemory.AllocZeroed(1024);
        *(int*)(block + 8) = 1;
        *(int*)(block + 12) = 1;
        *(int*)(block + 52) = width;
        *(int*)(block + 56) = height;
        var bytes = Encoding.UTF8.GetBytes(title + "\0");
        titleMemory = Marshal.AllocHGlobal(bytes.Length);
        Marshal.Copy(bytes, 0, titleMemory, bytes.Length);
        *(IntPtr*)(block + 96) = titleMemory;
        return block;
    }

    [Theory]
    [InlineData(1280, 720, "Pileup", true)]
    [InlineData(1280, 721, "Pileup", false)]
    [InlineData(1280, 720, "Pileup 2", false)]
    [InlineData(1280, 720, "Pile", false)]
    public void It_attaches_only_to_a_record_it_recognises_and_takes_each_release_once(int width, int height, string title, bool attaches)
    {
        var w = Record(width, height, title, out var t);
        try
        {
            var sticky = StickyMouseButtons.TryAttach(w, 1280, 720, "Pileup");
            Assert.Equal(attaches, sticky != null);
            // Attaching sets this to 1; a refused record must keep its 0.
            Assert.Equal(attaches ? 1 : 0, *(int*)(w + 132));
            if (sticky == null)
                return;
            Assert.False(sticky.TakeRelease());
            w[144] = 1; // held
            Assert.False(sticky.TakeRelease());
            w[144] = 3; // released since the last look (possibly pressed in the same frame)
            Assert.True(sticky.TakeRelease());
            // Taking the release clears the byte, so the next call returns false.
            Assert.Equal(0, w[144]);
            Assert.False(sticky.TakeRelease());
        }
        finally
        {
            // Runs on the early return too; each block goes back to the allocator it came from.
            Marshal.FreeHGlobal(t);
            NativeMemory.Free(w);
        }
    }
}
