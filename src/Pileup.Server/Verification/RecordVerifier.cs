using System.Globalization;
using Pileup.Game.Replay;
using Pileup.Protocol;
using Pileup.Server.Storage;

namespace Pileup.Server.Verification;

/// <summary>
/// Drives the records behind board entries again, beside the server and never inside a request: each worker takes
/// the oldest waiting record from the store's queue, drives it on a fresh headless game and marks it. The same payout
/// to the dollar verifies it; another payout refuses it (the entry leaves its board) and is logged with both figures.
/// A record made on another operating system or architecture is marked unverifiable and left standing: the last bits
/// of a step there are not this machine's.
/// </summary>
public sealed class RecordVerifier(SqlBackendStore store, VerifierSettings settings, ILogger<RecordVerifier> log) : IHostedService, IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Thread> _workers = new();
    private readonly string _name = Environment.MachineName + ":" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);

    public Task StartAsync(CancellationToken cancellationToken)
    {
        for (int i = 0; i < settings.Workers; i++)
        {
            string worker = _name + ":" + i.ToString(CultureInfo.InvariantCulture);
            // Driving is computation start to end: a thread of its own each, so the request threads never wait on it.
            var thread = new Thread(() => Run(worker)) { IsBackground = true, Name = "record-verifier-" + i.ToString(CultureInfo.InvariantCulture) };
            _workers.Add(thread);
            thread.Start();
        }
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _stop.Cancel();
        // A drive under way finishes (a round takes a second or two); its claim goes stale if the process dies first.
        foreach (var thread in _workers)
            thread.Join(TimeSpan.FromSeconds(30));
        return Task.CompletedTask;
    }

    public void Dispose() => _stop.Dispose();

    private void Run(string worker)
    {
        var stop = _stop.Token;
        while (!stop.IsCancellationRequested)
        {
            ClaimedRecord? claimed;
            try
            {
                claimed = store.ClaimRecordAsync(worker, stop).GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (stop.IsCancellationRequested) return;
                log.LogWarning(e, "record verifier {Worker}: the queue could not be read", worker);
                stop.WaitHandle.WaitOne(settings.IdleWait * 4);
                continue;
            }
            if (claimed is null)
            {
                stop.WaitHandle.WaitOne(settings.IdleWait);
                continue;
            }
            RecordOutcome outcome;
            try
            {
                outcome = Judge(claimed);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The verifier's own failure (a game that did not boot): not the record's fault, so never a refusal.
                log.LogError(e, "record verifier {Worker}: record {Id} could not be driven", worker, claimed.Id);
                outcome = new RecordOutcome(EntryVerification.Unverifiable, null, "the verifier could not drive it: " + e.Message);
            }
            try
            {
                // Not cancelled by the stop: the drive is done and its outcome is kept.
                bool kept = store.FinishRecordAsync(claimed, outcome, CancellationToken.None).GetAwaiter().GetResult();
                if (kept && outcome.Status == EntryVerification.Refused)
                    log.LogWarning("round record refused, the entry leaves the {Board} board: player {Player}, day {Day}, record {Id}: {Note}",
                        claimed.Board, claimed.PlayerId, claimed.Day, claimed.Id, outcome.Note);
                else if (kept && outcome.Status == EntryVerification.Unverifiable)
                    log.LogInformation("round record {Id} of player {Player} kept unverified: {Note}", claimed.Id, claimed.PlayerId, outcome.Note);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The claim goes stale and the record is driven again later.
                log.LogWarning(e, "record verifier {Worker}: the outcome of record {Id} could not be stored", worker, claimed.Id);
            }
        }
    }

    /// <summary>What driving <paramref name="claimed"/> again comes to.</summary>
    public static RecordOutcome Judge(ClaimedRecord claimed)
    {
        RoundRecord record;
        try
        {
            record = RoundRecord.FromBytes(claimed.Record);
        }
        catch (RoundRecordFormatException e)
        {
            return new RecordOutcome(EntryVerification.Refused, null, "the record does not read: " + e.Message);
        }
        string here = RecordPlatforms.Machine(RecordPlatforms.Current), there = RecordPlatforms.Machine(claimed.Platform);
        if (there != here)
            return new RecordOutcome(EntryVerification.Unverifiable, null,
                $"made on \"{(there.Length == 0 ? "an unnamed platform" : there)}\"; this verifier drives exactly only records of {here}");
        if ((record.Options & RoundRecord.Settings.Tutorial) != 0)
            return new RecordOutcome(EntryVerification.Unverifiable, null, "a round with the first-play tutorial (its wait is the player's)");
        RoundRecord driven;
        try
        {
            driven = FreshRedrive.Drive(record);
        }
        catch (RoundRecordFormatException e)
        {
            return new RecordOutcome(EntryVerification.Refused, null, string.Create(CultureInfo.InvariantCulture, $"payout: recorded {record.Payout}, driven none: {e.Message}"));
        }
        catch (InvalidOperationException e)
        {
            // The driven round did not end where the record did, or at all.
            return new RecordOutcome(EntryVerification.Refused, null, string.Create(CultureInfo.InvariantCulture, $"payout: recorded {record.Payout}, driven none: {e.Message}"));
        }
        // Compare names the payout first when it differs, with both figures.
        string? differs = RoundRedrive.Compare(record, driven);
        return driven.Payout != record.Payout
            ? new RecordOutcome(EntryVerification.Refused, driven.Payout, differs)
            : new RecordOutcome(EntryVerification.Verified, driven.Payout, differs);
    }
}
