using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Pileup.Engine.Diagnostics;
using Pileup.Engine.Scenes;
using Pileup.Engine.Input;
using Pileup.Engine.Rendering;
using Pileup.Engine.Audio;

namespace Pileup.Desktop;

/// <summary>Whether the window draws with 4x multisampling.</summary>
public enum AntialiasingMode
{
    /// <summary>On for a GPU, off for a software rasteriser (Mesa's llvmpipe under Xvfb), where it costs about 40% of a frame.</summary>
    Auto,
    On,
    Off,
}

/// <summary>What the desktop window starts with.</summary>
public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Pileup";

    /// <summary>Opens with the frame-time overlay (F3) showing.</summary>
    public bool ShowFrameTimes { get; init; }

    /// <summary>Open the sound device (off for silent runs such as CI).</summary>
    public bool Sound { get; init; } = true;

    public AntialiasingMode Antialiasing { get; init; } = AntialiasingMode.Auto;

    /// <summary>
    /// Wait for the GL to finish each frame's drawing before stopping the draw clock, so the draw time covers
    /// the rasterisation too (for benchmarks: the wait costs a stall that a normal frame does not have).
    /// </summary>
    public bool SyncDrawTiming { get; init; }

    /// <summary>
    /// Game time per frame in seconds, or 0 for the measured frame time. A fixed step makes a windowed run
    /// repeat itself frame for frame (screenshots that can be compared pixel by pixel).
    /// </summary>
    public float FixedFrameTime { get; init; }
}

/// <summary>
/// The desktop platform: a raylib window, input polled into the host, the frame loop, the 3D renderer,
/// interface drawing, sound and screenshots. Only this project knows raylib.
/// </summary>
public sealed unsafe partial class DesktopPlatform : IDisposable, IPictureRenderer, IMeshUploader
{
    private readonly GameHost _host;
    private readonly WorldRenderer _world;
    private readonly FontLibrary _fonts;
    private readonly UiRenderer _ui;
    private readonly RaylibAudio? _audio;
    private readonly Touch[] _touch = new Touch[1];
    private bool _touchDown;
    private Vector2 _lastMouse;
    private bool _disposed;
    private readonly Stopwatch _drawWatch = new();
    private readonly Stopwatch _frameWatch = new();
    private readonly Stopwatch _updateWatch = new();
    private readonly FrameTimeOverlay _overlay;
    private readonly StickyMouseButtons? _sticky;
    private readonly bool _syncDrawTiming;
    private readonly float _fixedFrameTime;

    public DesktopPlatform(GameHost host, DesktopOptions? options = null)
    {
        options ??= new DesktopOptions();
        _host = host;
        _syncDrawTiming = options.SyncDrawTiming;
        _fixedFrameTime = options.FixedFrameTime;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        OpenWindow(options, out string renderer, out bool antialiasing);
        RendererName = renderer;
        Antialiasing = antialiasing;
        Raylib.SetWindowMinSize(480, 270);
        // Escape belongs to the game (closing panels, leaving a text field), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(host.TargetFrameRate);
        _sticky = StickyMouseButtons.TryAttach(Raylib.GetWindowHandle(), options.Width, options.Height, options.Title);
        host.Log.Log(_sticky != null ? "window: clicks within one frame are caught" : "window: clicks within one frame are not caught on this system");
        _world = new WorldRenderer();
        _fonts = new FontLibrary(host.Log);
        _ui = new UiRenderer(_fonts);
        if (options.Sound)
        {
            _audio = new RaylibAudio(host.Log);
            host.Audio = _audio;
        }
        host.PictureRenderer = this;
        host.MeshUploader = this;
        _overlay = new FrameTimeOverlay(Stats, _fonts) { Visible = options.ShowFrameTimes };
        UpdateScreenSize();
    }

