/*
 * Checks the host's services: seeded random draws, the preferences file, the queue that carries
 * work from other threads onto the frame, number formatting and the debug log. The tests that
 * touch the disk use a fresh directory under the temp path, so runs do not see each other's files.
 * The preferences tests open a second store on the same path to stand for a restart, since just
 * what reached the file can show up there. The queue tests post an action and then run frames to
 * see when, and on which thread, it is called.
 */
using System.Globalization;
using Pileup.Engine.Scenes;
using Pileup.Engine.UI;
using Pileup.Engine.Storage;
using Pileup.Engine.Timing;

namespace Pileup.Engine.Tests;

public sealed class RandomTests
{
    [Fact]
    public void Whole_numbers_exclude_the_upper_bound_and_floats_include_both_ends()
    {
        // The fixed seed makes these draws the same on each run, so the checks on coverage and
        // extremes below cannot fail by chance now and then.
        var rnd = new SharedRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = rnd.Range(0, 4);
            Assert.InRange(v, 0, 3);
            seen.Add(v);
        }
        Assert.Equal(4, seen.Count);
        // An empty range returns its lower bound instead of throwing; 5 to 6 has 5 as its one
        // possible value.
        Assert.Equal(5, rnd.Range(5, 5));
        Assert.Equal(5, rnd.Range(5, 6));

        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 200_000; i++)
        {
            float f = rnd.Range(0f, 1f);
            Assert.InRange(f, 0f, 1f);
            min = Math.Min(min, f);
            max = Math.Max(max, f);
        }
        // Of 200,000 even draws about 20 should fall within 1e-4 of either end, so both extremes
        // must come that close.
        Assert.True(min < 1e-4f && max > 1 - 1e-4f);
        Assert.Equal(2.5f, rnd.Range(2.5f, 2.5f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        var a = new SharedRandom(99);
        var b = new SharedRandom(99);
        for (int i = 0; i < 50; i++)
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
    }
}

public sealed class PreferencesTests
{
    /// <summary>
    /// The directory is named but not created, so a store given this path has to make it before it
    /// can save.
    /// </summary>
    private static string TempFile() => Path.Combine(Path.GetTempPath(), "pileup-prefs-" + Guid.NewGuid().ToString("N"), "prefs.json");

