/*
 * Checks that PreferencesStore keeps its values when its file is damaged, when the disk refuses
 * writes and when less urgent changes are held back. Most tests follow one pattern: fill a store,
 * save or flush it, disturb the files or the disk, then open a new store on the same path and
 * compare, since only a new store shows what really reached the disk. The store writes a main file
 * and a backup copy, and most expectations rest on one of them surviving. ManualTime and
 * BrokenDisk replace the clock and the file opening, so that retries can be tested without waiting
 * or filling a real disk. All stores in a test share one log, which is why it is cleared before
 * messages are counted.
 */
using System.Text;
using Pileup.Engine.Storage;

namespace Pileup.Engine.Tests;

/// <summary>
/// The preferences under damage and write failures: money not yet confirmed (an outbox entry, unsent
/// earnings, an earnings batch, a pending spend) must survive one damaged file and a disk that refuses writes.
/// </summary>
public sealed class PreferencesDurabilityTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own folder
    /// and they cannot disturb each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pileup-prefsdur-" + Guid.NewGuid().ToString("N"));

    private readonly DebugLog _log = new();

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    /// <summary>
    /// Cleaning up is best effort. A folder that was never created also ends in the catch, because
    /// DirectoryNotFoundException is an IOException.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// This value is itself JSON, so its quotes must survive being stored as a string inside the
    /// preferences file. The amount 1200 also marks the place where the "cut in the outbox" damage
    /// falls.
    /// </summary>
    private const string Outbox = "[{\"Amount\":58,\"Key\":\"6f1c0d2e9a8b4c7d\"},{\"Amount\":1200,\"Key\":\"a1b2c3d4e5f60718\"}]";

    private static void FillUnconfirmedMoney(PreferencesStore store)
    {
        store.SetString("BackendOutbox", Outbox);
        store.SetInt("UnsentEarnings", 250);
        store.SetString("EarningsBatches", "k1:120;k2:130");
        store.SetInt("PerksPendingSpend", 900);
        store.SetInt("TutorialCompleted", 1);
    }

    /// <summary>
    /// Expects exactly what FillUnconfirmedMoney wrote; the two methods must be changed together.
    /// </summary>
    private static void AssertUnconfirmedMoney(PreferencesStore store)
    {
        Assert.Equal(Outbox, store.GetString("BackendOutbox"));
        Assert.Equal(250, store.GetInt("UnsentEarnings"));
        Assert.Equal("k1:120;k2:130", store.GetString("EarningsBatches"));
        Assert.Equal(900, store.GetInt("PerksPendingSpend"));
        Assert.Equal(1, store.GetInt("TutorialCompleted"));
    }

    /// <summary>Ways one file gets damaged, applied to the bytes the store wrote.</summary>
    private static byte[] Damage(string kind, byte[] good) => kind switch
    {
        "cut at 1 byte" => good[..1],
        "cut at a third" => good[..(good.Length / 3)],
        "cut in the outbox" => good[..(Encoding.UTF8.GetString(good).IndexOf("1200", StringComparison.Ordinal) + 2)],
        "cut before the last brace" => good[..^2],
        "empty" => [],
        "random bytes" => RandomOverwrite(good, seed: 7),
        "random bytes at the end" => RandomOverwrite(good, seed: 11, fromEnd: true),
        "wrong-typed value" => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace("\"UnsentEarnings\": 250", "\"UnsentEarnings\": \"250\"", StringComparison.Ordinal)),
        "digit changed" => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace("\"UnsentEarnings\": 250", "\"UnsentEarnings\": 950", StringComparison.Ordinal)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Overwrites a run of bytes in a clone and keeps the file length. The seed is fixed, so a
    /// failing case can be repeated.
    /// </summary>
    private static byte[] RandomOverwrite(byte[] good, int seed, bool fromEnd = false)
    {
        var rng = new Random(seed);
        var bytes = (byte[])good.Clone();
        // At most 24 bytes and at most a quarter of the file are hit. In a file of 200 bytes that
        // is 24 bytes, starting somewhere from 50 to 99, or at 176 when counted from the end.
        int length = Math.Min(24, bytes.Length / 4);
        int start = fromEnd ? bytes.Length - length : rng.Next(bytes.Length / 4, bytes.Length / 2);
        for (int i = start; i < start + length; i++)
            bytes[i] = (byte)rng.Next(256);
        return bytes;
    }

    [Theory]
    [InlineData("cut at 1 byte")]
    [InlineData("cut at a third")]
    [InlineData("cut in the outbox")]
    [InlineData("cut before the last brace")]
    [InlineData("empty")]
    [InlineData("random bytes")]
    [InlineData("random bytes at the end")]
    [InlineData("wrong-typed value")]
    [InlineData("digit changed")]
    public void A_damaged_preferences_file_loses_no_unconfirmed_money(string kind)
    {
        var store = new PreferencesStore(PrefsPath, _log);
        FillUnconfirmedMoney(store);
        store.Save();
        byte[] good = File.ReadAllBytes(PrefsPath);
        byte[] damaged = Damage(kind, good);
        // Some kinds work by text replacement and do nothing if the text is not found. Without
        // this check such a case would pass on an undamaged file.
        Assert.False(damaged.AsSpan().SequenceEqual(good), "the damage changed nothing");
        File.WriteAllBytes(PrefsPath, damaged);
        // Clearing here ties the restore message checked below to the reopening.
        _log.Clear();

        var reopened = new PreferencesStore(PrefsPath, _log);

        AssertUnconfirmedMoney(reopened);
        Assert.True(_log.Contains("preferences restored from the copy"), kind + ": the restore was not logged");
        // The damaged file must be kept byte for byte, not thrown away, so that it can still be
        // examined.
        Assert.Equal(damaged, File.ReadAllBytes(reopened.SetAsidePath!));
        // Both copies are whole again after the next write, so a second damage is survived as well.
        reopened.FlushIfDirty();
        // Now the copy is damaged, so the main file has to supply the values. That works only if
        // the restored store counted as dirty and the flush rewrote the main file, although no
        // value was set.
        File.WriteAllBytes(reopened.BackupPath, Damage(kind, File.ReadAllBytes(reopened.BackupPath)));
        AssertUnconfirmedMoney(new PreferencesStore(PrefsPath, _log));
    }

    [Fact]
    public void With_both_copies_cut_short_the_values_read_in_full_are_kept_and_a_number_cut_in_half_is_not()
    {
        var store = new PreferencesStore(PrefsPath, _log);
        store.SetInt("LaunchCount", 4);
        store.SetInt("UnsentEarnings", 250);
        store.SetString("Name", "driver");
        store.Save();
        string text = File.ReadAllText(PrefsPath);
        // "LaunchCount" comes before "UnsentEarnings" in key order; the cut leaves "25" of 250.
        string cut = text[..(text.IndexOf("\"UnsentEarnings\": 250", StringComparison.Ordinal) + "\"UnsentEarnings\": 25".Length)];
        File.WriteAllText(PrefsPath, cut);
        // Both files get the same cut, so there is no whole copy to restore from and the store has
        // to salvage what it can.
        File.WriteAllText(PrefsPath + ".bak", cut);

        var reopened = new PreferencesStore(PrefsPath, _log);

        Assert.Equal(4, reopened.GetInt("LaunchCount"));
        // A number that runs up to the cut may have lost digits, so 25 must not be taken for a
        // real amount; the key is dropped instead.
        Assert.False(reopened.HasKey("UnsentEarnings"));
        Assert.False(reopened.HasKey("Name"));
        Assert.True(_log.Contains("preferences file was unreadable"));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_logged_once_and_the_values_reach_the_next_start_through_the_copy()
    {
        // A folder at this path makes writing the main file fail, while the copy beside it can
        // still be written.
        Directory.CreateDirectory(PrefsPath);
        _log.Clear();
        var store = new PreferencesStore(PrefsPath, _log);
        // The value changes in every round, so the store has something new to write each time. The
        // last one is 100 + 119 = 219.
        for (int frame = 0; frame < 120; frame++)
        {
            store.SetInt("UnsentEarnings", 100 + frame);
            store.FlushIfDirty();
        }
        store.FlushIfDirty(force: true);

        Assert.Equal(1, _log.Count("preferences could not be written"));
        // One written file is enough: the flag stays false while the copy takes the values, even
        // though the main file fails.
        Assert.False(store.CannotSave);
        var next = new PreferencesStore(PrefsPath, _log);
        Assert.Equal(219, next.GetInt("UnsentEarnings"));
        Assert.True(_log.Contains("preferences restored from the copy"));
    }

    /// <summary>A clock the test moves by hand.</summary>
    private sealed class ManualTime : TimeProvider
    {
        public long Ticks;

        /// <summary>
        /// Timestamps count in TimeSpan ticks, 10,000,000 to the second, so advancing by 0.1 s adds
        /// 1,000,000.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Ticks;

        public void Advance(double seconds) => Ticks += (long)(seconds * TimeSpan.TicksPerSecond);
    }

    /// <summary>
    /// A disk that refuses writes while it is broken: full (it opens files but takes no bytes) or read-only
    /// (it opens nothing for writing).
    /// </summary>
    private sealed class BrokenDisk(bool readOnly)
    {
        public bool Full = true;
        /// <summary>
        /// Counts attempts, including those that throw, since it is raised before the check in
        /// Open.
        /// </summary>
        public int Opens;

        public Stream Open(string path)
        {
            Opens++;
            if (Full && readOnly)
                throw new UnauthorizedAccessException("Access to the path '" + path + "' is denied: read-only file system");
            // FileMode.Create empties an existing file as soon as it is opened, even if the write
            // then fails. A store that opened its only good file this way would lose the old
            // values, which the test rules out.
            var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            return Full ? new FailingStream(file) : file;
        }

        private sealed class FailingStream(FileStream inner) : Stream
        {
            public override bool CanRead => false;
            public override bool CanSeek => false;
            public override bool CanWrite => true;
            public override long Length => inner.Length;
            public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
            public override void Flush() => inner.Flush();
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
            /// <summary>
            /// Both Write overloads have to fail; otherwise a caller using the other one would get
            /// past the simulated full disk.
            /// </summary>
            public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");

            /// <summary>
            /// The real file must be closed after a failed write: it is opened with FileShare.None,
            /// so a handle left open could block the next attempt.
            /// </summary>
            protected override void Dispose(bool disposing)
            {
                if (disposing)
                    inner.Dispose();
                base.Dispose(disposing);
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_a_full_or_read_only_disk_the_failure_is_logged_once_retried_with_growing_pauses_and_the_values_written_when_it_is_writable_again(bool readOnly)
    {
        var time = new ManualTime();
        var disk = new BrokenDisk(readOnly);
        // This store uses the normal disk and leaves 10 behind as the last good value, which must
        // outlive the failed writes of 250.
        var before = new PreferencesStore(PrefsPath, _log);
        before.SetInt("UnsentEarnings", 10);
        before.Save();
        _log.Clear();
        var store = new PreferencesStore(PrefsPath, _log, time, disk.Open);
        store.SetInt("UnsentEarnings", 250);

        // Sixty frames in the same instant: one attempt (two files), one error line.
        for (int frame = 0; frame < 60; frame++)
            store.FlushIfDirty();
        // One attempt opens two files, the main one and the copy, so two opens mean that the other
        // 59 flushes did not touch the disk.
        Assert.Equal(2, disk.Opens);
        Assert.True(store.CannotSave);
        Assert.Equal(1, _log.Count("preferences could not be written"));

        // The pauses grow: 1 s, 2 s, 4 s ... up to a minute.
        var attemptsAt = new List<double>();
        // 600 steps of 0.1 s cover one minute with a flush in every step; an attempt is recognised
        // by a rise in Opens.
        for (int step = 0; step < 10 * 60; step++)
        {
            time.Advance(0.1);
            int opens = disk.Opens;
            store.FlushIfDirty();
            if (disk.Opens != opens)
                attemptsAt.Add(Math.Round(step * 0.1 + 0.1, 1));
        }
        // The first attempt was at time 0, and the times add up the pauses: 1, 1 + 2 = 3, 3 + 4 =
        // 7, 7 + 8 = 15, 15 + 16 = 31.
        Assert.Equal([1.0, 3.0, 7.0, 15.0, 31.0], attemptsAt.Take(5));
        // Pairs each attempt with the next to get the pause between them; the extra 0.05 absorbs
        // rounding of the recorded times.
        Assert.All(attemptsAt.Zip(attemptsAt.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 60.05));
        Assert.Equal(1, _log.Count("preferences could not be written"));

        // A pause or exit tries at once; the values on disk are still the last good ones meanwhile.
        int before2 = disk.Opens;
        // Force skips the pause that is still running, so exactly one more attempt of two opens
        // follows.
        store.FlushIfDirty(force: true);
        Assert.Equal(before2 + 2, disk.Opens);
        Assert.Equal(10, new PreferencesStore(PrefsPath, _log).GetInt("UnsentEarnings"));

        disk.Full = false;
        store.FlushIfDirty(force: true);
        Assert.False(store.CannotSave);
        Assert.True(_log.Contains("preferences written again"));
        Assert.Equal(250, new PreferencesStore(PrefsPath, _log).GetInt("UnsentEarnings"));
        // Recovery writes its own message and must not add another failure line.
        Assert.Equal(1, _log.Count("preferences could not be written"));
    }

    [Fact]
    public void Changes_that_can_wait_are_held_but_never_hold_back_money_and_go_at_the_holds_end()
    {
        // The folder exists from the start, so a missing file below is due to the hold and not to
        // a missing folder.
        Directory.CreateDirectory(_dir);
        bool hold = true;
        // The callback reads the local variable each time it is asked, so setting hold to false
        // later ends the hold without another call to the store.
        var store = new PreferencesStore(PrefsPath, _log) { HoldLaterWrites = () => hold };
        store.SetStringLater("AnalyticsSentUpTo", "41");
        store.DeleteKeyLater("UnsentPerks");
        store.FlushIfDirty();
        // A held change is visible in memory at once; only the write to disk waits.
        Assert.Equal("41", store.GetString("AnalyticsSentUpTo"));
        Assert.False(File.Exists(PrefsPath));

        // A change that holds money is written at once, and takes the held ones with it.
        store.SetString("EarningsBatches", "k1:120");
        store.FlushIfDirty();
        var reread = new PreferencesStore(PrefsPath, _log);
        Assert.Equal("k1:120", reread.GetString("EarningsBatches"));
        Assert.Equal("41", reread.GetString("AnalyticsSentUpTo"));

        store.SetStringLater("AnalyticsSentUpTo", "42");
        store.FlushIfDirty();
        // A new store still reads 41, which shows that 42 is held in memory.
        Assert.Equal("41", new PreferencesStore(PrefsPath, _log).GetString("AnalyticsSentUpTo"));
        // A pause or exit writes them while held; the end of the hold does at the next frame's flush.
        store.FlushIfDirty(force: true);
        Assert.Equal("42", new PreferencesStore(PrefsPath, _log).GetString("AnalyticsSentUpTo"));
        // Deletions made with the Later methods wait in the same way as values do.
        store.DeleteKeyLater("AnalyticsSentUpTo");
        hold = false;
        // With the hold over, a plain flush is enough to write the deletion, and no further change
        // is needed to trigger it.
        store.FlushIfDirty();
        Assert.False(new PreferencesStore(PrefsPath, _log).HasKey("AnalyticsSentUpTo"));
    }
}
