using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Events.LeagueBoard;
using Nork;

namespace GridlockDrive.Game.Tests.League;

/// <summary>The league's level-success screen on its own, opened with a won boss level's reward.</summary>
public sealed class LeagueLevelSuccessScreenTests : LeagueTest
{
    private LeagueLevelSuccessScreen _screen = null!;
    private int _continued;

    /// <summary>Joined on Monday, at Wednesday noon with the player's total set so that a boss win (30) goes from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private void WinFrom(int from, int to)
    {
        At(Monday);
        PersistenceManager.SetLevelIndex(17); // a boss level
        LeagueHelper.StartFirstLeague();
        At(Noon);
        var bots = LeagueHelper.GetRankings(false).Where(r => !r.IsUser).Select(r => r.Progress).ToList();
        int Place(int total) => 1 + bots.Count(b => b > total);
        var start = Enumerable.Range(0, bots.Max() + 1).First(t => Place(t) == from && Place(t + 30) == to);
        LeagueHelper.ForceSetLeagueTotalProgress(start);
        LeagueHelper.AddProgress(true, LevelStartType.Normal);
        Assert.Equal(to, LeagueHelper.GetPlayerRank());
    }

    private void Open()
    {
        SceneManager.Register("Game", _ =>
        {
            var canvas = new GameObject("Hud").AddComponent<Canvas>();
            canvas.gameObject.AddComponent<ScreenManager>();
            LeagueLevelSuccessScreen.Build(canvas.transform);
        });
        SceneManager.LoadSceneImmediate("Game");
        host.RunFrame();
        InventoryHelper.AddInventoryItem(InventoryItemType.Coins, 200, delayed: true);
        _screen = GameObject.FindObjectsOfType<LeagueLevelSuccessScreen>(includeInactive: true).Single();
        ScreenManager.Instance!.Show_Screen(_screen.gameObject, new LeagueLevelResult(new RewardData(InventoryItemType.Coins, 200), LevelStartType.Normal, () => _continued++));
    }

    private List<CellData> Rows() => _screen.board!.entries.OfType<CellData>().ToList();

    [Fact]
    public void AWinFromPlaceNineToSixCountsTheFloatingRowDownWhileTheListScrollsAndShowsThePassedBotsBelow()
    {
        WinFrom(9, 6);
        Open();
        var rows = Rows();
        Assert.Equal(32, rows.Count); // the player twice
        Assert.Equal((5, 9), (_screen.newIndex, _screen.oldIndex));
        Assert.Equal(0f, rows[5].shownSize); // the new place starts closed
        Assert.True(rows[9].IsPrev);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 5, 6, 7, 8, 9 }, rows.Take(10).Select(r => r.Order));
        Assert.False(_screen.claimButton!.interactable);

        RunFor(1f); // fade and pop-in
        Assert.True(_screen.claimButton.interactable);
        var passed = rows.Skip(6).Take(3).Select(r => r.Data.Name).ToList();
        RunFor(0.7f);
        _screen.OnClaimClicked();
        Assert.Equal(9, _screen.floatingPlace);
        RunFor(0.35f);
        Assert.True(_screen.trophiesInFlight > 0);
        RunFor(1.6f); // half-way through the move
        Assert.InRange(_screen.floatingPlace, 7, 8);
        Assert.Equal(0, _continued);
        RunFor(3f);

        Assert.Equal(new[] { 9, 8, 7, 6 }, _screen.placesShown);
        Assert.Equal(1, _continued);
        Assert.True(_screen.finished);
        Assert.Equal(0f, rows[9].shownSize);
        Assert.Equal(LeagueLevelSuccessScreen.ROW_HEIGHT, rows[5].shownSize);
        Assert.Equal(new[] { 7, 8, 9 }, rows.Skip(6).Take(3).Select(r => r.Order));
        Assert.Equal(passed, rows.Skip(6).Take(3).Select(r => r.Data.Name));
        var end = LeagueHelper.GetEventData().EndInfo;
        Assert.Equal(end[6].CoinRewardAmount, rows[6].CoinRewardAmount);
        Assert.Equal(0, _screen.trophiesInFlight);
        Assert.Equal(PersistenceManager.GetInventoryItem(InventoryItemType.Coins), InventoryHelper.GetShown(InventoryItemType.Coins));
    }

    [Fact]
    public void AWinThatKeepsThePlaceOnlyUpdatesTheTrophiesAndOpensOrClosesNoRow()
    {
        WinFrom(1, 1);
        Open();
        var rows = Rows();
        Assert.Equal(_screen.newIndex + 1, _screen.oldIndex);
        var sizes = rows.Select(r => r.shownSize).ToList();
        RunFor(1f);
        _screen.OnClaimClicked();
        RunFor(1.6f);
        Assert.Equal(LeagueHelper.GetLeagueTotalProgress().ToString(System.Globalization.CultureInfo.InvariantCulture), _screen.floatingRow!.trophyText!.text);
        Assert.Equal(0, _continued); // still held enlarged
        RunFor(2.5f);
        Assert.Equal(1, _continued);
        Assert.Equal(new[] { 1 }, _screen.placesShown);
        Assert.Equal(sizes, rows.Select(r => r.shownSize));
    }

    /// <summary>The level scene can go while the screen waits for its claim or its coins are in the air.</summary>
    [Theory]
    [InlineData(0f)] // before the claim
    [InlineData(0.7f)] // two of its five coins home, three in the air
    public void ARewardCutOffByTheSceneGoingIsShownAtOnce(float afterClaim)
    {
        WinFrom(1, 1);
        Open();
        RunFor(1f);
        if (afterClaim > 0f)
        {
            _screen.OnClaimClicked();
            RunFor(afterClaim);
            Assert.InRange(InventoryHelper.GetDelayed(InventoryItemType.Coins), 1, 199);
        }
        else
        {
            Assert.Equal(200, InventoryHelper.GetDelayed(InventoryItemType.Coins));
        }
        SceneManager.Register("Menu", _ => { });
        SceneManager.LoadSceneImmediate("Menu");
        host.RunFrame();
        Assert.Equal(0, InventoryHelper.GetDelayed(InventoryItemType.Coins));
        Assert.Equal(PersistenceManager.GetInventoryItem(InventoryItemType.Coins), InventoryHelper.GetShown(InventoryItemType.Coins));
    }

    [Fact]
    public void ItOpensOnlyWithALevelResult() =>
        Assert.Throws<ArgumentException>(() =>
        {
            JoinAndWin(Noon, 1);
            Open();
            _screen.Prepare("not a result");
        });
}
