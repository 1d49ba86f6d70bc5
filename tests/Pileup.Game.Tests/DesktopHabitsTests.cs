using Pileup.Game.Ads;
using Pileup.Game.Backend;
using Pileup.Game.Shell;
using Pileup.Game.Player;
using Pileup.Game.Content;
using Pileup.Engine.Scenes;
using Pileup.Engine.Input;
using Pileup.Engine.UI;

namespace Pileup.Game.Tests;

public sealed class DesktopHabitsTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public void The_equipped_car_is_remembered_across_launches_and_a_bad_stored_id_is_ignored()
    {
        string dir;
        using (var s = RoundTestScene.Start(backend.Url, login: false))
        {
            dir = s.Game.DataDir;
            s.Game.KeepDataDir = true;
            s.Profile.SelectedCar = "taxi_car";
            s.Host.Prefs.FlushIfDirty();
        }
        using (var game = new TestGame(backend.Url, dataDir: dir, boot: false))
        {
            var obj = new SceneObject(game.Host, "PlayerInfo");
            var profile = obj.AddComponent<PlayerInfo>();
            Assert.Equal("taxi_car", profile.SelectedCar);
            game.Host.Prefs.SetString(PlayerInfo.EquippedCarKey, "../../etc/passwd");
            game.Host.Prefs.FlushIfDirty();
        }
        using (var game = new TestGame(backend.Url, dataDir: dir, boot: false))
            Assert.Equal("", new SceneObject(game.Host, "PlayerInfo").AddComponent<PlayerInfo>().SelectedCar);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.125f)]
    [InlineData(0.135f)]
    [InlineData(0.9f)]
    [InlineData(0.999f)]
    [InlineData(1f)]
    public void The_loading_bar_fills_to_the_percentage_its_text_shows(float progress) =>
        Assert.Equal(AuthenticationManager.Percent(progress), LoadingScene.Shown(progress) * 100f, 3);

    [Fact]
    public void Ads_advertise_cars_the_player_does_not_own()
    {
        using var s = ShopTestScene.Start(backend.Url);
        Assert.True(s.Until(() => s.Shop.IsReady));
        Assert.True(s.Slot(Pileup.Protocol.BackendNames.DefaultCar).isOwned);
        var cars = AdOverlay.AdvertisableCars(s.Host);
        Assert.NotEmpty(cars);
        Assert.DoesNotContain(cars, c => c.ItemId == Pileup.Protocol.BackendNames.DefaultCar);
        Assert.Equal(ShopBuilder.Cars.Count(c => !s.Slot(c.ItemId).isOwned), cars.Count);
    }
    private static List<string> Texts(SceneObject root)
    {
        var labels = new List<Label>();
        root.GetComponentsInChildren(labels, includeInactive: true);
        return labels.Select(l => l.Text).ToList();
    }

    [Fact]
    public void The_steering_hints_name_the_keys_the_player_bound_and_follow_a_change_while_up()
    {
        using var s = RoundTestScene.Start(backend.Url, login: false);
        var options = PlayOptions.Of(s.Host);
        Assert.True(options.Bind(KeyAction.Left, Key.J));
        Assert.True(options.Bind(KeyAction.Right, Key.L));
        s.SpawnCar();
        s.Menu.EnterIntoGame();
        var round = s.Round;
        Assert.True(round.tutorialScreen!.ActiveSelf);
        s.Game.Frames(1);
        Assert.Contains("Steer into traffic with J / L or the arrow keys", Texts(round.tutorialScreen));
        Assert.True(round.tutorialButton!.Click());
        Assert.True(s.Game.Until(() => round.tapText!.ActiveSelf, 10));
        s.Game.Frames(1);
        var tap = round.tapText!;
        Assert.Contains("J / L or the arrow keys", Texts(tap));

        Assert.True(options.Bind(KeyAction.Right, Key.K));
        s.Game.Frames(1);
        Assert.Contains("J / K or the arrow keys", Texts(tap));
        options.ResetBindings();
        s.Game.Frames(1);
        Assert.Contains("A / D or the arrow keys", Texts(tap));
        Assert.DoesNotContain(Texts(tap).Concat(Texts(round.tutorialScreen)), t => t.Contains("{steer}", StringComparison.Ordinal));
    }
}
