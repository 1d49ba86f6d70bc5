using System.Collections;
using Pileup.Protocol;
using Pileup.Engine.UI;
using Pileup.Engine.Scenes;
using Pileup.Engine.Timing;

namespace Pileup.Game.Backend;

/// <summary>
/// The leaderboard of lifetime cash: fetches the top 100 and the player's own entry when the main scene
/// starts and after every accepted statistics upload, and builds the panel's rows each time it opens.
/// Sits on the main menu's scene object.
/// </summary>
public sealed class LeaderBoardManager : Component
{
    [Dependency(Optional = true)] private BackendClient? Client { get; set; }

    public const int TopCount = 100;
    public const string NamePrefix = "player_";


    internal Template? leaderboardBar;
    internal SceneObject? currentCashPlayer;
    internal SceneObject? verticalLayout;
    internal int loadedLeaderboard;
    internal int currentCashRank;
    internal string currentdisplayName = "";
    internal int currentCashData;
    internal List<PlayerLeaderboardEntry> cashResult = new();
    internal Button? exitBT;
    internal SceneObject? panel;

    /// <summary>Completed fetches (both answers arrived); tests and the built-in player wait on it.</summary>
    public int FetchesCompleted { get; private set; }

    public IReadOnlyList<PlayerLeaderboardEntry> Entries => cashResult;

    public int CurrentRank => currentCashRank;

    public int CurrentCash => currentCashData;

    public string CurrentName => currentdisplayName;

    protected override void OnCreate() => Host.RegisterService(this);

    protected override void OnStart()
    {
        exitBT?.onClick.AddListener(() => panel?.SetActive(false));
        StartRoutine(GetStartLeaderboards());
    }

    public IEnumerator GetStartLeaderboards()
    {
        GetTotalCashLeaderboard();
        GetCurrentPlayerLeadboards();
        yield return new WaitUntil(() => loadedLeaderboard > 1);
        loadedLeaderboard = 0;
        FetchesCompleted++;
        // An open panel shows the fresh rows (a new total after an accepted upload) at once.
        if (panel != null && panel.ActiveInHierarchy)
            SetCashLeaderboard();
    }

    /// <summary>The backend accepted a new display name: the player's rows show it now, and the data is fetched again.</summary>
    public void NameAccepted(string name)
    {
        string? own = Client?.PlayerId;
        currentdisplayName = name;
        if (own != null)
            foreach (var entry in cashResult)
                if (entry.PlayerId == own)
                    entry.DisplayName = name;
        if (panel != null && panel.ActiveInHierarchy)
            SetCashLeaderboard();
        StartRoutine(GetLeaderboards());
    }

    /// <summary>Refetches the data; a timed routine the data sync starts after an accepted upload.</summary>
    public IEnumerator GetLeaderboards()
    {
        loadedLeaderboard = 0;
        return GetStartLeaderboards();
    }

    public void GetTotalCashLeaderboard()
    {
        Client?.GetLeaderboard(new GetLeaderboardRequest
        {
            StatisticName = BackendNames.TotalCashCollected,
            StartPosition = 0,
            MaxResultsCount = TopCount,
            ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true, ShowStatistics = true },
        }, result =>
        {
            cashResult = result.Leaderboard ?? new List<PlayerLeaderboardEntry>();
            loadedLeaderboard++;
        }, _ => DebugLog.Log("error getting leaderboard"));
    }

    public void GetCurrentPlayerLeadboards()
    {
        Client?.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest
        {
            StatisticName = BackendNames.TotalCashCollected,
            MaxResultsCount = 1,
            ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true, ShowStatistics = true },
        }, result =>
        {
            if (result.Leaderboard != null)
            {
                foreach (var entry in result.Leaderboard)
                {
                    currentCashRank = entry.Position + 1;
                    currentdisplayName = ShownName(entry);
                    currentCashData = entry.StatValue;
                }
            }
            loadedLeaderboard++;
        }, _ => { });
    }

    public void SetCashLeaderboard()
    {
        if (verticalLayout != null)
        {
            var t = verticalLayout.Transform;
            for (int i = t.ChildCount - 1; i >= 0; i--)
                Destroy(t.GetChild(i).SceneObject);
            if (leaderboardBar != null)
            {
                foreach (var entry in cashResult)
                {
                    var row = SceneObject.Host.Templates.Instantiate(leaderboardBar, t);
                    var bar = row.GetComponent<LeaderBoardBar>();
                    bar?.SetUpUI(entry.Position + 1, ShownName(entry), entry.StatValue);
                    bar?.SetEntry(EntryBoards.Lifetime, null, entry.PlayerId, entry.Position);
                }
            }
            var list = verticalLayout.GetComponent<ScrollList>();
            if (list != null)
                list.ScrollOffset = 0;
        }
        if (currentCashPlayer != null)
        {
            currentCashPlayer.SetActive(true);
            currentCashPlayer.GetComponent<LeaderBoardBar>()?.SetUpUI(currentCashRank, currentdisplayName, currentCashData);
        }
    }

    /// <summary>The entry's display name, or "player_" and its player identifier when it has none.</summary>
    public static string ShownName(PlayerLeaderboardEntry entry) =>
        string.IsNullOrEmpty(entry.DisplayName) ? NamePrefix + entry.PlayerId : entry.DisplayName;
}
