using GridlockDrive.Engine.Input;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Tests.Play;

/// <summary>The board from the keyboard: the highlight moves between the vehicles on the board, Space and Enter tap it.</summary>
public sealed class KeyboardPlayTests : PlayTest
{
    private KeyboardPlay keys => input.keyboard ?? throw new InvalidOperationException("no keyboard play");

    private void Key(Key k)
    {
        backend.script.PressKey(Time.frameCount + 1, k);
        Run(2);
    }

    private int? Selected => keys.selected?.vehicleID;

    [Fact]
    public void A_level_is_won_from_the_keyboard_alone()
    {
        StartLevel(Grids.Lane, moveLimit: 0, level: 4);
        Assert.Null(keys.selected); // no highlight until the first key
        Key(Engine.Input.Key.Tab);
        Assert.Equal(1, Selected); // the front car, at the top, comes first in reading order
        Key(Engine.Input.Key.Enter);
        Assert.True(V(1).isMoving);
        RunUntil(() => Gone(V(1)), what: "the front car leaving");
        Run(1);
        Assert.Equal(0, Selected); // the highlight moved on to the car still on the board
        Key(Engine.Input.Key.Space);
        RunUntil(() => gc.outcome != LevelOutcome.Playing, what: "the end of the level");
        Assert.Equal(LevelOutcome.Succeeded, gc.outcome);
        Assert.Equal(2, input.acceptedTaps);
        Assert.Equal(0, gc.movesLeft);
    }

    [Fact]
    public void A_keyboard_tap_on_a_blocked_car_crashes_and_costs_the_move_as_a_tap_does()
    {
        StartLevel(Grids.Lane, moveLimit: 1, level: 4);
        Key(Engine.Input.Key.Tab);
        Key(Engine.Input.Key.Down);
        Assert.Equal(0, Selected);
        Key(Engine.Input.Key.Enter);
        Assert.True(CrashCenter.crashExists || V(0).isMoving);
        RunUntil(() => input.canTap, what: "the rewind");
        Assert.Equal(2, gc.movesLeft);
        Assert.True(V(0).isAlive && V(1).isAlive);
        Assert.Equal(0, gc.completedCarCount);
    }

    [Fact]
    public void A_keyboard_tap_through_a_red_light_pays_the_penalty()
    {
        StartLevel(Grids.RedLight(blocker: false), moveLimit: 5, level: 4);
        Key(Engine.Input.Key.Enter); // the first key only shows the highlight
        Assert.Equal(0, input.acceptedTaps);
        Key(Engine.Input.Key.Enter);
        RunUntil(() => gc.redLightPassCount > 0, what: "the red light");
        Assert.Equal(1, input.acceptedTaps);
    }

    [Fact]
    public void Keys_take_no_tap_while_a_panel_is_open()
    {
        StartLevel(Grids.ThreeLanes, moveLimit: null, level: 4);
        Key(Engine.Input.Key.Tab);
        hud.isAnyPanelOpen = true;
        Key(Engine.Input.Key.Enter);
        Key(Engine.Input.Key.Right);
        Assert.Equal(0, input.acceptedTaps);
        Assert.DoesNotContain(all, v => v.isMoving);
        hud.isAnyPanelOpen = false;
        Key(Engine.Input.Key.Enter);
        Assert.Equal(1, input.acceptedTaps);
    }

    /// <summary>Both boosters open and no intro pop-up in the way.</summary>
    private const int Unlocked = 13;

    private void Press(BoosterButton button)
    {
        var shown = RectTransform.Of(button.buttonStateParents[(int)button.state]);
        backend.script.Tap(Time.frameCount + 1, shown.screenRect.center);
        Run(2);
    }

