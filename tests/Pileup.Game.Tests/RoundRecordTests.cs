using Pileup.Engine.Scenes;
using Pileup.Game.Replay;
using Pileup.Game.Round;
using Pileup.Game.Shell;
using Xunit.Abstractions;

namespace Pileup.Game.Tests;

/// <summary>
/// A round is a function of its record: the built-in player's rounds, played one after another in one game (each
/// on what the last one left), driven again one by one each on a fresh game with no backend, pay the same, make the
/// same chains and move every body the same after every frame.
/// </summary>
public sealed class RoundRecordTests(BackendFixture backend, ITestOutputHelper output) : IClassFixture<BackendFixture>
{
    private sealed record Played(byte[] File, ulong[] Hashes, string[] Bodies);

    // The five extras, each set the way a player could have them.
    private static readonly (string Name, bool Dents, bool Contrast, bool Ease, bool Rumble, bool Gamepad)[] Extras =
    [
        ("all off", false, false, false, false, false),
        ("all on", true, true, true, true, true),
        ("dents", true, false, false, false, false),
        ("access", false, true, true, true, true),
    ];

    private static GameHost NewHost(string dir, int seed) =>
        new(new HostOptions { DataDirectory = dir, Seed = seed, Repeatable = true });

    // The built-in player plays rounds in one game until it has finished `rounds` of them; each round's record and
    // pose hash per frame are kept as the round ends.
    private List<Played> Play(int seed, int rounds, (string Name, bool Dents, bool Contrast, bool Ease, bool Rumble, bool Gamepad) extras)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pileup-rr-" + Guid.NewGuid().ToString("N"));
        var host = NewHost(dir, seed);
        try
        {
            var prefs = host.Prefs;
            prefs.SetInt(InGameManager.TutorialCompletedKey, 1);
            prefs.SetInt(PlayOptions.DentsKey, extras.Dents ? 1 : 0);
            prefs.SetInt(PlayOptions.HighContrastKey, extras.Contrast ? 1 : 0);
            prefs.SetInt(PlayOptions.EaseSteeringKey, extras.Ease ? 1 : 0);
            prefs.SetInt(PlayOptions.RumbleKey, extras.Rumble ? 1 : 0);
            GameApp.Boot(host, new GameOptions { BackendUrl = backend.Url, Headless = true, Autoplay = true });
            host.Input.GamepadConnected = extras.Gamepad;
            var played = new List<Played>();
            var recorder = RoundRecorder.Of(host);
            recorder.Describe = new List<string>();
            RoundRecord? last = null;
            var deadline = DateTime.UtcNow.AddMinutes(5);
            while (played.Count < rounds && DateTime.UtcNow < deadline)
            {
                host.Frame(1f / 60f);
                if (recorder.Last != null && !ReferenceEquals(recorder.Last, last))
                {
                    last = recorder.Last;
                    played.Add(new Played(last.ToBytes(), recorder.FrameHashes.ToArray(), recorder.Describe.ToArray()));
                    recorder.Describe.Clear();
                }
                // Real time for the backend's answers to arrive, now and then.
                if (host.Queue.Pending == 0 && host.Clock.FrameCount % 8 == 0)
                    Thread.Sleep(1);
            }
            Assert.True(played.Count == rounds, $"the built-in player finished {played.Count} of {rounds} rounds");
            return played;
        }
        finally
        {
            host.SetPaused(true);
            host.Dispose();
            TryDelete(dir);
        }
    }

    // A fresh game with no backend (a closed port), at its menu, drives the record.
    private static (RoundRecord Driven, ulong[] Hashes, string[] Bodies) Redrive(RoundRecord record, int seed)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pileup-rd-" + Guid.NewGuid().ToString("N"));
        var host = NewHost(dir, seed);
        try
        {
            host.Prefs.SetInt(InGameManager.TutorialCompletedKey, 1);
            GameApp.Boot(host, new GameOptions { BackendUrl = TcpRelay.ClosedUrl(), Headless = true, Offline = true });
            bool AtMenu() => host.CurrentScene.BuildIndex == GameApp.MainSceneIndex && host.TryGet<MainMenuManager>() != null && host.TryGet<InGameManager>() != null;
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!AtMenu() && DateTime.UtcNow < deadline)
            {
                host.Frame(1f / 60f);
                if (host.Queue.Pending == 0)
                    Thread.Sleep(1);
            }
            Assert.True(AtMenu(),
                "the game without a backend never reached its menu: scene " + host.CurrentScene.BuildIndex + "; " + string.Join(" | ", host.Log.Lines.TakeLast(8)));
            host.RunSeconds(1f);
            RoundRecorder.Of(host).Describe = new List<string>();
            var driven = RoundRedrive.Drive(host, record);
            return (driven, RoundRecorder.Of(host).FrameHashes.ToArray(), RoundRecorder.Of(host).Describe!.ToArray());
        }
        finally
        {
            host.SetPaused(true);
            host.Dispose();
            TryDelete(dir);
        }
    }

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void Check(int seed, int rounds, (string Name, bool Dents, bool Contrast, bool Ease, bool Rumble, bool Gamepad) extras, List<string> failures, List<int> sizes)
    {
        var played = Play(seed, rounds, extras);
        for (int n = 0; n < played.Count; n++)
        {
            var record = RoundRecord.FromBytes(played[n].File);
            sizes.Add(played[n].File.Length);
            var (driven, hashes, bodies) = Redrive(record, seed + 1000 + n);
            string what = $"{extras.Name}, seed {seed}, round {n + 1} ({record.FrameCount} frames, ${record.Payout}, {played[n].File.Length} B)";
            string? differs = RoundRedrive.Compare(record, driven);
            int frame = FirstDifference(played[n].Hashes, hashes);
            if (frame >= 0)
                differs = "poses differ first after frame " + frame + "; " + differs;
            if (frame == 0)
            {
                output.WriteLine($"bodies: recorded {played[n].Bodies.Length}, driven {bodies.Length}");
                int shown = 0;
                for (int k = 0; k < Math.Max(bodies.Length, played[n].Bodies.Length) && shown < 6; k++)
                {
                    string a = k < played[n].Bodies.Length ? played[n].Bodies[k] : "-", b = k < bodies.Length ? bodies[k] : "-";
                    if (a != b)
                    {
                        output.WriteLine("  rec " + a + "\n  drv " + b);
                        shown++;
                    }
                }
            }
            output.WriteLine(what + ": " + (differs ?? "the same"));
            if (differs != null)
                failures.Add(what + ": " + differs);
        }
    }

    private static int FirstDifference(ulong[] a, ulong[] b)
    {
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i])
                return i;
        return a.Length == b.Length ? -1 : Math.Min(a.Length, b.Length);
    }

    // The verifier's side: a record driven on two fresh games, each with no backend, moves every body the same after
    // every frame and pays the same, for rounds with the extras off and on. Against the game that played it, a driven
    // round is compared too and the figures that part printed (the tests below hold them to it).
    private void DriveTwice(int seed, int rounds, (string Name, bool Dents, bool Contrast, bool Ease, bool Rumble, bool Gamepad) extras, List<string> failures, List<int> sizes, List<string> unlikePlayed)
    {
        var played = Play(seed, rounds, extras);
        for (int n = 0; n < played.Count; n++)
        {
            var p = played[n];
            var record = RoundRecord.FromBytes(p.File);
            sizes.Add(p.File.Length);
            var (a, ha, _) = Redrive(record, seed + 500 + n);
            var (b, hb, _) = Redrive(record, seed + 900 + n);
            string? differs = RoundRedrive.Compare(a, b);
            int frame = FirstDifference(ha, hb);
            string vsPlayed = RoundRedrive.Compare(record, a) ?? "the same";
            int playedFrame = FirstDifference(p.Hashes, ha);
            if (vsPlayed != "the same" || playedFrame >= 0)
                unlikePlayed.Add($"{extras.Name} seed {seed} round {n + 1}: poses part after frame {playedFrame}; {vsPlayed}");
            output.WriteLine($"{extras.Name}, seed {seed}, round {n + 1}: {a.FrameCount} frames, ${a.Payout}, {a.Hits} hits, {a.Blasts} blasts, {p.File.Length} B: "
                + $"twice {(frame >= 0 ? "parts after frame " + frame + "; " : "")}{differs ?? "the same"}; against the played round: "
                + $"{(playedFrame >= 0 ? "poses part after frame " + playedFrame + " of " + p.Hashes.Length + "; " : "")}{vsPlayed}");
            if (differs != null || frame >= 0)
                failures.Add($"{extras.Name} seed {seed} round {n + 1}: " + (differs ?? "poses part after frame " + frame));
        }
    }

    [Fact]
    public void A_record_driven_on_two_fresh_games_comes_out_the_same_on_both()
    {
        var failures = new List<string>();
        var sizes = new List<int>();
        var unlike = new List<string>();
        DriveTwice(21, 2, Extras[0], failures, sizes, unlike);
        DriveTwice(22, 1, Extras[1], failures, sizes, unlike);
        Assert.Empty(failures);
    }

    [Fact]
    [Trait("Category", "Soak")]
    public void Fifty_six_records_driven_on_two_fresh_games_come_out_the_same_on_both()
    {
        var failures = new List<string>();
        var sizes = new List<int>();
        var unlike = new List<string>();
        for (int e = 0; e < Extras.Length; e++)
            for (int s = 0; s < 2; s++)
                DriveTwice(100 + e * 10 + s, 7, Extras[e], failures, sizes, unlike);
        output.WriteLine($"{sizes.Count} records, {sizes.Min()} to {sizes.Max()} bytes, mean {sizes.Average():F0}; {sizes.Count - unlike.Count} driven as played");
        Assert.True(sizes.Count >= 50, sizes.Count + " records");
        Assert.Empty(failures);
    }

    // The game's side: a round as it was played, after the menu and the rounds before it in the same game, and the
    // same record driven on a fresh game, move every body the same after every frame and pay the same.
    [Fact]
    public void Three_played_rounds_driven_again_from_their_records_come_out_the_same()
    {
        var failures = new List<string>();
        var sizes = new List<int>();
        Check(11, 2, Extras[0], failures, sizes);
        Check(12, 1, Extras[1], failures, sizes);
        Assert.Empty(failures);
    }

    [Fact]
    [Trait("Category", "Soak")]
    public void Fifty_six_played_rounds_driven_again_from_their_records_come_out_the_same()
    {
        var failures = new List<string>();
        var sizes = new List<int>();
        for (int e = 0; e < Extras.Length; e++)
            for (int s = 0; s < 2; s++)
                Check(100 + e * 10 + s, 7, Extras[e], failures, sizes);
        Assert.True(sizes.Count >= 50, sizes.Count + " records");
        Assert.Empty(failures);
    }
}
