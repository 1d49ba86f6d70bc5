using Pileup.Game.Replay;
using Pileup.Game.Round;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Pileup.Game.Tests;

/// <summary>
/// A replay's clip: the frames the platform reads (bottom row first, RGBA, at the screen's size) end up as an
/// animated GIF at the clip's size, top row first, every frame in order at the clip's pace, playing over and over.
/// </summary>
public sealed class ClipExportTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public void A_replay_exported_as_a_clip_is_a_looping_gif_of_the_frames_drawn_in_order()
    {
        using var game = new TestGame(backend.Url, boot: false);
        game.Host.Prefs.SetInt(InGameManager.TutorialCompletedKey, 1);
        game.Boot();
        var host = game.Host;
        Assert.True(game.Until(() => host.TryGet<MainMenuManager>() is { PlayerCar: not null } && host.TryGet<ClipExport>() != null, 60));
        game.Seconds(1f);
        var round = host.Get<InGameManager>();
        host.Queue.Post(host.Get<MainMenuManager>().EnterIntoGame);
        Assert.True(game.Until(() => round.isGameOver || round.PlayerExplodeText is { ActiveSelf: true }, 90));
        if (!round.isGameOver)
        {
            host.Queue.Post(round.DetonatePressed);
            Assert.True(game.Until(() => round.isGameOver, 30));
        }
        var director = host.Get<ReplayDirector>();
        director.StartReplay();
        var clip = host.Get<ClipExport>();
        Assert.True(clip.Begin());
        Assert.False(clip.Begin());

        // The platform's part: a screen of 640 by 360 whose top half is green and bottom half red, with a white bar
        // whose column tells the frame's number.
        const int sw = 640, sh = 360;
        int shown = 0;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (clip.LastClip == null && DateTime.UtcNow < deadline)
        {
            host.Frame(0.5f);
            if (host.FrameCapture is { WantsFrame: true } capture)
            {
                Assert.Equal(1f / 60f, host.Clock.UnscaledDeltaTime);
                var buffer = capture.FrameBuffer(sw, sh);
                for (int y = 0; y < sh; y++)
                    for (int x = 0; x < sw; x++)
                    {
                        int i = (y * sw + x) * 4;
                        // Row 0 is the bottom of the screen.
                        bool bar = x / 4 == shown % 160;
                        buffer[i] = (byte)(bar || y < sh / 2 ? 255 : 0);
                        buffer[i + 1] = (byte)(bar || y >= sh / 2 ? 255 : 0);
                        buffer[i + 2] = (byte)(bar ? 255 : 0);
                        buffer[i + 3] = 255;
                    }
                capture.FrameTaken(sw, sh);
                shown++;
            }
            else
                Thread.Sleep(1);
        }
        Assert.NotNull(clip.LastClip);
        Assert.Null(host.FrameCapture);
        Assert.Null(host.FrameDriver);
        Assert.Equal(clip.FrameCount, shown);

        using var gif = Image.Load<Rgb24>(clip.LastClip);
        Assert.Equal(clip.FrameCount, gif.Frames.Count);
        Assert.Equal(ClipExport.Width, gif.Width);
        Assert.Equal(270, gif.Height);
        Assert.Equal(0, gif.Metadata.GetGifMetadata().RepeatCount);
        for (int f = 0; f < gif.Frames.Count; f += 29)
        {
            var frame = gif.Frames[f];
            Assert.Equal(7, frame.Metadata.GetGifMetadata().FrameDelay);
            var top = frame[10, 20];
            var bottom = frame[10, 250];
            Assert.True(top.G > 200 && top.R < 60, $"frame {f}: the top is {top}");
            Assert.True(bottom.R > 200 && bottom.G < 60, $"frame {f}: the bottom is {bottom}");
            int barX = (f % 160) * 4 * ClipExport.Width / sw + 1;
            var bar = frame[barX, 250];
            Assert.True(bar.B > 100, $"frame {f}: no bar at {barX} ({bar})");
        }
    }
}