    [Fact]
    public void Values_survive_a_restart()
    {
        string path = TempFile();
        var a = new PreferencesStore(path, new DebugLog());
        a.SetInt("DaysPlayed", 3);
        a.SetString("LastLoginDate", "2026-12-23 10:00:00");
        Assert.True(a.HasKey("DaysPlayed"));
        a.Save();
        var b = new PreferencesStore(path, new DebugLog());
        Assert.Equal(3, b.GetInt("DaysPlayed"));
        Assert.Equal("2026-12-23 10:00:00", b.GetString("LastLoginDate"));
        Assert.False(b.HasKey("Missing"));
        Assert.Equal(-1, b.GetInt("Missing", -1));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ \"ints\": { \"a\": 1 ")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\": {\"a\": \"not a number\"}}")]
    public void A_corrupt_file_is_set_aside_logged_and_the_store_starts_empty(string content)
    {
        string path = TempFile();
        // Here the test writes before any store exists, so it has to create the directory itself.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        var log = new DebugLog();
        var store = new PreferencesStore(path, log);
        Assert.False(store.HasKey("a"));
        Assert.NotNull(store.SetAsidePath);
        // The unreadable content is kept unchanged under another name, so nothing the player had
        // is lost.
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        Assert.True(log.Contains("preferences file was unreadable"));
        store.SetInt("a", 5);
        store.Save();
        // After setting the bad file aside the store must still be able to save to the original
        // path and be read back from it.
        Assert.Equal(5, new PreferencesStore(path, new DebugLog()).GetInt("a"));
    }

    [Fact]
    public void A_write_cut_short_leaves_the_last_good_file()
    {
        string path = TempFile();
        var store = new PreferencesStore(path, new DebugLog());
        store.SetInt("LaunchCount", 4);
        store.Save();
        // A crash mid-write leaves a torn temporary file beside the real one.
        File.WriteAllText(path + ".tmp", "{ \"ints\": { \"LaunchCount\": 5");
        var reopened = new PreferencesStore(path, new DebugLog());
        // The value comes from the real file, 4 and not the 5 in the torn one, and opening the
        // store also removes the leftover.
        Assert.Equal(4, reopened.GetInt("LaunchCount"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Changes_are_written_by_the_end_of_the_frame()
    {
        using var t = new TestHost();
        t.Host.Prefs.SetInt("TutorialCompleted", 1);
        t.Frames(1);
        // Save is not called here; the frame itself has to write the change before a second store
        // reads the file.
        Assert.Equal(1, new PreferencesStore(t.Host.Prefs.FilePath, new DebugLog()).GetInt("TutorialCompleted"));
    }
}

public sealed class QueueAndFormatTests
{
    [Fact]
    public void Answers_from_other_threads_run_on_the_frame_that_drains_them()
    {
        using var t = new TestHost();
        int mainThread = Environment.CurrentManagedThreadId;
        // Managed thread ids are positive, so -1 means the action has not run.
        int ranOn = -1;
        var posted = new ManualResetEventSlim();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            t.Host.Queue.Post(() => ranOn = Environment.CurrentManagedThreadId);
            posted.Set();
        });
        // Waiting until Post has returned makes the next check meaningful: the action is queued,
        // yet did not run on the posting thread.
        posted.Wait();
        Assert.Equal(-1, ranOn);
        t.Frames(1);
        Assert.Equal(mainThread, ranOn);
    }

    /// <summary>Posts an answer in the middle of the frames it is told to, as a reply landing mid-frame does.</summary>
    private sealed class MidFramePoster : Component
    {
        public readonly List<long> Ran = new();
        public bool Post;

        protected internal override void Tick()
        {
            if (!Post)
                return;
            // Cleared first so that one request posts one answer, however many frames follow.
            Post = false;
            long posted = Host.Clock.FrameCount;
            // The lambda reads FrameCount when it runs, while posted holds the count at posting: 0
            // means the same frame, 1 the next.
            Host.Queue.Post(() => Ran.Add(Host.Clock.FrameCount - posted));
        }
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Frame_aligned_answers_that_land_mid_frame_wait_for_the_next_frame(bool aligned, long framesLater)
    {
        using var t = new TestHost();
        t.Host.Queue.FrameAligned = aligned;
        var poster = new SceneObject(t.Host, "Poster").AddComponent<MidFramePoster>();
        t.Frames(1);
        poster.Post = true;
        t.Frames(1);
        // Queued before the next frame begins: handled in that frame either way.
        t.Host.Queue.Post(() => poster.Ran.Add(-1));
        t.Frames(2);
        // The order matters too: an answer held over from mid-frame still runs before the one
        // posted after it.
        Assert.Equal([framesLater, -1], poster.Ran);
    }

    [Fact]
    public void Plain_numbers_follow_the_current_culture()
    {
        var old = CultureInfo.CurrentCulture;
        try
        {
            // The culture is set so that the expected text does not depend on the machine, and put
            // back in the finally block because other code on this thread reads it.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("12500", Num.Plain(12500));
            Assert.Equal("-3", Num.Plain(-3));
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }
}

public sealed class DebugLogTests
{
    [Fact]
    public void Lines_reach_the_file_stamped_and_logging_allocates_nothing()
    {
        string path = Path.Combine(Path.GetTempPath(), "pileup-log-" + Guid.NewGuid().ToString("N"), "debug.log");
        var log = new DebugLog();
        log.OpenFile(path);
        try
        {
            // Logged before the measurement so that one-time setup costs are not counted.
            log.Log("first");
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                log.Log("HandleAdLoaded event received");
                log.Warning("a warning");
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The file is closed before reading so that buffered lines are on disk.
            log.CloseFile();

            Assert.Equal(0, allocated);
            string[] lines = File.ReadAllLines(path);
            // One first line plus 200 rounds of two lines each gives 401, both in the file and in
            // memory.
            Assert.Equal(401, lines.Length);
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}Z info first$", lines[0]);
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}Z warn a warning$", lines[^1]);
            Assert.Equal(401, log.Lines.Length);
        }
        finally
        {
            // Closing again must do no harm after the close above; it is here for a failure before
            // that point, as an open file can block deleting its directory.
            log.CloseFile();
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}