    /// <summary>Every frame's update and drawing times (F3 shows them; the app prints them at exit).</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>
    /// Opens the window. Multisampling must be asked for before the window exists, but whether the GL is a
    /// software rasteriser is known only once it does: with <see cref="AntialiasingMode.Auto"/> a hidden window
    /// asks the driver first, and is shown as it is (software) or replaced by one with multisampling (GPU).
    /// </summary>
    private static void OpenWindow(DesktopOptions options, out string renderer, out bool antialiasing)
    {
        const ConfigFlags basic = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        antialiasing = options.Antialiasing != AntialiasingMode.Off;
        var flags = basic;
        if (options.Antialiasing == AntialiasingMode.On)
            flags |= ConfigFlags.Msaa4xHint;
        else if (options.Antialiasing == AntialiasingMode.Auto)
            flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (is a display available?)");
        renderer = GlInfo.Renderer();
        if (options.Antialiasing != AntialiasingMode.Auto)
            return;
        if (GlInfo.IsSoftware(renderer))
        {
            antialiasing = false;
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            return;
        }
        Raylib.CloseWindow();
        Raylib.SetConfigFlags(basic | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (is a display available?)");
        renderer = GlInfo.Renderer();
    }

    /// <summary>The GL renderer's name as the driver reports it ("llvmpipe (LLVM ...)" for Mesa's software rasteriser).</summary>
    public string RendererName { get; }

    /// <summary>Whether the window was opened with 4x multisampling.</summary>
    public bool Antialiasing { get; }

    /// <summary>The font file the interface uses, or null for raylib's built-in font.</summary>
    public string? FontFile => _fonts.FilePath;

    /// <summary>Draw calls of the last frame's world pass.</summary>
    public int WorldDrawCalls => _world.DrawCalls;

    public int WorldTriangles => _world.Triangles;

    /// <summary>The mesh parts the last frame drew after culling (for drawing the same frame another way).</summary>
    internal IReadOnlyList<WorldRenderer.DrawnPart> WorldDrawnParts => _world.Drawn;

    /// <summary>Milliseconds spent issuing the last frame's drawing (before the buffer swap and the frame-rate wait).</summary>
    public double LastDrawMilliseconds { get; private set; }

    /// <summary>Milliseconds spent issuing drawing, summed over every frame drawn.</summary>
    public double TotalDrawMilliseconds { get; private set; }

    /// <summary>Milliseconds of the last whole frame of <see cref="Run"/>: input, the game's frame, drawing and the buffer swap.</summary>
    public double LastFrameMilliseconds { get; private set; }

    /// <summary>Milliseconds of whole frames of <see cref="Run"/>, summed.</summary>
    public double TotalFrameMilliseconds { get; private set; }

    public long FramesDrawn { get; private set; }

    /// <summary>Managed bytes allocated per frame by the loop in its second half (after loading), or -1 if unknown.</summary>
    public double SteadyBytesPerFrame { get; private set; } = -1;

    /// <summary>
    /// Runs frames until the window is closed, the game asks to quit or <paramref name="maxFrames"/> ran
    /// (0 = no limit). Calls the pause hook before returning; disposing is the caller's.
    /// </summary>
    public long Run(long maxFrames = 0)
    {
        // With a frame limit the second half is measured; without one, everything after the first 600 frames.
        long warmUp = maxFrames > 0 ? maxFrames / 2 : 600;
        long frames = 0;
        long bytesAtWarm = 0;
        while (!Raylib.WindowShouldClose() && !_host.QuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            if (frames == warmUp)
                bytesAtWarm = GC.GetAllocatedBytesForCurrentThread();
            _frameWatch.Restart();
            PollInput();
            _updateWatch.Restart();
            _host.Frame(_fixedFrameTime > 0 ? _fixedFrameTime : Raylib.GetFrameTime());
            double update = _updateWatch.Elapsed.TotalMilliseconds;
            if (_host.Input.TakeRumble(out float rumble))
                Rumble(rumble, 0.7f);
            frames++;
            DrawFrame(_host.ScreenshotRequest, out _);
            _host.ScreenshotRequest = null;
            Stats.Add(update, LastDrawMilliseconds);
            LastFrameMilliseconds = _frameWatch.Elapsed.TotalMilliseconds;
            TotalFrameMilliseconds += LastFrameMilliseconds;
        }
        if (frames > warmUp)
            SteadyBytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - bytesAtWarm) / (double)(frames - warmUp);
        _host.SetPaused(true);
        return frames;
    }

    /// <summary>
    /// Draws the current state once more and saves it as PNG (the last drawn frame, on exit).
    /// Returns false when saving failed; <paramref name="singleColour"/> tells whether the picture is blank.
    /// </summary>
    public bool SaveFrame(string path, out bool singleColour)
    {
        UpdateScreenSize();
        return DrawFrame(path, out singleColour);
    }

