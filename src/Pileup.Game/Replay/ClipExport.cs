using System.Globalization;
using Pileup.Engine.Scenes;
using Pileup.Engine.UI;
using Pileup.Game.Backend;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;

namespace Pileup.Game.Replay;

/// <summary>
/// Exports the replay on screen as a short animated GIF: the replay is run from a little before its biggest blast
/// with frames of 1/60 s (so the clip keeps real pace however fast the machine draws), every few frames the platform
/// reads the drawn picture into one buffer made for the screen's size, and it is scaled down into the clip's frames,
/// all made when the export starts. The frames are encoded on a worker thread and written to the data folder's
/// clips folder.
/// </summary>
public sealed class ClipExport : Component, IFrameCapture, IFrameDriver
{
    [Dependency] private DeviceClock DeviceClock { get; set; } = null!;
    [Dependency] private ReplayDirector Replay { get; set; } = null!;
    [Dependency(Optional = true)] private CrashWatch? Watch { get; set; }

    public const string ClipsFolder = "clips";
    public const int Width = 480;
    public const int FramesPerSecond = 15;
    public const float Seconds = 8f;

    /// <summary>Seconds of replay before the biggest blast the clip starts at.</summary>
    public const float Lead = 2f;

    internal Button? ClipBT;

    private byte[] _screen = [];
    private byte[][] _frames = [];
    private int _height;
    private int _taken;
    private int _frame;
    private bool _capturing;

    /// <summary>The clip is being taken or written.</summary>
    public bool Busy { get; private set; }

    /// <summary>Where the last clip was written, once it has been.</summary>
    public string? LastClip { get; private set; }

    public int FrameCount => (int)(Seconds * FramesPerSecond);

    protected override void OnCreate() => Host.RegisterService(this);

    protected override void OnStart() => ClipBT?.onClick.AddListener(() => Begin());

    protected override void OnDestroyed() => StopCapture();

    /// <summary>Starts taking the clip of the replay on screen; false when none plays or a clip is under way.</summary>
    public bool Begin()
    {
        if (Busy || !Replay.IsReplaying)
            return false;
        var host = SceneObject.Host;
        _height = Math.Max(2, Width * Math.Max(1, host.Input.ScreenHeight) / Math.Max(1, host.Input.ScreenWidth)) & ~1;
        if (_frames.Length != FrameCount || _frames[0].Length != Width * _height * 3)
        {
            _frames = new byte[FrameCount][];
            for (int i = 0; i < _frames.Length; i++)
                _frames[i] = new byte[Width * _height * 3];
        }
        _taken = 0;
        _frame = 0;
        Busy = true;
        _capturing = true;
        Replay.SeekTo(Replay.BiggestTime >= 0f ? Math.Max(0f, Replay.BiggestTime - Lead) : 0f);
        host.FrameCapture = this;
        host.FrameDriver = this;
        return true;
    }

    public float BeforeFrame(float realDelta)
    {
        _frame++;
        return 1f / 60f;
    }

    public bool WantsFrame => _capturing && _frame % (60 / FramesPerSecond) == 0;

    public Span<byte> FrameBuffer(int width, int height)
    {
        if (_screen.Length < width * height * 4)
            _screen = new byte[width * height * 4];
        return _screen.AsSpan(0, width * height * 4);
    }

    public void FrameTaken(int width, int height)
    {
        if (!_capturing || _taken >= _frames.Length)
            return;
        Downscale(_screen, width, height, _frames[_taken++], Width, _height);
        if (_taken == _frames.Length || !Replay.IsReplaying)
            Finish();
    }

    /// <summary>
    /// Scales an RGBA picture read bottom row first down to an RGB one top row first, each pixel the mean of the
    /// source pixels it covers.
    /// </summary>
    internal static void Downscale(ReadOnlySpan<byte> source, int sw, int sh, Span<byte> target, int tw, int th)
    {
        for (int y = 0; y < th; y++)
        {
            int y0 = y * sh / th, y1 = Math.Max(y0 + 1, (y + 1) * sh / th);
            for (int x = 0; x < tw; x++)
            {
                int x0 = x * sw / tw, x1 = Math.Max(x0 + 1, (x + 1) * sw / tw);
                int r = 0, g = 0, b = 0, n = 0;
                for (int sy = y0; sy < y1; sy++)
                {
                    int row = (sh - 1 - sy) * sw;
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int i = (row + sx) * 4;
                        r += source[i];
                        g += source[i + 1];
                        b += source[i + 2];
                        n++;
                    }
                }
                int t = (y * tw + x) * 3;
                target[t] = (byte)(r / n);
                target[t + 1] = (byte)(g / n);
                target[t + 2] = (byte)(b / n);
            }
        }
    }

    private void StopCapture()
    {
        _capturing = false;
        var host = SceneObject.Host;
        if (host.FrameCapture == this)
            host.FrameCapture = null;
        if (host.FrameDriver == this)
            host.FrameDriver = null;
    }

    private void Finish()
    {
        StopCapture();
        var host = SceneObject.Host;
        string dir = Path.Combine(host.DataDirectory, ClipsFolder);
        string path = Path.Combine(dir, "crash-" + DeviceClock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".gif");
        var frames = _frames;
        int count = _taken, height = _height;
        Watch?.Show("saving the clip...");
        var queue = host.Queue;
        Task.Run(() =>
        {
            string? error = null;
            try
            {
                Directory.CreateDirectory(dir);
                using (var file = File.Create(path + ".tmp"))
                    WriteGif(file, frames, count, Width, height, FramesPerSecond);
                File.Move(path + ".tmp", path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
            }
            queue.Post(() =>
            {
                Busy = false;
                if (error == null)
                    LastClip = path;
                Watch?.Show(error == null ? "clip saved to " + Path.Combine(ClipsFolder, Path.GetFileName(path)) : "the clip could not be saved: " + error);
            });
        });
    }

    /// <summary>Writes frames (RGB, top row first) as a GIF that plays them over and over at <paramref name="fps"/>.</summary>
    public static void WriteGif(Stream output, IReadOnlyList<byte[]> frames, int count, int width, int height, int fps)
    {
        using var gif = new Image<Rgb24>(width, height);
        gif.Metadata.GetGifMetadata().RepeatCount = 0;
        int delay = Math.Max(2, (int)MathF.Round(100f / fps));
        for (int i = 0; i < count; i++)
        {
            using var frame = Image.LoadPixelData<Rgb24>(frames[i], width, height);
            frame.Frames.RootFrame.Metadata.GetGifMetadata().FrameDelay = delay;
            gif.Frames.AddFrame(frame.Frames.RootFrame);
        }
        // The blank frame the image was made with goes; the first added takes its place.
        gif.Frames.RemoveFrame(0);
        gif.SaveAsGif(output, new GifEncoder { ColorTableMode = GifColorTableMode.Local });
    }
}
