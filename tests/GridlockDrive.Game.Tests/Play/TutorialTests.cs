using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Tests.Play;

/// <summary>The pointing hand of the first two levels: which vehicle it shows, and when it moves on.</summary>
public sealed class TutorialTests : PlayTest
{
    private static TutorialController Tutorial() =>
        GameObject.FindObjectOfType<Initer>()?.tutorialController ?? throw new InvalidOperationException("the level has not started");

    private static List<TutorialStep> Hands() => GameObject.FindObjectsOfType<TutorialStep>(includeInactive: true).ToList();

    /// <summary>The vehicle whose hand is up, or null when no hand shows.</summary>
    private static int? HandOn()
    {
        var shown = Hands().Where(h => h.isShown).ToList();
        Assert.True(shown.Count <= 1, "more than one hand is showing");
        return shown.Count == 0 ? null : shown[0].vehicle!.vehicleID;
    }

    private List<int> TutorialSteps() =>
        analytics.events.Where(e => e.name == "FTUE_Step" && ((string)e.parameters["step_name"]).StartsWith("tutorial_step_", StringComparison.Ordinal))
            .Select(e => (int)e.parameters["index"]).ToList();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void FollowingTheHandWinsTheShippedLevel(int level)
    {
        StartShippedLevel(level);
        var data = TutorialController.LoadData(level)!;
        var order = data.items!.OrderBy(i => i.tutorialStep).Select(i => i.vehicleId).ToList();
        Assert.Equal(all.Count, order.Count);
        foreach (var id in order)
        {
            Assert.Equal(id, HandOn());
            Tap(V(id));
            Assert.Null(Hands().SingleOrDefault(h => h.vehicle == V(id) && h.isShown));
            // The data and the numbering agree only if every step's vehicle can leave when its turn comes.
            Assert.False(CrashCenter.crashExists);
            RunUntil(() => Gone(V(id)), what: $"vehicle {id} leaving");
        }
        RunUntil(() => gc.outcome != LevelOutcome.Playing, what: "the end of the level");
        Assert.Equal(LevelOutcome.Succeeded, gc.outcome);
        Assert.Equal(data.items!.OrderBy(i => i.tutorialStep).Select(i => level * 20 + i.tutorialStep), TutorialSteps());
    }

    [Fact]
    public void TheHandFollowsTheStepOrderAndIgnoresOtherTaps()
    {
        StartLevel(Grids.ThreeLanes, level: 3);
        Assert.Empty(Tutorial().steps);
        var tutorial = new TutorialController();
        tutorial.Build(Steps((2, 1), (0, 2), (1, 3)), 3);
        Assert.Equal(2, HandOn());

        // A tap elsewhere drives that vehicle (the hand never blocks) but the hand stays where it was.
        Tap(V(1));
        Assert.True(V(1).isMoving);
        Assert.Equal(2, HandOn());
        Assert.Empty(TutorialSteps());

        Tap(V(2));
        Assert.Equal(0, HandOn());
        Assert.Equal([3 * 20 + 1], TutorialSteps());
    }

    [Fact]
    public void AStepWhoseVehicleLeftIsSkippedButOneWhoseVehicleIsMovingStopsTheTutorial()
    {
        StartLevel(Grids.ThreeLanes, level: 3);
        var tutorial = new TutorialController();
        tutorial.Build(Steps((0, 1), (1, 2), (2, 3)), 3);

        // Vehicle 1 is tapped out of turn and has left by the time step 1 passes: its step is dropped.
        Tap(V(1));
        RunUntil(() => Gone(V(1)), what: "vehicle 1 leaving");
        Tap(V(0));
        Assert.Equal(2, HandOn());
        Assert.Single(tutorial.steps);

        // The same with a vehicle still on its way: its hand stays hidden and nothing comes after it.
        StartLevel(Grids.ThreeLanes, level: 3);
        analytics.events.Clear();
        tutorial = new TutorialController();
        tutorial.Build(Steps((0, 1), (1, 2), (2, 3)), 3);
        Tap(V(1));
        Tap(V(0));
        Assert.True(V(1).isMoving);
        Assert.Null(HandOn());
        RunUntil(() => Gone(V(1)) && Gone(V(0)), what: "both leaving");
        Run(5);
        Assert.Null(HandOn());
        Assert.Equal([3 * 20 + 1], TutorialSteps());
    }

    public static TheoryData<int, LevelStartType> NoTutorial => new()
    {
        { 3, LevelStartType.Normal },
        { 1, LevelStartType.Hard },
        { 2, LevelStartType.SuperHard },
    };

    [Theory]
    [MemberData(nameof(NoTutorial))]
    public void OnlyMainLevelsOneAndTwoHaveATutorial(int level, LevelStartType start)
    {
        GameStartParameters.levelStartType = start;
        GameStartParameters.challengeIndex = 1;
        StartLevel(Grids.ThreeLanes, level: level);
        Assert.Empty(Tutorial().steps);
        Assert.Empty(Hands());
    }

    [Fact]
    public void AStepNamingAVehicleTheLevelLacksIsLeftOut()
    {
        StartLevel(Grids.ThreeLanes, level: 3);
        var tutorial = new TutorialController();
        tutorial.Build(Steps((7, 1), (1, 2)), 3);
        Assert.Single(tutorial.steps);
        Assert.Equal(1, HandOn());
    }

    private static LevelTutorialData Steps(params (int vehicle, int step)[] steps) => new()
    {
        items = steps.Select(s => new LevelTutorialDataItem { vehicleId = s.vehicle, tutorialStep = s.step }).ToList(),
    };
}
