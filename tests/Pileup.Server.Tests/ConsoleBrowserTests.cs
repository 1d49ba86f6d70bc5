using System.Text.Json;
using Microsoft.AspNetCore.Identity;
using Microsoft.Playwright;
using Pileup.Protocol;
using Pileup.Server.OperatorConsole;
using Pileup.Server.OperatorConsole.Pages;
using Pileup.Server.Storage;

namespace Pileup.Server.Tests;

/// <summary>A server with its console on a loopback port of its own, and the money bounds on so that a forged credit is refused.</summary>
public sealed class ConsoleBackend : TestBackend
{
    public int ConsolePort { get; } = Services.FreePort();
    /// <summary>The path the console serves under ("" for the root).</summary>
    public string Prefix { get; init; } = "";
    /// <summary>The console's root: its address and its path.</summary>
    public string ConsoleUrl => $"http://127.0.0.1:{ConsolePort}{Prefix}";
    protected override string? ConsoleUrls => $"http://127.0.0.1:{ConsolePort}";
    protected override string? ConsolePathPrefix => Prefix;
    protected override Limits.MoneyLimits Money => new() { MaxCreditPerRequest = 100_000 };

    public async Task AddUserAsync(string name, string role, string password)
    {
        var user = new ConsoleUserRecord(name, role, "");
        await Store.SaveConsoleUserAsync(user with { PasswordHash = new PasswordHasher<ConsoleUserRecord>().HashPassword(user, password) },
            new AuditEntry("(test)", "save user", "user " + name, "done", null, null), CancellationToken.None);
    }
}

/// <summary>The console driven in a real browser: Debian's chromium through Playwright.</summary>
public sealed class ConsoleBrowserTests : IAsyncLifetime
{
    private const string Chromium = "/usr/bin/chromium";
    private const string AdminPassword = "admin-password-123";
    private const string SupportPassword = "support-password-123";
    private readonly ConsoleBackend _server = new();
    private IPlaywright? _playwright;
    private IBrowser? _browser;

    public async Task InitializeAsync()
    {
        await _server.InitializeAsync();
        if (!Services.IsExecutable(Chromium)) return;
        _playwright = await Playwright.CreateAsync();
        // Only root (as in a CI container) has no user namespaces for chromium's sandbox; anyone else keeps it.
        string[] args = Environment.UserName == "root" ? ["--no-sandbox"] : [];
        _browser = await _playwright.Chromium.LaunchAsync(new() { ExecutablePath = Chromium, Headless = true, Args = args });
    }

    public async Task DisposeAsync()
    {
        if (_browser is not null) await _browser.DisposeAsync();
        _playwright?.Dispose();
        await _server.DisposeAsync();
    }

    private static void RequireChromium()
    {
        if (Services.IsExecutable(Chromium)) return;
        const string reason = "needs chromium, from the Debian package chromium: sudo apt-get install chromium";
        if (Services.ServicesRequired) throw new InvalidOperationException(reason);
        Skip.If(true, reason);
    }

