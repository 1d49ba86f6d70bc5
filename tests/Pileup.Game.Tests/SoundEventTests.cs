/*
 * Swaps the host's audio backend for a recorder and then triggers events one after another,
 * reading off which clips were played. The recorder's list only grows, so each step notes its
 * length as a mark and looks at the entries after it. The first test walks through the menu,
 * countdown, traffic hits, reward and sound switch in a single scene, so later steps rely on the
 * state earlier ones left. The second does the same for the engine and the bomb in a driving
 * world.
 */
using System.Numerics;
using Pileup.Engine.Audio;
using Pileup.Game.Round;
using Pileup.Game.Shell;
using Pileup.Game.Street;

namespace Pileup.Game.Tests;

/// <summary>Which clip plays on which event, heard through an audio backend that writes down every play.</summary>
public sealed class SoundEventTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    private sealed class RecordingAudio : IAudioBackend
    {
        public readonly List<(string Clip, float Volume, float Pitch)> Played = new();

        public bool IsAvailable => true;

        /// <summary>
        /// Volume and pitch are copied at the moment of the play, so a source that is changed or
        /// reused later does not alter the record. A source without a clip would throw here.
        /// </summary>
        public void Play(AudioSource source) => Played.Add((source.Clip!.Name, source.Volume, source.Pitch));

        public void Stop(AudioSource source)
        {
        }

        public void Update()
        {
        }

        public void Dispose()
        {
        }

        /// <summary>
        /// Takes the list length noted before an event and gives the clip names played since, in
        /// order.
        /// </summary>
        public List<string> Since(int from) => Played.Skip(from).Select(p => p.Clip).ToList();
    }

    [Fact]
    public void Every_event_plays_its_clip()
    {
        using var s = RoundTestScene.Start(backend.Url, login: false);
        var audio = new RecordingAudio();
        s.Host.Audio = audio;
        InterfaceSounds.Start(s.Host);
        s.SpawnCar();

        // Interface: a soft click on a button.
        int mark = audio.Played.Count;
        Assert.True(s.Menu.settingsBT!.Click());
        Assert.Equal(["click"], audio.Since(mark));
        s.Menu.settingsPanel!.SetActive(false);

        // Countdown: low for READY and SET, high for GO!.
        s.Host.Prefs.SetInt(InGameManager.TutorialCompletedKey, 1);
        mark = audio.Played.Count;
        s.Menu.EnterIntoGame();
        Assert.True(s.Game.Until(() => s.Round.startedGame, 10f));
        // Other clips may play while the round starts, so only the countdown ones are compared, in
        // their order.
        Assert.Equal(["countdown low", "countdown low", "countdown high"], audio.Since(mark).Where(c => c.StartsWith("countdown", StringComparison.Ordinal)));

        // A hit on a traffic car thumps louder when faster, and pays with the cash chime.
        var traffic = s.Host.Templates.Instantiate(s.Host.Templates.Get(TrafficRig.PathOf("saloon"))!, new Vector3(0, 0, 40), Quaternion.Identity);
        var prop = traffic.GetComponent<PropCar>()!;
        var player = s.Menu.PlayerCar!;
        mark = audio.Played.Count;
        prop.HandleContact(player, new Vector3(0, 0, 5));
        var slow = audio.Played[mark];
        Assert.Equal(["hit", "cash chime"], audio.Since(mark));
        // The same car is hit a second time below, so it is put back to its unhit state first.
        prop.ResetCar();
        mark = audio.Played.Count;
        prop.HandleContact(player, new Vector3(0, 0, 20));
        Assert.Equal("hit", audio.Played[mark].Clip);
        // Only the order of the two volumes is checked, at contact speeds of 5 and 20, so the
        // loudness curve can be tuned freely.
        Assert.True(audio.Played[mark].Volume > slow.Volume, "a faster hit is louder");
        // The middle band blows the car up: the explosion sounds.
        Assert.Contains("explosion", audio.Since(mark));

        // The reward arpeggio with a claimed reward.
        mark = audio.Played.Count;
        InterfaceSounds.PlayReward(s.Host);
        Assert.Equal(["reward"], audio.Since(mark));

        // The switch silences every one of them.
        s.Profile.SetIfSound(false);
        mark = audio.Played.Count;
        s.Menu.settingsBT.Click();
        InterfaceSounds.PlayReward(s.Host);
        prop.HandleContact(player, new Vector3(0, 0, 5));
        // The same contact at speed 5 gave a hit and a chime above, so an empty list shows that
        // the switch did it.
        Assert.Empty(audio.Since(mark));
    }

    [Fact]
    public void The_engine_hum_rises_with_speed_and_the_players_bomb_sounds()
    {
        using var w = new DrivingWorld();
        var audio = new RecordingAudio();
        w.Host.Audio = audio;
        var car = w.Car(at: new Vector3(0, 0.8f, 0));
        car.PlayEngineSound();
        Assert.Equal("engine hum", audio.Played[^1].Clip);
        w.Frames(2);
        // Taken before startPlay is set, as the pitch of a standing car to compare with.
        float rest = car.carEngineSound!.Pitch;
        car.startPlay = true;
        w.Seconds(2f);
        Assert.True(car.carEngineSound.Pitch > rest + 0.1f, $"pitch {car.carEngineSound.Pitch} at speed against {rest} at rest");

        car.AddBombPower(0, 16f, 70000f, 3f);
        int mark = audio.Played.Count;
        car.Explode();
        Assert.Contains("explosion", audio.Since(mark));
    }
}
