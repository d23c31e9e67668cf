using GridlockDrive.Game.Events;
using GridlockDrive.Game.Replay;
using GridlockDrive.Game.Tests.Gifts;

namespace GridlockDrive.Game.Tests.Replay;

/// <summary>The saga track shows each won level's best stars, and Watch plays its kept win.</summary>
public sealed class TrackRatingTests : GiftTest
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gd-track-" + Guid.NewGuid().ToString("N"));

    public TrackRatingTests() => Application.persistentDataPath = _dir;

    public override void Dispose()
    {
        base.Dispose();
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    private static void KeepWin(int level)
    {
        var r = new AttemptRecord { levelKind = AttemptLevelKind.Main, levelNumber = level, levelHash = new string('b', 64), width = 540, height = 960, ended = true, frames = 90 };
        r.inputs.Add(new AttemptInput(5, AttemptInputKind.Tap, 0));
        ReplayStore.Keep(r);
    }

    private static TrackRating Stop(int level) =>
        GameObject.FindObjectsOfType<SagaTrack>().Single(t => t.levelId == level).rating!;

    [Fact]
    public void WonLevelsShowTheirStarsAndAKeptWinIsOneTapFromWatching()
    {
        var opened = new List<string>();
        ReplayWatch.open = opened.Add;
        PersistenceManager.SetLevelIndex(9);
        PersistenceManager.SetLevelStars(8, 2);
        PersistenceManager.SetLevelStars(7, 3);
        KeepWin(8);
        OpenMenu();
        saga.Init();
        Frames(1);
        saga.scrollList!.JumpTo(SagaManager.CURRENT_POSITION + 2, 0f, offset: saga.scrollOffset);
        Frames(2);

        Assert.Equal((2, true), (Stop(8).shownStars, Stop(8).canWatch));
        Assert.Equal((3, false), (Stop(7).shownStars, Stop(7).canWatch));
        Assert.Equal([UiPalette.StarGold, UiPalette.StarGold, UiPalette.StarUnearnedGrey], Stop(8).stars.Select(s => s.color));
        Assert.Equal((0, false), (Stop(9).shownStars, Stop(9).canWatch));
        Assert.False(Stop(9).starRow!.activeSelf);

        Tap(Stop(8).watchButton!);
        Assert.Equal([ReplayStore.BestPath(8)], opened);
    }
}
