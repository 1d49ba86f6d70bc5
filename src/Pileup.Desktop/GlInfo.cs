using System.Runtime.InteropServices;

namespace Pileup.Desktop;

/// <summary>Reads the GL driver's identity, which raylib does not expose, straight from the system GL library.</summary>
internal static unsafe class GlInfo
{
    private const int GlRenderer = 0x1F01;

    /// <summary>The current context's GL_RENDERER string, or "unknown" where the GL library cannot be reached.</summary>
    public static string Renderer()
    {
        if (TryExport("glGetString", out var fn))
        {
            var getString = (delegate* unmanaged<int, byte*>)fn;
            var text = getString(GlRenderer);
            return text == null ? "unknown" : Marshal.PtrToStringUTF8((nint)text) ?? "unknown";
        }
        return "unknown";
    }

    /// <summary>A software rasteriser (Mesa's llvmpipe or softpipe, or a generic one) draws every pixel on the CPU.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    private static delegate* unmanaged<void> _flush;
    private static bool _flushLooked;

    /// <summary>
    /// Hands what has been drawn so far to the GL to work on, without waiting for it (glFlush). A software GL
    /// rasterises it on its own threads meanwhile; elsewhere the GPU starts sooner. Does nothing where the GL
    /// library cannot be reached. Looks the function up once.
    /// </summary>
    public static void Flush()
    {
        if (!_flushLooked)
        {
            _flushLooked = true;
            if (TryExport("glFlush", out var fn))
                _flush = (delegate* unmanaged<void>)fn;
        }
        if (_flush != null)
            _flush();
    }

    private static delegate* unmanaged<int, int, int, int, int, int, void*, void> _readPixels;
    private static bool _readLooked;

    /// <summary>Reads the drawn frame's pixels (RGBA, bottom row first) into <paramref name="target"/>; false where the GL cannot be reached.</summary>
    public static bool ReadPixels(int width, int height, Span<byte> target)
    {
        if (!_readLooked)
        {
            _readLooked = true;
            if (TryExport("glReadPixels", out var fn))
                _readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)fn;
        }
        if (_readPixels == null || target.Length < width * height * 4)
            return false;
        fixed (byte* p = target)
            _readPixels(0, 0, width, height, 0x1908, 0x1401, p);
        return true;
    }

    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureSwizzleRgba = 0x8E46;
    private const int GlOne = 1;
    private const int GlRed = 0x1903;

    private static delegate* unmanaged<int, int, int*, void> _texParameteriv;
    private static bool _swizzleLooked;

    /// <summary>Whether textures can have their channels swizzled (glTexParameteriv reached; GL 3.3 has the swizzle).</summary>
    public static bool CanSwizzle
    {
        get
        {
            if (!_swizzleLooked)
            {
                _swizzleLooked = true;
                if (TryExport("glTexParameteriv", out var fn))
                    _texParameteriv = (delegate* unmanaged<int, int, int*, void>)fn;
            }
            return _texParameteriv != null;
        }
    }

    /// <summary>Makes a one-channel texture sample as white with its red channel as alpha (text drawn from coverage alone).</summary>
    public static void SwizzleWhiteWithAlphaFromRed(uint texture)
    {
        if (!CanSwizzle)
            return;
        int* swizzle = stackalloc int[4] { GlOne, GlOne, GlOne, GlRed };
        Raylib_cs.Rlgl.EnableTexture(texture);
        _texParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
        Raylib_cs.Rlgl.DisableTexture();
    }

    // A function of the system GL library, from the first of its names that loads and exports it.
    private static bool TryExport(string function, out nint fn)
    {
        foreach (var name in LibraryNames())
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, function, out fn))
                return true;
        fn = 0;
        return false;
    }

    private static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
}