    private bool DrawFrame(string? screenshotPath, out bool singleColour)
    {
        singleColour = false;
        _drawWatch.Restart();
        Raylib.BeginDrawing();
        if (_host.HideWorld)
            Raylib.ClearBackground(new Raylib_cs.Color(128, 128, 128, 255));
        else
            _world.Draw(_host, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _ui.Draw(_host);
        _overlay.Draw();
        Rlgl.DrawRenderBatchActive();
        // A clip being exported takes the frame as drawn, into the buffer it made for it.
        if (_host.FrameCapture is { WantsFrame: true } capture)
        {
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            if (GlInfo.ReadPixels(w, h, capture.FrameBuffer(w, h)))
                capture.FrameTaken(w, h);
        }
        if (_syncDrawTiming)
            WaitForGl();
        // The draw time stops before a screenshot: reading the screen back and writing a PNG is no part of a frame.
        LastDrawMilliseconds = _drawWatch.Elapsed.TotalMilliseconds;
        TotalDrawMilliseconds += LastDrawMilliseconds;
        FramesDrawn++;
        bool saved = false;
        if (screenshotPath != null)
            saved = Capture(screenshotPath, out singleColour);
        Raylib.EndDrawing();
        return saved;
    }

    /// <summary>Blocks until the GL has drawn everything issued: reading a pixel back needs the finished picture.</summary>
    private static void WaitForGl()
    {
        byte* pixel = Rlgl.ReadScreenPixels(1, 1);
        Raylib.MemFree(pixel);
    }

    private bool Capture(string path, out bool singleColour)
    {
        singleColour = false;
        var image = Raylib.LoadImageFromScreen();
        try
        {
            singleColour = IsSingleColour(image);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            bool ok = Raylib.ExportImage(image, path);
            if (ok)
                _host.Log.Log("screenshot saved to " + path);
            else
                _host.Log.Error("screenshot could not be written to " + path);
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _host.Log.Error("screenshot could not be written to " + path + ": " + ex.Message);
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool IsSingleColour(Image image)
    {
        var colors = Raylib.LoadImageColors(image);
        try
        {
            int n = image.Width * image.Height;
            for (int i = 1; i < n; i++)
                if (colors[i].R != colors[0].R || colors[i].G != colors[0].G || colors[i].B != colors[0].B)
                    return false;
            return true;
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
        }
    }

    private void UpdateScreenSize()
    {
        _host.Input.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        _host.Input.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
    }

    private void PollInput()
    {
        var input = _host.Input;
        if (Raylib.IsKeyPressed(KeyboardKey.F3))
            _overlay.Visible = !_overlay.Visible;
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
            Raylib.ToggleBorderlessWindowed();
        UpdateScreenSize();

        KeyboardMap.PollStates(input);
        // A key pressed and released between two polls is in the press queue only: it counts as pressed this frame.
        KeyboardMap.TakePresses(input);
        // Held Backspace repeats like any text box.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            input.SetKey(Key.Backspace, false);
            input.SetKey(Key.Backspace, true);
        }

        // Every code point typed: one beyond U+FFFF goes in as its two UTF-16 halves, which the text field joins.
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 32 || !Rune.IsValid(cp))
                continue;
            if (cp <= 0xFFFF)
            {
                input.Type((char)cp);
                continue;
            }
            input.Type((char)(0xD800 + ((cp - 0x10000) >> 10)));
            input.Type((char)(0xDC00 + ((cp - 0x10000) & 0x3FF)));
        }

        var mouse = Raylib.GetMousePosition();
        input.MousePosition = mouse;
        input.MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.MousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.MouseReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        // A press and release that both fell between two polls: the window library saw neither, the sticky
        // button did; it counts as a press and a release in this frame.
        bool stuck = _sticky?.TakeRelease() == true;
        if (stuck && !input.MouseDown && !input.MousePressed && !input.MouseReleased)
        {
            input.MousePressed = true;
            input.MouseReleased = true;
        }
        input.MouseWheel = Raylib.GetMouseWheelMove();

        input.Stick = Raylib.IsGamepadAvailable(0)
            ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;
        PollGamepadButtons(input);

        if (input.TouchMode)
            PollTouch(input, mouse);
        _lastMouse = mouse;
    }

    /// <summary>The mouse as a phone's single finger: origin bottom-left, movement per frame, phases.</summary>
    private void PollTouch(InputState input, Vector2 mouse)
    {
        float h = input.ScreenHeight;
        var pos = new Vector2(mouse.X, h - mouse.Y);
        var delta = new Vector2(mouse.X - _lastMouse.X, -(mouse.Y - _lastMouse.Y));
        bool down = input.MouseDown;
        TouchPhase phase;
        if (input.MousePressed || (down && !_touchDown))
        {
            phase = TouchPhase.Began;
            delta = Vector2.Zero;
            // A click shorter than a frame still ends, on the next frame.
            down = true;
        }
        else if (down)
        {
            phase = delta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
        }
        else if (_touchDown)
        {
            phase = TouchPhase.Ended;
        }
        else
        {
            input.ClearTouches();
            return;
        }
        _touchDown = down;
        _touch[0] = new Touch { FingerId = 0, Phase = phase, Position = pos, DeltaPosition = delta };
        input.SetTouches(_touch);
    }

    /// <inheritdoc />
    public Picture RenderToPicture(string path, SceneObject root, int width, int height, Vector3 cameraOffset)
    {
        var texture = _world.RenderTree(root, Math.Max(1, width), Math.Max(1, height), cameraOffset);
        var picture = new Picture(path, width, height) { Handle = new PictureTexture(texture, flippedY: true) };
        _host.Pictures[path] = picture;
        return picture;
    }

    /// <inheritdoc />
    public void Upload(Pileup.Engine.Rendering.Mesh mesh) => _world.Upload(mesh);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_host.PictureRenderer == this)
            _host.PictureRenderer = null;
        if (_host.MeshUploader == this)
            _host.MeshUploader = null;
        foreach (var p in _host.Pictures.Values)
            if (p.Handle is PictureTexture)
                p.Handle = null;
        _ui.Dispose();
        _fonts.Dispose();
        _world.Dispose();
        if (_audio != null)
        {
            if (_host.Audio == _audio)
                _host.Audio = new SilentAudio();
            _audio.Dispose();
        }
        Raylib.CloseWindow();
    }
}
