/*
 * Exercises the developer options panel end to end: scripted keys, taps and typed text go in
 * through the headless backend, frames are run, and the results are read from the panel, the
 * stored data and the level. In the level tests, StartWithPanel installs the panel before the
 * scene loads, Key and TapOn send input, and Row scrolls to an option and returns its live cell.
 * Input is scheduled for a coming frame, so nothing happens until frames run. The second class
 * repeats the covering check over the menu, where a tap that got through would leave the scene.
 */
using GridlockDrive.Engine.Input;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.DevOptions;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Services;
using GridlockDrive.Game.Tests.Play;
using GridlockDrive.Game.Tests.Shell;

namespace GridlockDrive.Game.Tests.DevOptions;

/// <summary>The panel in a level scene, driven by keys and taps through the headless script.</summary>
public sealed class DevOptionsPanelTests : PlayTest
{
    /// <summary>
    /// Reads the static instance afresh on every use, so a test that forgot to install the panel
    /// stops with a clear message instead of a null reference.
    /// </summary>
    private static DevOptionsPanel panel => DevOptionsPanel.instance ?? throw new InvalidOperationException("no panel");

    private void StartWithPanel(int level = 16)
    {
        DevOptionsPanel.Install();
        StartLevel(Grids.ThreeLanes, level: level);
    }

    /// <summary>
    /// Schedules the press for the next frame and runs that frame, so the panel has reacted on
    /// return. Inside this class the method's name hides the Key type in expressions, which is why
    /// the tests spell out Engine.Input.Key.
    /// </summary>
    private void Key(Key key)
    {
        backend.script.PressKey(Time.frameCount + 1, key);
        Run(1);
    }

    private void TapOn(Component c) => TapAt(RectTransform.Of(c.gameObject).screenRect.center);

    /// <summary>The row of <paramref name="option"/>, scrolled into view.</summary>
    private DevOptionCell Row(string option)
    {
        // RowOf gives a negative number for an option that has no row, and the assert turns that
        // into a readable failure.
        var row = panel.RowOf(option);
        Assert.True(row >= 0, $"no row for {option}");
        // Centred, so no part of it is clipped away by the list.
        panel.list.JumpTo(row, offset: 0.5f);
        // The jump needs a frame to take effect before the cell is fetched and its screen position
        // is used for a tap.
        Run(1);
        return Assert.IsType<DevOptionCell>(panel.list.GetCell(row));
    }

    [Fact]
    public void WithoutTheSwitchThereIsNoPanelKeyOrTab()
    {
        StartLevel(Grids.ThreeLanes);
        Key(DevOptionsPanel.TOGGLE_KEY);
        Assert.Null(DevOptionsPanel.instance);
        Assert.DoesNotContain(Canvas.all, c => c.name == "DevOptions");
        // Inactive objects are searched too, so a panel that was created but merely hidden would
        // also fail the test.
        Assert.Null(GameObject.FindObjectOfType<DevOptionsPanel>(includeInactive: true));
    }

    [Fact]
    public void F1AndTheTabOpenThePanelEscapeAndTheCrossCloseIt()
    {
        StartWithPanel();
        Assert.False(panel.isOpen);
        Assert.True(panel.cornerButton.isActiveAndEnabled);

        Key(Engine.Input.Key.F1);
        Assert.True(panel.isOpen);
        Key(Engine.Input.Key.Escape);
        Assert.False(panel.isOpen);

        TapOn(panel.cornerButton);
        Assert.True(panel.isOpen);
        Assert.False(panel.cornerButton.isActiveAndEnabled);
        TapOn(panel.closeButton);
        Assert.False(panel.isOpen);
        // The key is a toggle: the first press opens the panel and the second closes it, without
        // Escape or the cross.
        Key(Engine.Input.Key.F1);
        Key(Engine.Input.Key.F1);
        Assert.False(panel.isOpen);
    }

    [Fact]
    public void WhileOpenItTakesEveryTapSoNoVehicleMoves()
    {
        StartWithPanel();
        Key(Engine.Input.Key.F1);
        // Over the level the topmost thing under any point is the panel.
        var at = ScreenPointOf(V(0));
        var hit = UIInput.Raycast(at);
        Assert.NotNull(hit);
        Assert.Same(panel.gameObject, hit!.transform.root.gameObject);

        Tap(V(0));
        // Ten frames give a vehicle time to start moving, had the tap reached it.
        Run(10);
        Assert.Equal(0, input.acceptedTaps);
        Assert.False(V(0).isMoving);

        // The counter-check: the same tap on the same vehicle is accepted once the panel is
        // closed, so the zero above came from the panel and not from a bad tap position.
        Key(Engine.Input.Key.Escape);
        Tap(V(0));
        Assert.Equal(1, input.acceptedTaps);
    }

