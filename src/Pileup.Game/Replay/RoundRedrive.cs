using System.Globalization;
using Pileup.Engine.Input;
using Pileup.Engine.Scenes;
using Pileup.Game.Player;
using Pileup.Game.Progression;
using Pileup.Game.Round;
using Pileup.Game.Shell;

namespace Pileup.Game.Replay;

/// <summary>
/// Drives a round again from its record on a game host at its main menu (headless, no backend needed): lays the
/// record's street and car, sets its perks and the settings that reach the simulation, continues the clock from the
/// round's start, starts the round and feeds every frame its recorded length and inputs. The round driven is
/// recorded as any round is; <see cref="Compare"/> says where two records part.
/// </summary>
public static class RoundRedrive
{
    /// <summary>Frames given for a round that does not end when its record did (the driven one parts from it).</summary>
    public const int ExtraFrames = 600;

    /// <summary>Drives <paramref name="record"/> to its end screen; the driven round's record, with its pose hash per frame.</summary>
    public static RoundRecord Drive(GameHost host, RoundRecord record)
    {
        var round = host.Get<InGameManager>();
        if (round.startedGame || round.isGameOver || round.CountingDown)
            throw new InvalidOperationException("a round is under way on this host");
        if (!CanDrive(host, record, out string? why))
            throw new RoundRecordFormatException(why!);
        var menu = host.Get<MainMenuManager>();

        host.Prefs.SetInt(InGameManager.TutorialCompletedKey, 1);
        var o = record.Options;
        var options = PlayOptions.Of(host);
        options.Dents = (o & RoundRecord.Settings.Dents) != 0;
        options.HighContrast = (o & RoundRecord.Settings.HighContrast) != 0;
        options.EaseSteering = (o & RoundRecord.Settings.EaseSteering) != 0;
        options.GamepadRumble = (o & RoundRecord.Settings.Rumble) != 0;
        RoundDrama.SetSlowMotion(host.Prefs, (o & RoundRecord.Settings.NoSlowMotion) == 0);
        var input = host.Input;
        input.GamepadConnected = (o & RoundRecord.Settings.Gamepad) != 0;
        input.TouchMode = (o & RoundRecord.Settings.TouchMode) != 0;
        input.Platform = (RuntimePlatform)record.Platform;
        input.ScreenWidth = record.ScreenWidth;
        var profile = host.TryGet<PlayerInfo>();
        if (profile != null)
        {
            profile.hasSound = (o & RoundRecord.Settings.Sound) != 0;
            profile.hasVibrations = (o & RoundRecord.Settings.Vibrations) != 0;
            profile.SetDamageLevel(record.DamageLevel);
            profile.SetSpeedLevel(record.SpeedLevel);
        }
        if (host.TryGet<PerksRewardHandler>() is { } perks)
        {
            perks.damageMultiplier = record.DamageMultiplier;
            perks.speedMultiplier = record.SpeedMultiplier;
        }
        menu.PlaceStreet(record.Street);
        menu.SetMainMenuCar(record.Car);
        // The street and the car made now start, and what they replaced goes, before the round; the car lands.
        host.RunSeconds(2f);

        var recorder = RoundRecorder.Of(host);
        host.ContinueFrom(record.StartTime, record.StartPhase);
        recorder.Drive(record);
        menu.EnterIntoGame();
        int limit = record.FrameCount + ExtraFrames;
        for (int i = 0; i < limit && !round.isGameOver; i++)
            host.Frame(i < record.FrameCount ? record.FrameTimes[i] : 1f / 60f);
        return recorder.Last ?? throw new InvalidOperationException("the driven round did not end within " + limit.ToString(CultureInfo.InvariantCulture) + " frames");
    }

    /// <summary>Whether this game can drive the record: false, saying why, for a tutorial round or a street or car it does not have.</summary>
    public static bool CanDrive(GameHost host, RoundRecord record, out string? why)
    {
        why = null;
        var menu = host.Get<MainMenuManager>();
        if ((record.Options & RoundRecord.Settings.Tutorial) != 0)
            why = "a round with the first-play tutorial is not driven again (its wait is the player's)";
        else if (record.Street < 0 || record.Street >= menu.streets.Length)
            why = "the record's street " + record.Street.ToString(CultureInfo.InvariantCulture) + " is not one of this game's " + menu.streets.Length.ToString(CultureInfo.InvariantCulture);
        else if (host.Templates.Get(MainMenuManager.PlayerCarsPath + record.Car) == null)
            why = "the record's car \"" + record.Car + "\" is not one of this game's";
        return why == null;
    }

    /// <summary>Null when the two records tell the same round; otherwise the first thing that differs, with both figures.</summary>
    public static string? Compare(RoundRecord recorded, RoundRecord driven)
    {
        static string F(string what, object a, object b) => string.Create(CultureInfo.InvariantCulture, $"{what}: recorded {a}, driven {b}");
        if (recorded.Payout != driven.Payout)
            return F("payout", recorded.Payout, driven.Payout);
        if (recorded.Paid != driven.Paid || recorded.Multiplier != driven.Multiplier)
            return F("paid × multiplier", recorded.Paid + " × " + recorded.Multiplier, driven.Paid + " × " + driven.Multiplier);
        if (recorded.Chains != driven.Chains || recorded.Hits != driven.Hits || recorded.Blasts != driven.Blasts || recorded.Made != driven.Made)
            return F("chains/hits/blasts/made", $"{recorded.Chains}/{recorded.Hits}/{recorded.Blasts}/{recorded.Made}", $"{driven.Chains}/{driven.Hits}/{driven.Blasts}/{driven.Made}");
        if (recorded.FrameCount != driven.FrameCount)
            return F("frames", recorded.FrameCount, driven.FrameCount);
        for (int i = 0; i < recorded.FrameCount; i++)
            if (!recorded.Inputs[i].Equals(driven.Inputs[i]))
                return F("inputs of frame " + i.ToString(CultureInfo.InvariantCulture), Text(recorded.Inputs[i]), Text(driven.Inputs[i]));
        for (int i = 0; i < Math.Min(recorded.CheckpointCount, driven.CheckpointCount); i++)
            if (recorded.Checkpoints[i] != driven.Checkpoints[i])
                return F("pose checkpoint " + i.ToString(CultureInfo.InvariantCulture), recorded.Checkpoints[i].ToString("x16", CultureInfo.InvariantCulture), driven.Checkpoints[i].ToString("x16", CultureInfo.InvariantCulture));
        return recorded.CheckpointCount != driven.CheckpointCount ? F("pose checkpoints", recorded.CheckpointCount, driven.CheckpointCount) : null;
    }

    private static string Text(in RecordedInput i) =>
        string.Create(CultureInfo.InvariantCulture, $"axis {i.Axis} touches {i.Touches} phase {i.Phase} dx {i.TouchDeltaX} detonate {i.Detonate}");
}
