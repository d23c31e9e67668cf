using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Tests.Play;

/// <summary>The bot's judgement: it waits for walkers, and for green when a red light would cost the level.</summary>
public sealed class AutoPlayerTests : PlayTest
{
    private AutoPlayer Play(string grid, int? moveLimit, int seed, Func<bool>? arriveWhen = null)
    {
        Rng.Seed(seed);
        StartLevel(grid, moveLimit);
        if (arriveWhen != null)
        {
            RunUntil(arriveWhen, 1200, "the moment the bot arrives");
        }
        var bot = new GameObject("Auto Player").AddComponent<AutoPlayer>();
        RunUntil(() => bot.isFinished, 3000, "the bot finishing");
        return bot;
    }

    /// <summary>The bot comes to the level just as a tap would put the car on the crossing with the walker.</summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void TheBotWaitsForAWalkerOnItsWayAndNeverRunsItOver(bool walkerGoingForward, int seed)
    {
        var bot = Play(Grids.Crossings, 0, seed, () =>
        {
            var walker = gc.pedestrians.OrderBy(p => p.walker.spline.GetPoint(0f).X).First();
            var ahead = (walker.transform.position.X - V(0).transform.position.X) * (walkerGoingForward ? -1f : 1f);
            return walker.isGoingForward == walkerGoingForward && !walker.isResting && ahead is > 1.4f and < 2.2f;
        });
        Assert.Null(gc.vehicleThatCrashedIntoPedestrian);
        Assert.Equal(LevelOutcome.Succeeded, gc.outcome);
        Assert.Equal(1, bot.taps);
        Assert.True(bot.frames > 30, $"the bot tapped after {bot.frames} frames, into the walker's way");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 1)]
    public void TheBotWaitsForGreenOnlyWhenARedLightWouldCostTheLevel(int moveLimit, int redLights)
    {
        var bot = Play(Grids.RedLight(blocker: false), moveLimit, 1);
        Assert.Equal(LevelOutcome.Succeeded, gc.outcome);
        Assert.Equal(redLights, gc.redLightPassCount);
        Assert.Equal(1, bot.taps);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(4, 2)]
    public void TheBotRunsOnlyTheRedLightsItCanPayFor(int moveLimit, int mostReds)
    {
        var bot = Play(Grids.TwoLights, moveLimit, 1);
        Assert.Equal(LevelOutcome.Succeeded, gc.outcome);
        Assert.InRange(gc.redLightPassCount, 0, mostReds);
        Assert.Equal(1, bot.taps);
    }

    [Fact]
    public void TheBotGivesUpOnALevelNoTapCanSolve()
    {
        var bot = Play(Grids.HeadOn, null, 1);
        Assert.True(bot.isStuck);
        Assert.Equal(0, bot.taps);
        Assert.Equal(LevelOutcome.Playing, gc.outcome);
    }
}
