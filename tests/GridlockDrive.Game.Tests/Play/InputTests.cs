using System.Numerics;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Tests.Play;

/// <summary>Which taps become moves: the first touch as it begins, on a standing vehicle, while play can take it.</summary>
public sealed class InputTests : PlayTest
{
    /// <summary>The booster controller's side of a tap, written down.</summary>
    private sealed class RecordingBoosters : IBoosterTarget
    {
        public readonly List<string> calls = new();

        public BoosterType activeBoosterType { get; set; }

        public void GiveHint() => calls.Add("hint");

        public void OnVehicleClickedForRemoveBooster(Vehicle vehicle) => calls.Add($"helicopter {vehicle.vehicleID}");
    }

    /// <summary>A situation in which a tap must be dropped, and what ends it.</summary>
    public static TheoryData<string> DroppedCases => new() { "rewind", "game over", "panel open" };

    [Theory]
    [MemberData(nameof(DroppedCases))]
    public void TapsThatCannotBeTakenAreDroppedNotKept(string when)
    {
        StartLevel(Grids.ThreeLanes + "\nE V E V E V E\nE C-U-S-V E E E E E", moveLimit: 3);
        var lower = all.Single(v => v.transform.position.X == all.Min(x => x.transform.position.X) && v.transform.position.Z == all.Min(x => x.transform.position.Z));
        var target = all.First(v => v != lower && !oracle.IsCrashPredicted(v) && v.transform.position.X != lower.transform.position.X);
        var moves = gc.movesLeft;
        switch (when)
        {
            case "rewind":
                Tap(lower);
                moves--;
                RunUntil(() => CrashCenter.crashExists, what: "the crash");
                break;
            case "game over":
                gc.isGameOver = true;
                break;
            default:
                hud.isAnyPanelOpen = true;
                break;
        }

        Tap(target);
        Assert.False(target.isMoving);
        Assert.Equal(moves, gc.movesLeft);

        // Once play can take taps again, the dropped one does not turn up late.
        gc.isGameOver = false;
        hud.isAnyPanelOpen = false;
        RunUntil(() => input.canTap, what: "play taking taps again");
        Run(30);
        Assert.False(target.isMoving);
        Assert.Equal(moves, gc.movesLeft);
    }

    [Fact]
    public void ATapOnAMovingVehicleIsIgnoredAndCostsNothing()
    {
        StartLevel(Grids.ThreeLanes, moveLimit: 3);
        var car = V(0);
        Tap(car);
        Assert.Equal(5, gc.movesLeft);
        Run(3);
        Tap(car);
        Assert.Equal(5, gc.movesLeft);
        Assert.Equal("0,", gc.moveOrder);
        Assert.Equal(1, input.acceptedTaps);
    }

    [Fact]
    public void OnlyTheMomentAPressBeginsCounts()
    {
        StartLevel(Grids.ThreeLanes, moveLimit: 3);
        var car = V(1);
        var road = new Vector2(10f, 10f); // a corner of grass, far from any vehicle
        var frame = Time.frameCount + 1;
        backend.script.Press(frame, road);
        backend.script.Move(frame + 2, ScreenPointOf(car));
        backend.script.Release(frame + 6);
        Run(10);
        Assert.False(car.isMoving);
        Assert.Equal(6, gc.movesLeft);
        Assert.Equal(0, input.acceptedTaps);
    }

    [Fact]
    public void AnArmedHintTakesATapOnTheFieldButNotOneOnTheInterface()
    {
        StartLevel(Grids.ThreeLanes, moveLimit: 3);
        var boosters = new RecordingBoosters { activeBoosterType = BoosterType.GiveHint };
        input.boosterController = boosters;
        var button = RectTransform.Create("Button", new GameObject("HUD").AddComponent<Canvas>().transform);
        button.sizeDelta = new Vector2(300f, 200f);
        button.gameObject.AddComponent<Image>();
        var car = V(1);
        // Away from the car, on the other half of the screen.
        var carY = Camera.main!.WorldToScreenPoint(car.transform.position).Y;
        button.anchoredPosition = new Vector2(0f, carY > GridlockDrive.Engine.Hosting.Screen.height / 2f ? -600f : 600f);
        Run(1);
        var overButton = button.screenRect.center;

        TapAt(overButton);
        Assert.Empty(boosters.calls);
        Tap(car);
        Assert.Equal(new[] { "hint" }, boosters.calls);
        Assert.False(car.isMoving);
        Assert.Equal(6, gc.movesLeft);
    }

    [Fact]
    public void AnArmedHelicopterTakesTheTappedVehicleAndABulldozersHeapsGoFirst()
    {
        StartLevel(Grids.Stones(blocked: false), moveLimit: 3);
        var boosters = new RecordingBoosters { activeBoosterType = BoosterType.RemoveVehicle };
        input.boosterController = boosters;
        var dozer = V(0);

        Tap(dozer);
        Run(1);
        Assert.Equal(new[] { "helicopter 0" }, boosters.calls);
        Assert.Empty(GameObject.FindObjectsOfType<Obstacle>());
        Assert.Empty(oracle.GetObstaclesInPath(dozer));
        Assert.False(dozer.isMoving);
        Assert.Equal(4, gc.movesLeft);
    }

    [Fact]
    public void ATapOnAHeapOfStonesIsNoMove()
    {
        StartLevel(Grids.Stones(blocked: false), moveLimit: 3);
        var heap = GameObject.FindObjectOfType<Obstacle>()!;
        var s = Camera.main!.WorldToScreenPoint(heap.transform.position);
        TapAt(new Vector2(s.X, s.Y));
        Assert.Equal(0, input.acceptedTaps);
        Assert.Equal(4, gc.movesLeft);
        Assert.False(V(0).isMoving);
    }
}
