using Pileup.Engine;

namespace Pileup.Game.Tests;

[Collection("game")]
public sealed class AutoPlayTests(BackendFixture backend)
{
    private static int PooledCopies(CarPoolingGenerator pools)
    {
        int n = pools.PooledPopUp.Count;
        foreach (var list in pools.pooledCars)
            n += list.Count;
        foreach (var list in pools.pooledExplosions)
            n += list.Count;
        return n;
    }

    [Fact]
    public void The_built_in_player_plays_paid_rounds_and_the_pools_make_nothing_while_they_run()
    {
        using var game = new TestGame(backend.Url, boot: false);
        GameApp.Boot(game.Host, new GameOptions { BackendUrl = backend.Url, Headless = true, Autoplay = true });
        var player = AutoPlayer.Instance!;
        int atGo = -1, rounds = 0, grewDuringRound = 0;
        bool wasPlaying = false;

        Assert.True(game.Until(() =>
        {
            var round = InGameManager.Instance;
            var pools = CarPoolingGenerator.Instance is { } p && p.SceneObject.Host == game.Host ? p : null;
            bool playing = round is { IsDestroyed: false, startedGame: true, isGameOver: false } && round.SceneObject.Host == game.Host;
            if (pools != null && playing && !wasPlaying)
                atGo = PooledCopies(pools);
            if (pools != null && !playing && wasPlaying)
            {
                grewDuringRound += PooledCopies(pools) - atGo;
                rounds++;
            }
            wasPlaying = playing;
            return player.Rounds >= 3;
        }, maxSeconds: 400));

        Assert.Equal(0, grewDuringRound);
        Assert.True(rounds >= 3);
        Assert.True(player.Payout > 0);
        Assert.Matches(@"^autoplay: rounds=3 payout=\d+ cash=\d+ lifetime=\d+$", AutoPlayer.SummaryLine);
    }
}