    [Fact]
    public void StepsHoldsAndTypedNumbersSetTheOption()
    {
        StartWithPanel();
        Key(Engine.Input.Key.F1);
        Run(1);
        var coin = Row("Coin");
        Assert.Equal("Coin", coin.labelText);
        Assert.Equal("0", coin.valueText);

        TapOn(coin.plus!);
        Assert.Equal(1, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal("1", Row("Coin").valueText);
        Assert.Equal("Coin = 1", panel.message);

        // Held for a second: one step after the delay, then one every interval; letting go adds none.
        var f = Time.frameCount + 1;
        backend.script.Press(f, RectTransform.Of(coin.plus!.gameObject).screenRect.center);
        backend.script.Release(f + 60);
        // The release falls 61 frames from now, so 62 frames take in the whole hold and one frame
        // beyond it, in which a stray extra step would show.
        Run(62);
        // One coin came from the single tap above, so it is taken off to leave only what the hold
        // added.
        var held = PersistenceManager.GetInventoryItem(InventoryItemType.Coins) - 1;
        // The first step comes at the delay, then one for every full interval left in the second.
        // The range below allows one step either way for rounding to whole frames.
        var expected = 1 + (int)((1f - StepButton.REPEAT_DELAY) / StepButton.REPEAT_INTERVAL);
        Assert.InRange(held, expected - 1, expected + 1);

        TapOn(coin.field!);
        Assert.Equal("Coin", panel.editing?.name);
        backend.script.Type(Time.frameCount + 1, "25x0");
        Run(1);
        // The x is dropped because the option is a number, the earlier value is replaced rather
        // than extended, and the bar at the end is the caret shown while editing.
        Assert.Equal("250|", Row("Coin").valueText);
        Key(Engine.Input.Key.Enter);
        Assert.Null(panel.editing);
        Assert.Equal(250, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));

        // A tap on another control sets what was typed, and the control does its own thing too.
        TapOn(Row("Coin").field!);
        backend.script.Type(Time.frameCount + 1, "42");
        Run(1);
        TapOn(Row("GiveHint").plus!);
        Assert.Null(panel.editing);
        Assert.Equal(42, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        // Hints start at 3, so 4 shows that the tap that ended the edit also pressed the plus
        // button.
        Assert.Equal(4, PersistenceManager.GetInventoryItem(InventoryItemType.GiveHintBooster));

        // A long hold goes ten at a time.
        PersistenceManager.SetLevelIndex(1);
        f = Time.frameCount + 1;
        backend.script.Press(f, RectTransform.Of(Row("LevelIndex").plus!.gameObject).screenRect.center);
        backend.script.Release(f + 180);
        Run(182);
        // Counts the repeats between two moments, both ends included: the whole intervals that
        // fit, plus the one at the start.
        static int Repeats(float from, float to) => (int)MathF.Floor((to - from) / StepButton.REPEAT_INTERVAL) + 1;
        // The small subtraction keeps a repeat due exactly at FAST_AFTER out of the single steps,
        // since from that moment a repeat counts as a fast one.
        var singles = Repeats(StepButton.REPEAT_DELAY, StepButton.FAST_AFTER - 0.001f);
        var tens = Repeats(StepButton.REPEAT_DELAY + singles * StepButton.REPEAT_INTERVAL, 3f);
        // The slack of 11 is one fast step and one single step, for a repeat that lands a frame to
        // either side of a boundary.
        Assert.InRange(PersistenceManager.GetLevelIndex() - 1, singles + tens * StepButton.FAST_STEP - 11, singles + tens * StepButton.FAST_STEP + 11);

        // Below its range a number does not step.
        var level = Row("LevelIndex");
        PersistenceManager.SetLevelIndex(1);
        TapOn(level.minus!);
        Assert.Equal(1, PersistenceManager.GetLevelIndex());
    }

    [Fact]
    public void AValueTheOptionRefusesIsShownAsAnErrorAndChangesNothing()
    {
        StartWithPanel();
        Key(Engine.Input.Key.F1);
        var group = Row("AB1003Group");
        TapOn(group.field!);
        backend.script.Type(Time.frameCount + 1, "7");
        Run(1);
        Key(Engine.Input.Key.Enter);
        Assert.True(panel.messageIsError);
        // The part before the colon is added by the panel, and the rest is the text of the
        // option's range error.
        Assert.Equal("AB1003Group: AB1003Group takes 0 to 3, not 7", panel.message);
        Assert.Equal(0, SROptions.Current.AB1003Group);

        // Escape drops what was typed.
        TapOn(Row("Coin").field!);
        backend.script.Type(Time.frameCount + 1, "99");
        Run(1);
        // While a number is being edited Escape only ends the edit. It closes the panel only when
        // nothing is being edited, as the other tests show.
        Key(Engine.Input.Key.Escape);
        Assert.Null(panel.editing);
        Assert.True(panel.isOpen);
        Assert.Equal(0, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));

        // An action that cannot run says why, and the page stays open.
        TapOn(Row("OpenMediationDebugger").button!);
        Assert.True(panel.isOpen);
        Assert.True(panel.messageIsError, panel.message);
        Assert.StartsWith("OpenMediationDebugger: the rewarded-ad service has not been started", panel.message);
    }