    [Fact]
    public void With_the_helicopter_armed_a_keyboard_tap_lifts_the_highlighted_vehicle_without_a_move()
    {
        PersistenceManager.SetInventoryItem(InventoryItemType.RemoveVehicleBooster, 3);
        StartLevel(Grids.ThreeLanes, moveLimit: 0, level: Unlocked, withHud: false);
        var boosters = BoosterController.instance!;
        Press(boosters.removeVehicleBoosterButton!);
        Assert.Equal(BoosterType.RemoveVehicle, boosters.activeBoosterType);
        var moves = gc.movesLeft;
        Key(Engine.Input.Key.Tab);
        Key(Engine.Input.Key.Right);
        var target = keys.selected!;
        Key(Engine.Input.Key.Enter);
        Assert.Equal(BoosterType.None, boosters.activeBoosterType);
        Assert.Equal(2, PersistenceManager.GetInventoryItem(InventoryItemType.RemoveVehicleBooster));
        RunUntil(() => Gone(target), maxFrames: 2000, what: "the lifted vehicle gone");
        Assert.Equal(moves, gc.movesLeft);
        Assert.Equal(0, input.acceptedTaps);
        Assert.All(all.Where(v => v != target), v => Assert.True(v.isAlive && !v.isMoving));
    }

    [Fact]
    public void With_the_hint_armed_a_keyboard_tap_gives_the_hint_and_moves_nothing()
    {
        PersistenceManager.SetInventoryItem(InventoryItemType.GiveHintBooster, 3);
        StartLevel(Grids.ThreeLanes, moveLimit: null, level: Unlocked, withHud: false);
        var boosters = BoosterController.instance!;
        Press(boosters.giveHintBoosterButton!);
        Key(Engine.Input.Key.Tab);
        Key(Engine.Input.Key.Space);
        Assert.Single(all, v => v.isBeingHinted);
        Assert.Equal(2, PersistenceManager.GetInventoryItem(InventoryItemType.GiveHintBooster));
        Assert.DoesNotContain(all, v => v.isMoving);
        Assert.Equal(0, input.acceptedTaps);
    }

    // Three cars side by side: ids in x order on screen, the keys, and the highlight after each.
    public static TheoryData<Key[], int[]> Walks => new()
    {
        { new[] { Engine.Input.Key.Tab, Engine.Input.Key.Tab, Engine.Input.Key.Tab, Engine.Input.Key.Tab }, new[] { 0, 1, 2, 0 } },
        { new[] { Engine.Input.Key.Right, Engine.Input.Key.Right, Engine.Input.Key.Right, Engine.Input.Key.Right }, new[] { 0, 1, 2, 2 } },
        { new[] { Engine.Input.Key.Tab, Engine.Input.Key.Right, Engine.Input.Key.Left, Engine.Input.Key.Left }, new[] { 0, 1, 0, 0 } },
        { new[] { Engine.Input.Key.Tab, Engine.Input.Key.Up, Engine.Input.Key.Down }, new[] { 0, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Tab_cycles_and_the_arrows_move_to_the_nearest_that_way(Key[] pressed, int[] order)
    {
        StartLevel(Grids.ThreeLanes, moveLimit: null, level: 4);
        var byX = all.OrderBy(v => Engine.Rendering.Camera.main!.WorldToScreenPoint(v.transform.position).X).ToList();
        var seen = new List<int>();
        foreach (var k in pressed)
        {
            Key(k);
            seen.Add(byX.IndexOf(keys.selected!));
        }
        Assert.Equal(order, seen);
    }

    [Fact]
    public void The_highlight_is_drawn_round_the_selected_vehicle_only()
    {
        StartLevel(Grids.ThreeLanes, moveLimit: null, level: 4);
        Assert.Null(GameObject.Find("Keyboard Highlight"));
        Key(Engine.Input.Key.Tab);
        var frame = GameObject.Find("Keyboard Highlight");
        Assert.NotNull(frame);
        Assert.True(frame.activeInHierarchy);
        Assert.Same(keys.selected!.transform, frame.transform.parent);
        Key(Engine.Input.Key.Tab);
        Run(1);
        var live = GameObject.FindObjectsOfType<Engine.Rendering.MeshRenderer>().Where(r => r.gameObject.name == "Keyboard Highlight").ToList();
        Assert.Single(live);
        Assert.Same(keys.selected!.transform, live[0].transform.parent);
    }
}