    /// <summary>Where the screenshots go: artifacts/console at the top of the work tree.</summary>
    private static string ScreenshotDir()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pileup.slnx"))) dir = dir.Parent;
        string path = Path.Combine(dir?.FullName ?? Path.GetTempPath(), "artifacts", "console");
        Directory.CreateDirectory(path);
        return path;
    }

    private Task<IPage> SignInAsync(IBrowserContext context, string user, string password) => SignInAsync(_server, context, user, password);

    private static async Task<IPage> SignInAsync(ConsoleBackend server, IBrowserContext context, string user, string password)
    {
        var page = await context.NewPageAsync();
        await page.GotoAsync(server.ConsoleUrl + "/");
        Assert.Equal(server.ConsoleUrl + "/Login?ReturnUrl=" + Uri.EscapeDataString(server.Prefix + "/"), page.Url);
        await page.FillAsync("#UserName", user);
        await page.FillAsync("#Password", password);
        await page.ClickAsync("#sign-in");
        return page;
    }

    private async Task<List<AuditEntry>> AuditAsync() => await _server.Store.ListAuditAsync(500, CancellationToken.None);

    private static async Task<List<PlayerLeaderboardEntry>> BoardAsync(Player asker) =>
        (await asker.CallAsync<GetLeaderboardResult>(Routes.GetLeaderboard, new GetLeaderboardRequest
        {
            StatisticName = BackendNames.TotalCashCollected, StartPosition = 0, MaxResultsCount = 100,
            ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true },
        })).Leaderboard!;

    private static async Task<List<string?>> DailyAsync(Player asker, string day) =>
        (await asker.CallAsync<GetDailyLeaderboardResult>(Routes.GetDailyLeaderboard, new GetDailyLeaderboardRequest { Day = day }))
            .Leaderboard!.Select(e => e.PlayerId).ToList();

    private static Task EarnAsync(Player p, int cash) =>
        p.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics,
            new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = BackendNames.TotalCashCollected, Value = cash }] });

    [SkippableFact]
    public async Task An_operator_finds_bans_renames_exports_and_deletes_and_every_refusal_is_audited()
    {
        RequireChromium();
        string shots = ScreenshotDir();
        await _server.AddUserAsync("admin", ConsoleRoles.Administrator, AdminPassword);
        await _server.AddUserAsync("helpdesk", ConsoleRoles.Support, SupportPassword);

        // An honest player and one who forged a credit the bounds refused; both on the lifetime board.
        var honest = await _server.NewPlayerAsync();
        await honest.AddCashAsync(500);
        await EarnAsync(honest, 500);
        await honest.CallAsync<UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName,
            new UpdateUserTitleDisplayNameRequest { DisplayName = "HonestDriver" });
        var cheat = await _server.NewPlayerAsync();
        await EarnAsync(cheat, 900);
        var forged = await cheat.PostAsync(Routes.AddUserVirtualCurrency, new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 5_000_000 });
        Assert.Equal(ErrorCodes.ImplausibleAmount, forged.Error().Error);
        Assert.Contains(cheat.PlayerId, (await BoardAsync(honest)).Select(e => e.PlayerId));
        string today = _server.Clock.GetUtcNow().ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        await cheat.CallAsync<SubmitDailyRoundResult>(Routes.SubmitDailyRound, new SubmitDailyRoundRequest { Day = today, Cash = 800, Record = TestRecords.Daily(today, 800) });
        await honest.CallAsync<SubmitDailyRoundResult>(Routes.SubmitDailyRound, new SubmitDailyRoundRequest { Day = today, Cash = 400, Record = TestRecords.Daily(today, 400) });
        Assert.Equal([cheat.PlayerId, honest.PlayerId], await DailyAsync(honest, today));

        await using var adminContext = await _browser!.NewContextAsync(new() { AcceptDownloads = true, ViewportSize = new() { Width = 1280, Height = 900 } });

        // A wrong password is refused and audited.
        var page = await SignInAsync(adminContext, "admin", "not-the-password");
        Assert.Contains("Wrong user or password", await page.InnerTextAsync("#problem"));
        Assert.Contains(await AuditAsync(), a => a is { Actor: "admin", Action: "sign in" } && a.Outcome.StartsWith("refused", StringComparison.Ordinal));
        await page.CloseAsync();

        page = await SignInAsync(adminContext, "admin", AdminPassword);
        Assert.Equal(_server.ConsoleUrl + "/", page.Url);
        await page.ScreenshotAsync(new() { Path = Path.Combine(shots, "dashboard.png"), FullPage = true });

        // The refused credit names the cheat on the players page; the honest player is found by name and has none.
        await page.GotoAsync(_server.ConsoleUrl + "/Players");
        string refused = await page.InnerTextAsync("#refused");
        Assert.Contains(cheat.PlayerId, refused);
        Assert.DoesNotContain(honest.PlayerId, refused);
        await page.FillAsync("#search", "honestdr");
        await page.ClickAsync("#find");
        await page.ClickAsync($"#found a:text('{honest.PlayerId}')");
        Assert.Equal(1, await page.Locator("#refusals tr").CountAsync()); // the header row only
        Assert.Contains("500", await page.InnerTextAsync("#balances"));
        // The credit is on the ledger, with the balance it left; the forged one is on no ledger.
        Assert.Equal(2, await page.Locator("#ledger tr").CountAsync());
        Assert.Matches(@"\+500 CA\s+credit\s+500\b", await page.InnerTextAsync("#ledger tr:nth-child(2)"));
        await page.ScreenshotAsync(new() { Path = Path.Combine(shots, "player-ledger.png"), FullPage = true });
        Assert.Equal(0, (await _server.Store.ListLedgerAsync(cheat.PlayerId, 0, 10, CancellationToken.None)).Total);
        await page.GotoAsync(_server.ConsoleUrl + "/Player?id=" + cheat.PlayerId);
        Assert.Contains("one request may credit at most", await page.InnerTextAsync("#refusals"));
        await page.ScreenshotAsync(new() { Path = Path.Combine(shots, "player.png"), FullPage = true });

        // Banned: off the board the game client reads, and every request of theirs refused with a typed error.
        await page.FillAsync("#ban-reason", "forged credits");
        await page.ClickAsync("#ban");
        Assert.Contains("Banned", await page.InnerTextAsync("#message"));
        Assert.DoesNotContain(cheat.PlayerId, (await BoardAsync(honest)).Select(e => e.PlayerId));
        Assert.Contains(honest.PlayerId, (await BoardAsync(honest)).Select(e => e.PlayerId));
        Assert.Equal([honest.PlayerId], await DailyAsync(honest, today));
        var refusedCall = await cheat.PostAsync(Routes.GetUserInventory, new GetUserInventoryRequest());
        Assert.Equal((403, ErrorCodes.AccountBanned), (refusedCall.Status, refusedCall.Error().Error));
        await page.GotoAsync(_server.ConsoleUrl + "/Boards");
        Assert.DoesNotContain(cheat.PlayerId, await page.InnerTextAsync("#lifetime"));
        Assert.Contains(honest.PlayerId, await page.InnerTextAsync("#lifetime"));
        await page.ScreenshotAsync(new() { Path = Path.Combine(shots, "boards.png"), FullPage = true });
        // A moderator takes an entry off the daily board, with the reason.
        await page.FillAsync("#dailyboard input[name=reason]", "round replayed from a bug");
        await page.ClickAsync("#dailyboard button");
        Assert.Contains("off the board", await page.InnerTextAsync("#message"));
        Assert.Empty(await DailyAsync(honest, today));
        Assert.Contains(await AuditAsync(), a => a.Action == "remove board entry" && a.After!.Contains("round replayed from a bug", StringComparison.Ordinal));

        // Rename, then back to the default name.
        await page.GotoAsync(_server.ConsoleUrl + "/Player?id=" + honest.PlayerId);
        await page.FillAsync("#new-name", "Renamed Driver");
        await page.ClickAsync("#rename");
        Assert.Contains("Renamed to Renamed Driver", await page.InnerTextAsync("#message"));
        Assert.Equal("Renamed Driver", (await _server.Store.GetPlayerAsync(honest.PlayerId, CancellationToken.None))!.DisplayName);
        await page.ClickAsync("#reset-name");
        Assert.Null((await _server.Store.GetPlayerAsync(honest.PlayerId, CancellationToken.None))!.DisplayName);

        // The export is one JSON file of what the store holds.
        var download = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("#export"));
        string exported = Path.Combine(shots, "export.json");
        await download.SaveAsAsync(exported);
        using (var doc = JsonDocument.Parse(await File.ReadAllTextAsync(exported)))
        {
            Assert.Equal(honest.PlayerId, doc.RootElement.GetProperty("playerId").GetString());
            Assert.Equal(500, doc.RootElement.GetProperty("balances").GetProperty("CA").GetInt32());
            Assert.Equal(500, doc.RootElement.GetProperty("statistics").GetProperty(BackendNames.TotalCashCollected).GetInt32());
            Assert.Equal(honest.DeviceId, doc.RootElement.GetProperty("identities")[0].GetProperty("identity").GetString());
            var credit = Assert.Single(doc.RootElement.GetProperty("ledger").EnumerateArray());
            Assert.Equal((500, 500), (credit.GetProperty("amount").GetInt32(), credit.GetProperty("balanceAfter").GetInt32()));
        }

        // A form post without the antiforgery token, with a signed-in session's cookie, is refused and audited.
        var bare = await page.APIRequest.PostAsync(_server.ConsoleUrl + $"/Player?id={honest.PlayerId}&handler=Ban",
            new() { Form = page.APIRequest.CreateFormData().Set("reason", "no token") });
        Assert.Equal(400, bare.Status);
        Assert.Contains(await AuditAsync(), a => a.Actor == "admin" && a.Outcome.Contains("antiforgery", StringComparison.Ordinal));

        // A read-only user sees the player but their ban is refused and audited.
        await using (var supportContext = await _browser.NewContextAsync())
        {
            var support = await SignInAsync(supportContext, "helpdesk", SupportPassword);
            await support.GotoAsync(_server.ConsoleUrl + "/Player?id=" + honest.PlayerId);
            await support.FillAsync("#ban-reason", "should not work");
            var answer = await support.RunAndWaitForResponseAsync(() => support.ClickAsync("#ban"), r => r.Request.Method == "POST");
            Assert.Equal(403, answer.Status);
            Assert.Contains(await AuditAsync(), a => a is { Actor: "helpdesk", Action: "ban" } && a.Outcome.StartsWith("refused", StringComparison.Ordinal));
        }
        Assert.Null((await _server.Store.GetPlayerRecordAsync(honest.PlayerId, CancellationToken.None))!.Ban);

        // Deleted: the player and their data are gone, and the deletion's audit line keeps what was there.
        await page.GotoAsync(_server.ConsoleUrl + "/Player?id=" + cheat.PlayerId);
        await page.FillAsync("#delete-confirm", cheat.PlayerId);
        await page.ClickAsync("#delete");
        Assert.Contains("deleted", await page.InnerTextAsync("#message"));
        Assert.Null(await _server.Store.GetPlayerAsync(cheat.PlayerId, CancellationToken.None));
        Assert.Empty(await _server.Store.SearchPlayersAsync(cheat.PlayerId, 10, CancellationToken.None));
        var deletion = Assert.Single(await AuditAsync(), a => a.Action == "delete");
        Assert.Contains(cheat.PlayerId, deletion.Before);

        await page.GotoAsync(_server.ConsoleUrl + "/Audit");
        await page.ScreenshotAsync(new() { Path = Path.Combine(shots, "audit.png"), FullPage = true });
    }

    [SkippableFact]
    public async Task Under_a_path_prefix_the_console_signs_in_pages_the_ledger_and_changes_with_its_cookies_on_that_path()
    {
        RequireChromium();
        await using var server = new ConsoleBackend { Prefix = "/ops" };
        await server.InitializeAsync();
        await server.AddUserAsync("admin", ConsoleRoles.Administrator, AdminPassword);
        var player = await server.NewPlayerAsync();
        // Two more changes than a page of the ledger holds: credits of every reason, a perk and a car.
        for (int i = 0; i < PlayerModel.LedgerPageSize; i++)
            await player.CallAsync<ModifyUserVirtualCurrencyResult>(Routes.AddUserVirtualCurrency, new AddUserVirtualCurrencyRequest
            {
                VirtualCurrency = "CA", Amount = 100, Reason = MoneyReasons.Credits[i % MoneyReasons.Credits.Count], IdempotencyKey = "credit-" + i,
            });
        await player.CallAsync<ModifyUserVirtualCurrencyResult>(Routes.SubtractUserVirtualCurrency,
            new SubtractUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 30, Reason = MoneyReasons.Perk, IdempotencyKey = "perk-1" });
        await player.CallAsync<PurchaseItemResult>(Routes.PurchaseItem,
            new PurchaseItemRequest { ItemId = "hatchback_car", Price = 2500, VirtualCurrency = "CA", IdempotencyKey = "car-1" });

        await using var context = await _browser!.NewContextAsync(new() { ViewportSize = new() { Width = 1280, Height = 900 } });
        var page = await SignInAsync(server, context, "admin", AdminPassword);
        Assert.Equal(server.ConsoleUrl + "/", page.Url);
        var cookies = await context.CookiesAsync();
        Assert.Equal([ConsoleHost.CookieName, ConsoleHost.CookieName + ".af"], cookies.Select(c => c.Name).Order(StringComparer.Ordinal));
        Assert.All(cookies, c => Assert.Equal("/ops", c.Path));

        // The header's links, the search and the player's page stay under the path.
        await page.ClickAsync("header a:text('Players')");
        Assert.Equal(server.ConsoleUrl + "/Players", page.Url);
        await page.FillAsync("#search", player.PlayerId);
        await page.ClickAsync("#find");
        await page.ClickAsync($"#found a:text('{player.PlayerId}')");
        Assert.Equal(server.ConsoleUrl + "/Player?id=" + player.PlayerId, page.Url);
        Assert.Contains($"{PlayerModel.LedgerPageSize + 2} changes in all", await page.InnerTextAsync("#ledger-count"));
        Assert.Equal(PlayerModel.LedgerPageSize + 1, await page.Locator("#ledger tr").CountAsync());
        Assert.Matches(@"-2500 CA\s+Car\s+hatchback_car\s+2470\s+car-1\b", await page.InnerTextAsync("#ledger tr:nth-child(2)"));
        Assert.Matches(@"-30 CA\s+perk\s+4970\s+perk-1\b", await page.InnerTextAsync("#ledger tr:nth-child(3)"));
        await page.ScreenshotAsync(new() { Path = Path.Combine(ScreenshotDir(), "player-ledger-under-prefix.png") });
        await page.ClickAsync("#ledger-older");
        Assert.StartsWith(server.ConsoleUrl + "/Player?", page.Url);
        Assert.Equal(3, await page.Locator("#ledger tr").CountAsync());
        Assert.Matches(@"\+100 CA\s+round\s+100\s+credit-0\b", await page.InnerTextAsync("#ledger tr:nth-child(3)"));
        Assert.Null(await page.QuerySelectorAsync("#ledger-older"));
        await page.ClickAsync("#ledger-newer");
        Assert.Equal(PlayerModel.LedgerPageSize + 1, await page.Locator("#ledger tr").CountAsync());

        // A change posts with its antiforgery token to the path and is redirected back under it.
        await page.FillAsync("#new-name", "Prefixed Driver");
        await page.ClickAsync("#rename");
        Assert.Contains("Renamed to Prefixed Driver", await page.InnerTextAsync("#message"));
        Assert.Equal(server.ConsoleUrl + "/Player?id=" + player.PlayerId, page.Url);
        Assert.Equal("Prefixed Driver", (await server.Store.GetPlayerAsync(player.PlayerId, CancellationToken.None))!.DisplayName);

        // Nothing is served outside the path, signed in or not.
        string root = $"http://127.0.0.1:{server.ConsolePort}";
        Assert.Equal(404, (await page.APIRequest.GetAsync(root + "/Players")).Status);
        Assert.Equal(404, (await page.APIRequest.GetAsync(root + "/opsx/Players")).Status);

        await page.ClickAsync("header button:text('Sign out')");
        Assert.Equal(server.ConsoleUrl + "/Login", page.Url);
    }
}
