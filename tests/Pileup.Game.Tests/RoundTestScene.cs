using Pileup.Protocol;
using Pileup.Engine.Scenes;
using Pileup.Game.Round;
using Pileup.Game.Progression;
using Pileup.Game.Player;
using Pileup.Game.Shell;
using Pileup.Game.Content;
using Pileup.Game.Backend;
using Pileup.Game.Vehicles;

namespace Pileup.Game.Tests;

/// <summary>
/// The real main scene on a headless host, entered directly (no sign-in flow): a surviving profile,
/// optionally a backend account logged in, a stand-in street set per cash level and a player car.
/// </summary>
internal sealed class RoundTestScene : IDisposable
{
    public const string Car = BackendNames.DefaultCar;

    private RoundTestScene(TestGame game) => Game = game;

    public TestGame Game { get; }

    public GameHost Host => Game.Host;

    /// <summary>
    /// Looked up on the host at each access, as are the three managers below, because Start creates
    /// this object before it loads the scene that goes with them.
    /// </summary>
    public PlayerInfo Profile => Game.Host.Get<PlayerInfo>();

    public MainMenuManager Menu => Game.Host.Get<MainMenuManager>();

    public InGameManager Round => Game.Host.Get<InGameManager>();

    public PerksRewardHandler Perks => Game.Host.Get<PerksRewardHandler>();

    /// <param name="handler">The transport the game's client sends through (a relay that holds a request); null for the default.</param>
    public static RoundTestScene Start(string backendUrl, bool login = true, Action<PlayerInfo>? profile = null, int seed = 1234,
        HttpMessageHandler? handler = null)
    {
        var game = new TestGame(backendUrl, boot: false, seed: seed);
        var host = game.Host;
        host.RegisterService(new BackendClient(backendUrl, host.Queue, BackendClient.DefaultTimeout, handler));
        ContentRegistry.RegisterAll(host);
        for (int i = 0; i < 7; i++)
        {
            string name = "Test Street " + i;
            host.Templates.Register("TestStreets/" + i, _ => new SceneObject(game.Host, name) { Tag = "Street" });
        }
        if (!host.Templates.Has(MainMenuManager.PlayerCarsPath + Car))
            host.Templates.Register(MainMenuManager.PlayerCarsPath + Car, _ =>
            {
                var car = new SceneObject(game.Host, "Test Car") { Tag = "Player" };
                car.AddComponent<CarController>();
                return car;
            });
        host.SceneLoader.Register(new SceneDefinition(GameApp.MainSceneIndex, "Main", MainSceneBuilder.Build));

        var profileObj = new SceneObject(game.Host, "PlayerInfo");
        profileObj.AddComponent<PlayerInfo>();
        host.MarkSurvivor(profileObj);
        var scene = new RoundTestScene(game);
        if (login)
            scene.Login();
        profile?.Invoke(scene.Host.Get<PlayerInfo>());

        host.SceneLoader.Load(GameApp.MainSceneIndex);
        var streets = new Template[7];
        for (int i = 0; i < 7; i++)
            streets[i] = host.Templates.Get("TestStreets/" + i)!;
        scene.Menu.streets = streets;
        game.Frames(2);
        return scene;
    }

    /// <summary>
    /// Each call creates an account under a fresh random device id, so balances left by other tests
    /// do not reach this one. An error reply throws with the backend's message.
    /// </summary>
    public void Login()
    {
        LoginResult? result = null;
        Host.Get<BackendClient>().LoginWithAndroidDeviceId(
            new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = "test-" + Guid.NewGuid().ToString("N"), AndroidDevice = "Test", CreateAccount = true },
            r => result = r, e => throw new InvalidOperationException(e.ErrorMessage));
        Assert.True(Game.Until(() => result != null), "login did not answer");
    }

    /// <summary>The account's "CA" balance as the backend holds it now (game time stands still while it is read).</summary>
    public int BackendCash()
    {
        int? cash = null;
        Host.Get<BackendClient>().GetPlayerCombinedInfo(
            new GetPlayerCombinedInfoRequest { InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetUserVirtualCurrency = true } },
            r => cash = r.InfoResultPayload?.UserVirtualCurrency?.GetValueOrDefault(BackendNames.Cash) ?? 0,
            e => throw new InvalidOperationException(e.ErrorMessage));
        Assert.True(Game.UntilAnswer(() => cash != null), "the backend did not answer");
        return cash!.Value;
    }

    /// <summary>
    /// Credits the account at the backend only and leaves the profile's own cash alone. It needs a
    /// logged-in account, since the error callback throws.
    /// </summary>
    public void GiveBackendCash(int amount)
    {
        bool done = false;
        Host.Get<BackendClient>().AddUserVirtualCurrency(new AddUserVirtualCurrencyRequest { VirtualCurrency = BackendNames.Cash, Amount = amount },
            _ => done = true, e => throw new InvalidOperationException(e.ErrorMessage));
        Assert.True(Game.Until(() => done));
    }

    /// <summary>The values of every analytics event of that name written in this run, in order ("" for none).</summary>
    public List<string> Events(string name)
    {
        // Each line of the file is a JSON object of its own, and no file means no events. A value
        // is compared as text, so the number 300 and the string "300" both come back as 300.
        var values = new List<string>();
        if (!File.Exists(Analytics.Of(Host).FilePath))
            return values;
        foreach (var line in File.ReadAllLines(Analytics.Of(Host).FilePath))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            if (doc.RootElement.GetProperty("name").GetString() == name)
                values.Add(doc.RootElement.TryGetProperty("value", out var v) ? v.ToString() : "");
        }
        return values;
    }

    public void SpawnCar() => Menu.SetMainMenuCar(Car);

    /// <summary>Runs frames of 1/60 s for the given game seconds.</summary>
    public void Seconds(float s) => Game.Seconds(s);

    public void Dispose() => Game.Dispose();
}