    [Fact]
    public void SwitchesChoicesAndActionsWorkFromTheirRows()
    {
        StartWithPanel();
        Key(Engine.Input.Key.F1);

        TapOn(Row("AdAutoSuccess").button!);
        Assert.True(PersistenceManager.GetTestAdAutoSuccess());

        // Set before the mode changes, because in a challenge mode the LevelIndex row shows this
        // number instead of the stored level.
        GameStartParameters.challengeIndex = 12;
        TapOn(Row("srLevelMode").plus!);
        Assert.Equal(SRLevelMode.Challenge, SROptions.Current.srLevelMode);
        Assert.Equal("Challenge", Row("srLevelMode").valueText);
        Assert.Equal("12", Row("LevelIndex").valueText);

        // The time console's step, then its button.
        TapOn(Row("TimeDayOffset").plus!);
        Assert.Equal("1", Row("TimeDayOffset").valueText);
        // The day step is only a pending amount until this button adds it to the clock: noon moves
        // on by one day, the offset reads one day, and the pending step returns to 0.
        TapOn(Row("AddTimeSpan").button!);
        Assert.Equal("2026-12-24 12:00:00", Row("UTC_TIME").valueText);
        Assert.Equal("1::0::0", Row("UTC_TIME_OFFSET").valueText);
        Assert.Equal("0", Row("TimeDayOffset").valueText);
        // Rows are looked up by member name, but the message uses the name shown to the user, so
        // AddTimeSpan appears here as Add Time Offset.
        Assert.Equal("Add Time Offset done", panel.message);

        // Ending the level closes the page, so the end of the level can be seen.
        TapOn(Row("LevelFail").button!);
        Assert.Equal(LevelOutcome.Failed, gc.outcome);
        Assert.False(panel.isOpen);
    }

    [Fact]
    public void ResetAllDataTakesASecondTap()
    {
        StartWithPanel();
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 77);
        Key(Engine.Input.Key.F1);
        TapOn(Row("ResetAllData").button!);
        Assert.False(Application.isQuitting);
        Assert.Equal("Tap again: erase everything and quit", Row("ResetAllData").labelText);
        Assert.Equal(77, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));

        // The prompt lapses: the next tap asks again.
        Run(60 * 4);
        Assert.Equal("ResetAllData", Row("ResetAllData").labelText);
        TapOn(Row("ResetAllData").button!);
        Assert.False(Application.isQuitting);
        TapOn(Row("ResetAllData").button!);
        Assert.True(Application.isQuitting);
        Assert.False(Engine.Storage.Prefs.HasKey("CoinAmount"));
    }

    [Fact]
    public void ThePanelStaysAcrossSceneLoadsAndAboveTheAdOverlay()
    {
        StartWithPanel();
        var first = panel;
        // Loads a level scene a second time. The same instance must survive, neither destroyed
        // with the old scene nor replaced by a new one.
        StartLevel(Grids.Lane);
        Assert.Same(first, DevOptionsPanel.instance);
        Assert.True(DevOptionsPanel.SORTING_ORDER > RewardedVideoOverlay.OVERLAY_SORTING_ORDER + 100);
        Key(Engine.Input.Key.F1);
        Assert.Same(Canvas.all[^1].gameObject, panel.gameObject);
    }
}

/// <summary>The panel over the menu.</summary>
public sealed class DevOptionsOverMenuTests : MenuTest
{
    [Fact]
    public void OpenOverTheMenuItCoversThePlayButton()
    {
        DevOptionsPanel.Install();
        OpenMenu(_ => []);
        Frames(60);
        var play = RectTransform.Of(playButton.gameObject).screenRect.center;
        // Before the panel opens, the point over the play button must hit something else. Without
        // this check the later hit on the panel would prove little.
        Assert.NotSame(DevOptionsPanel.instance!.gameObject, UIInput.Raycast(play)!.transform.root.gameObject);

        backend.script.PressKey(Time.frameCount + 1, Key.F1);
        Frames(1);
        Assert.True(DevOptionsPanel.instance!.isOpen);
        Assert.Same(DevOptionsPanel.instance.gameObject, UIInput.Raycast(play)!.transform.root.gameObject);
        Tap(playButton);
        Frames(5);
        // A play tap that got through would have left the menu within these frames, so the scene
        // name shows that the panel swallowed it.
        Assert.Equal("Menu", SceneManager.activeScene!.name);
    }
}
