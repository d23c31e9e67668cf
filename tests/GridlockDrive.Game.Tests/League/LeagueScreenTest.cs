using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Events;
using Nork;

namespace GridlockDrive.Game.Tests.League;

/// <summary>A "Menu" scene holding the league's screens and button over the bus, as the menu places them.</summary>
public abstract class LeagueScreenTest : LeagueTest
{
    protected LeagueRankScreen rank { get; private set; } = null!;

    protected LeagueLeaderboradScreen board { get; private set; } = null!;

    protected LeagueResultScreen result { get; private set; } = null!;

    protected LeagueButton button { get; private set; } = null!;

    protected List<string> busEvents { get; } = new();

    protected void OpenLeagueMenu()
    {
        EventManager.Create();
        SceneManager.Register("Menu", _ =>
        {
            var menu = new GameObject("MenuCanvas").AddComponent<Canvas>();
            button = LeagueButton.Build(menu.transform, new System.Numerics.Vector2(0f, 0.5f), new System.Numerics.Vector2(120f, 160f));
            var screens = new GameObject("Screens").AddComponent<Canvas>();
            screens.sortingOrder = 10;
            screens.gameObject.AddComponent<ScreenManager>();
            rank = LeagueRankScreen.Build(screens.transform);
            board = LeagueLeaderboradScreen.Build(screens.transform);
            result = LeagueResultScreen.Build(screens.transform);
        });
        SceneManager.LoadSceneImmediate("Menu");
        host.RunFrame();
        EventManager.Instance!.AddListener(EventName.TrophyLeagueFirstStart, () => busEvents.Add("first start"));
        EventManager.Instance!.AddListener(EventName.LeagueEndRankChanged, () => busEvents.Add("rank changed"));
    }

    /// <summary>
    /// Sets the player's trophies so that the current ranking puts the player at <paramref name="place"/>, or at the
    /// nearest place bots with equal scores leave open; returns the place.
    /// </summary>
    protected int PlacePlayerAt(int place)
    {
        var bots = LeagueHelper.GetRankings(false).Where(r => !r.IsUser).Select(r => r.Progress).ToList();
        var best = (place: -1, total: 0);
        for (var total = 0; total <= bots.Max() + 1; total++)
        {
            var p = 1 + bots.Count(b => b > total);
            if (best.place < 0 || Math.Abs(p - place) < Math.Abs(best.place - place))
            {
                best = (p, total);
            }
        }
        LeagueHelper.ForceSetLeagueTotalProgress(best.total);
        Assert.Equal(best.place, LeagueHelper.GetPlayerRank());
        return best.place;
    }

    /// <summary>A finished week in <paramref name="tier"/>, joined last Wednesday, with the player ending at <paramref name="place"/>.</summary>
    protected void FinishWeekAt(LeagueType tier, int place)
    {
        JoinAndWin(Noon.AddDays(-7), 0);
        LeagueHelper.ForceSetLeagueType(tier);
        LeagueHelper.ForceSetPrevLeagueType(tier);
        At(Noon);
        Assert.Equal(place, PlacePlayerAt(place));
        Assert.True(LeagueHelper.IsWeekFinished());
    }

    protected static bool Shown(Component c) => c.gameObject.activeInHierarchy;

    protected static bool Shown(GameObject go) => go.activeInHierarchy;
}
