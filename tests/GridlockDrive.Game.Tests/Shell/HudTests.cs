/*
 * Plays short levels through the frame loop and checks the HUD, the intros, the settings, the
 * success panel and the offer after a loss. A test sets the static inputs first (start parameters,
 * scene hooks, ad network, window size), then calls StartLevel, and from there acts by tapping
 * cars or pressing buttons at their place on screen. Results are read from the game controller,
 * the saved data, the analytics record and the silent audio device, which logs each call. ReadyAds
 * gives a test an ad network whose callbacks it fires by hand, and LoseByMoves brings a level to
 * the offer.
 */
using GridlockDrive.Engine.Audio;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Tests.Ads;
using GridlockDrive.Game.Tests.Play;
using Nork;
using UI;

namespace GridlockDrive.Game.Tests.Shell;

/// <summary>The level scene with its own HUD and panels: what they show, when, and what their buttons do.</summary>
public sealed class HudTests : PlayTest
{
    private readonly SilentAudioDevice _audio = new();

    public HudTests()
    {
        Audio.device = _audio;
    }

    /// <summary>
    /// The base class shuts the game down first, while the recording device is still in place. A
    /// fresh device is then installed before _audio is disposed, so the static Audio.device never
    /// points at a disposed one.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        Audio.device = new SilentAudioDevice();
        _audio.Dispose();
    }

    /// <summary>
    /// Looked up on each use, because every StartLevel builds the scene anew and a kept reference
    /// would belong to the old HUD.
    /// </summary>
    private static UIManager ui => UIManager.instance ?? throw new InvalidOperationException("the level scene has no HUD");

    private static EndGameOfferPanel offer => ui.egoPanel!;

    /// <summary>
    /// Presses through the pointer rather than by raising onClick, so a button that is hidden or
    /// covered does not answer and the test fails. The tap falls in the next frame, and two frames
    /// are run so that its effect is there on return.
    /// </summary>
    private void Press(Selectable control)
    {
        backend.script.Tap(Time.frameCount + 1, control.rectTransform.screenRect.center);
        Run(2);
    }

    /// <summary>
    /// Searches inactive children too. Single makes a missing or a doubled name fail here rather
    /// than press the wrong button.
    /// </summary>
    private static Button ButtonIn(GameObject root, string name) =>
        root.GetComponentsInChildren<Button>(true).Single(b => b.gameObject.name == name);

    /// <summary>
    /// Turns seconds into frames at 60 a second, rounded up so that at least the asked time passes:
    /// 0.21 s is 12.6 and gives 13 frames.
    /// </summary>
    private void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Two cars in one lane and two moves: the wrong one first crashes, the other leaves, and the level is lost.</summary>
    private void LoseByMoves()
    {
        // A limit of 0 still gives two moves on this grid, as the HUD shows the limit plus two: 0
        // reads "moves: 2" and 3 reads "moves: 5".
        StartLevel(Grids.Lane, moveLimit: 0, level: 4, withHud: false);
        Tap(V(0));
        // The crashed car has to be back in its place before the next tap counts. The second tap
        // then spends the last move while V(0) is still on the field, which is the loss.
        RunUntil(() => input.canTap, what: "the rewind");
        Tap(V(1));
        RunUntil(() => gc.isFailPanelShown, what: "the offer");
        Assert.True(offer.gameObject.activeSelf);
    }

    /// <summary>
    /// Makes an ad manager with a rewarded video ready to show. The order matters: the service is
    /// set before Init, and the network reports itself initialised before it reports a loaded ad.
    /// The caller keeps the returned network to play out what happens to the video.
    /// </summary>
    private static FakeMediationService ReadyAds()
    {
        var network = new FakeMediationService();
        var ads = new GameObject("AdManager").AddComponent<AdManager>();
        ads.mediationService = network;
        ads.Init();
        network.CompleteInit();
        network.Loaded();
        Assert.True(ads.IsRewardedReady());
        return network;
    }

    // ---- the HUD ----

    [Theory]
    [InlineData(0, true, "moves: 2")]
    [InlineData(3, true, "moves: 5")]
    [InlineData(null, false, null)]
    public void TheHudShowsTheTitleAndTheMovesOnlyWhenThereIsALimit(int? limit, bool withMoves, string? moves)
    {
        StartLevel(Grids.Lane, moveLimit: limit, level: 4, withHud: false);
        // Exactly one of the two HUD blocks is on, but the title is written to both, so either can
        // be shown without a further update.
        Assert.Equal(withMoves, ui.hudWithMoveLimit!.activeSelf);
        Assert.Equal(!withMoves, ui.hudNoMoveLimit!.activeSelf);
        Assert.Equal("Level 4", ui.levelText!.text);
        Assert.Equal("Level 4", ui.levelTextWithoutMoves!.text);
        if (moves != null)
        {
            Assert.Equal(moves, ui.movesLeftText!.text);
            Tap(V(1));
            // "moves: " is seven characters long, so "moves: 5"[7..] is "5" and one tap must turn
            // the text into "moves: 4".
            Assert.Equal("moves: " + (int.Parse(moves[7..], System.Globalization.CultureInfo.InvariantCulture) - 1), ui.movesLeftText.text);
        }
    }

    [Theory]
    [InlineData(LevelStartType.Hard, 12, "Hard 12")]
    [InlineData(LevelStartType.SuperHard, 3, "Super Hard 3")]
    public void AChallengeLevelIsTitledByItsKindAndNumber(LevelStartType kind, int index, string title)
    {
        // The start parameters are read while the level is set up, so they must be in place before
        // StartLevel. Level 40 must not appear in the title: a challenge goes by its own index.
        GameStartParameters.levelStartType = kind;
        GameStartParameters.challengeIndex = index;
        StartLevel(Grids.Lane, moveLimit: 0, level: 40, withHud: false);
        Assert.Equal(title, ui.levelText!.text);
    }

    [Theory]
    [InlineData(LevelStartType.SuperHard, 45, 40, 0, 540, 960)]
    [InlineData(LevelStartType.SuperHard, 45, 40, null, 540, 960)]
    [InlineData(LevelStartType.Normal, 0, 99999, 0, 540, 960)]
    [InlineData(LevelStartType.Normal, 0, 99999, null, 540, 960)]
    [InlineData(LevelStartType.SuperHard, 225, 40, null, 1080, 2340)]
    [InlineData(LevelStartType.Normal, 0, 99999, null, 1280, 800)]
    public void ALongTitleStaysOnOneLineBetweenTheCornerButtons(LevelStartType kind, int index, int level, int? limit, int width, int height)
    {
        // The window is resized and one frame run before the level starts, so the HUD is laid out
        // for this size from the beginning.
        backend.Resize(width, height);
        Run(1);
        GameStartParameters.levelStartType = kind;
        GameStartParameters.challengeIndex = index;
        StartLevel(Grids.Lane, moveLimit: limit, level: level, withHud: false);
        ui.SetLevelText(level);
        // With no limit the other HUD block is on show, and its title is the one that has to fit.
        var title = limit == null ? ui.levelTextWithoutMoves! : ui.levelText!;
        // Measures the drawn glyphs, not the text box, because the box can keep clear of the
        // buttons while its text spills out.
        var ink = LayoutChecks.Ink(title);
        // Checked on its own, since a title wrapped onto two lines could still pass the checks for
        // the corners and the box.
        Assert.Equal(1, title.layout.lineCount);
        foreach (var corner in new[] { "RestartButton", "SettingsButton" })
        {
            LayoutChecks.Apart(ink, title.text, LayoutChecks.Box(GameObject.Find(corner)!), corner);
        }
        LayoutChecks.Inside(ink, title.text, LayoutChecks.Box(title), "its box");
    }

    [Theory]
    [InlineData(7, 540, 960)]
    [InlineData(11, 540, 960)]
    [InlineData(99, 540, 960)]
    [InlineData(1234, 540, 960)] // more than any level gives: it shrinks rather than spill
    [InlineData(99, 1280, 800)]
    public void TheMovesCounterKeepsItsGlyphsInsideThePillAndClearOfItsIcon(int moves, int width, int height)
    {
        backend.Resize(width, height);
        Run(1);
        StartLevel(Grids.Lane, moveLimit: moves, level: 4, withHud: false);
        // The level starts with two moves more than the limit, so the counter is set by hand to
        // the exact number under test; a frame then lets the HUD draw it.
        ui.SetMovesLeftText(moves);
        Run(1);
        var drawn = UiDump.Elements();
        var text = drawn.Single(e => e.path.EndsWith("/MovesLeftText", StringComparison.Ordinal));
        var icon = drawn.Single(e => e.path.EndsWith("/MovesPill/MovesIcon", StringComparison.Ordinal)).rect;
        var ink = text.ink!.Value;
        Assert.EndsWith(moves.ToString(System.Globalization.CultureInfo.InvariantCulture), text.text, StringComparison.Ordinal);
        // Half a pixel of slack allows for rounding at the edges. Only the horizontal extent is
        // checked, as that is where more digits need room.
        Assert.True(ink.xMin >= text.rect.xMin - 0.5f && ink.xMax <= text.rect.xMax + 0.5f, $"\"{text.text}\" ink {ink} spills from {text.rect}");
        Assert.True(ink.xMin >= icon.xMax - 0.5f, $"\"{text.text}\" ink {ink} runs into the icon {icon}");
    }

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1080, 2340, false)]
    [InlineData(1000, 900, false)] // only a little wider than tall: a top band still leaves the board more
    [InlineData(1280, 800, true)]
    [InlineData(1920, 1080, true)]
    public void AWideWindowPutsTheTitleAndMovesAtTheSideAndGivesTheBoardTheWholeHeight(int width, int height, bool wide)
    {
        StartLevel(Grids.Lane, moveLimit: 9, level: 4, withHud: false);
        backend.Resize(width, height); // after the start: the HUD follows a window that changes shape
        Run(1);
        var area = ui.BoardArea()!.Value;
        var title = LayoutChecks.Box(ui.hudWithMoveLimit!);
        var pill = LayoutChecks.Box(GameObject.Find("MovesPill")!);
        if (wide)
        {
            // In a wide window the board's area runs from 0 to the full height, and both the title
            // and the pill must end to the left of it.
            Assert.Equal((0f, (float)height), (area.yMin, area.yMax));
            Assert.True(title.xMax <= area.xMin && pill.xMax <= area.xMin, $"title {title} or pill {pill} reaches into the board's area {area}");
            Assert.Equal(width * 0.5f, area.center.X, 1); // the board stays in the middle
        }
        else
        {
            Assert.Equal((0f, (float)width), (area.xMin, area.xMax));
            // Screen y grows upwards, so a pill whose lowest point is at or above the area's top
            // lies in the band over the board.
            Assert.True(pill.yMin >= area.yMax, $"pill {pill} reaches into the board's area {area}");
            Assert.InRange(title.center.X, width * 0.5f - 1f, width * 0.5f + 1f);
        }
        LayoutChecks.Inside(title, "the title block", LayoutChecks.Window, "the window");
    }

    [Fact]
    public void ARedLightPlaysTheMovesPenaltyOnTheHud()
    {
        StartLevel(Grids.RedLight(blocker: false, secondLane: true), moveLimit: 5, level: 4, withHud: false);
        // The field has two lanes; ordering by x picks the car in the left one whatever order the
        // cars were built in.
        var car = all.OrderBy(v => v.transform.position.X).First();
        Tap(car);
        RunUntil(() => gc.redLightPassCount > 0, what: "the red light");
        // The penalty is recognised by the animator's state, checked in the frame in which the
        // pass was first counted.
        Assert.Equal(UIManager.MoveDeductState, ui.hudAnimator!.currentState);
    }

    [Theory]
    [InlineData(LevelStartType.Normal, true)]
    [InlineData(LevelStartType.Hard, false)]
    [InlineData(LevelStartType.SuperHard, false)]
    public void TheSkipButtonComesAfterThirtySecondsInMainLevelsOnly(LevelStartType kind, bool shown)
    {
        GameStartParameters.levelStartType = kind;
        GameStartParameters.challengeIndex = 2;
        StartLevel(Grids.Lane, moveLimit: null, level: 4, withHud: false);
        var started = Time.time;
        // Stops a tenth of a second before the delay is up. The 0.2 s that follow then carry the
        // clock about a tenth past it, so the button is pinned to that moment.
        RunUntil(() => Time.time - started >= UIManager.SKIP_BUTTON_DELAY - 0.1f, maxFrames: 2000);
        Assert.False(ui.hudSkipButton!.activeSelf);
        RunSeconds(0.2f);
        Assert.Equal(shown, ui.hudSkipButton.activeSelf);
        // A minute later nothing may have changed: the button stays in a main level and does not
        // turn up late in a challenge.
        RunSeconds(60f);
        Assert.Equal(shown, ui.hudSkipButton.activeSelf);
    }

    [Fact]
    public void TheSkipButtonEndsTheLevelAsSkippedOnlyWhenTheVideoPays()
    {
        var network = ReadyAds();
        StartLevel(Grids.Lane, moveLimit: null, level: 4, withHud: false);
        RunSeconds(UIManager.SKIP_BUTTON_DELAY + 0.1f);
        Press(ui.hudSkipButton!.GetComponent<Button>()!);
        Assert.Equal(1, network.shows);
        // The video is hidden without a reward, so the level must go on as if the button had not
        // been pressed.
        network.Hidden(FakeMediationService.Ad()); // closed early
        Assert.Equal(LevelOutcome.Playing, gc.outcome);

        // The first video has been used up, so another must be reported as loaded before the
        // button can show one.
        network.Loaded();
        Press(ui.hudSkipButton.GetComponent<Button>()!);
        // The reward alone passes the level, before the video is reported as hidden. Level 4
        // becomes 5, and the coins stay at 0 because a skipped level pays nothing.
        network.Reward(FakeMediationService.Ad());
        Assert.Equal(LevelOutcome.Succeeded, gc.outcome);
        Assert.Equal(5, PersistenceManager.GetLevelIndex());
        Assert.Equal(0, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, false, false)]
    [InlineData(3, false, true)]
    public void TheFirstLevelShowsTheHintAndLevelsOneAndTwoHaveNoSettings(int level, bool hint, bool settings)
    {
        // Marks the first ten element intros as seen, so that none pops up on these levels and
        // spoils the check that no panel is open.
        for (var i = 0; i < 10; i++)
        {
            PersistenceManager.SetSeenElementIntro(i);
        }
        StartLevel(Grids.Lane, moveLimit: null, level: level, withHud: false);
        Run(1);
        Assert.Equal(hint, ui.tutorialText!.activeSelf);
        // Inactive objects are included because on levels 1 and 2 the button exists but is
        // switched off.
        var button = GameObject.FindObjectsOfType<SettingsButton>(includeInactive: true).Single();
        Assert.Equal(settings, button.gameObject.activeSelf);
        Assert.False(ui.isAnyPanelOpen);
        if (hint)
        {
            // The front car goes first, so both can leave without a crash and the win can take the
            // hint away.
            Tap(V(1));
            Tap(V(0));
            RunUntil(() => gc.outcome == LevelOutcome.Succeeded, what: "the win");
            Assert.False(ui.tutorialText.activeSelf);
        }
    }

    // ---- intros ----

    [Fact]
    public void TheBossIntroShowsOncePerBossLevelAndHoldsTheFieldWhileOpen()
    {
        StartLevel(Grids.Lane, moveLimit: null, level: 11, withHud: false);
        Assert.True(ui.bossLevelIntroPanel!.activeSelf);
        Assert.True(ui.isAnyPanelOpen);
        var intro = ui.bossLevelIntroPanel.GetComponent<BossLevelIntro>()!;
        Assert.True(intro.rewardOnlyCoin!.activeSelf);
        Assert.False(intro.rewardWithTrophy!.activeSelf);
        // The tap lands on a car under the open panel: it must neither start the car nor cost a
        // move.
        Tap(V(1));
        Assert.False(V(1).isMoving);
        Assert.Equal(0, gc.movesUsed);

        Press(ButtonIn(ui.bossLevelIntroPanel, "PlayButton"));
        Assert.False(ui.bossLevelIntroPanel.activeSelf);
        // Closing the intro stores the level number, which keeps it shut when level 11 starts
        // again. Level 17 shows its own because the stored number is still 11.
        Assert.Equal(11, PersistenceManager.GetLastSeenBossLevelIntro());
        Tap(V(1));
        Assert.True(V(1).isMoving);

        StartLevel(Grids.Lane, moveLimit: null, level: 11, withHud: false);
        Assert.False(ui.bossLevelIntroPanel!.activeSelf);
        StartLevel(Grids.Lane, moveLimit: null, level: 12, withHud: false);
        Assert.False(ui.bossLevelIntroPanel!.activeSelf);
        StartLevel(Grids.Lane, moveLimit: null, level: 17, withHud: false);
        Assert.True(ui.bossLevelIntroPanel!.activeSelf);
    }

    [Theory]
    [InlineData(false, "30")]
    [InlineData(true, "60")]
    public void InALeagueTheBossIntroShowsTrophiesAndTheTiersTitle(bool multiplier, string trophies)
    {
        // The hooks are static and read while the scene is built, so they are set before
        // StartLevel. The finally block puts neutral ones back, or later tests would run inside a
        // league.
        LevelSceneHooks.isLeagueActive = () => true;
        LevelSceneHooks.isMultiplierActive = () => multiplier;
        LevelSceneHooks.currentLeagueTier = () => 1;
        LevelSceneHooks.leagueTierTitles = () => ["Bronze League", "Silver League", "Gold League"];
        try
        {
            StartLevel(Grids.Lane, moveLimit: null, level: 23, withHud: false);
            var intro = ui.bossLevelIntroPanel!.GetComponent<BossLevelIntro>()!;
            Assert.True(intro.rewardWithTrophy!.activeSelf);
            Assert.False(intro.rewardOnlyCoin!.activeSelf);
            // The reward is 30 trophies, and the multiplier doubles it to 60.
            Assert.Equal(trophies, intro.trophyAmountText!.text);
            Assert.Equal(multiplier, intro.multiplierEffect!.activeSelf);
            // The tier counts from zero, so tier 1 lights the second title, "Silver League", and
            // leaves the others dark.
            Assert.Equal(new[] { false, true, false }, intro.leagueTitles.Select(t => t.activeSelf));
        }
        finally
        {
            LevelSceneHooks.isLeagueActive = () => false;
            LevelSceneHooks.isMultiplierActive = () => false;
            LevelSceneHooks.currentLeagueTier = () => 0;
            LevelSceneHooks.leagueTierTitles = () => Array.Empty<string>();
        }
    }

    [Fact]
    public void SkippingTheBossLevelPassesItWithoutCoins()
    {
        StartLevel(Grids.Lane, moveLimit: null, level: 17, withHud: false);
        // No ad network is set up here, yet the level is passed: it ends as succeeded, 17 becomes
        // 18, and paidReward stays null.
        Press(ButtonIn(ui.bossLevelIntroPanel!, "SkipButton"));
        Assert.Equal(LevelOutcome.Succeeded, gc.outcome);
        Assert.Null(gc.paidReward);
        Assert.Equal(18, PersistenceManager.GetLevelIndex());
    }

    [Fact]
    public void ANewElementPopsUpOnItsFirstLevelOnceAndWithItsSound()
    {
        StartLevel(Grids.Lane, moveLimit: null, level: 5, withHud: false);
        var items = NewElementUnlockData.Load().items;
        Assert.Equal(items.Count, ui.elementIntroPopups.Count);
        // Pop-ups and seen flags go by an item's position in the list, so the expected index is
        // looked up instead of written down.
        var trucks = items.FindIndex(i => i.firstLevel == 5);
        Assert.Equal(trucks, ui.shownElementIntro);
        Assert.Equal(new[] { trucks }, Enumerable.Range(0, items.Count).Where(i => ui.elementIntroPopups[i].activeSelf));
        // The intro counts as seen as soon as it shows, before it is closed, so leaving the level
        // early does not bring it back.
        Assert.True(PersistenceManager.GetSeenElementIntro(trucks));
        Assert.Equal(1, _audio.PlayCount("NewElement"));
        Assert.True(ui.isAnyPanelOpen);
        Press(ui.elementIntroPopups[trucks].GetComponent<NewElementIntroPopup>()!.closeButton!);
        Assert.False(ui.isAnyPanelOpen);

        StartLevel(Grids.Lane, moveLimit: null, level: 5, withHud: false);
        // -1 stands for no intro on this start.
        Assert.Equal(-1, ui.shownElementIntro);
        Assert.DoesNotContain(ui.elementIntroPopups, p => p.activeSelf);
    }

    /// <summary>Two elements on one level: one a start, in list order, then none.</summary>
    [Fact]
    public void TwoElementsOnOneLevelPopUpOnSuccessiveStarts()
    {
        var items = new List<NewElementUnlockDataItem>
        {
            new() { firstLevel = 3, elementName = "Turns" },
            new() { firstLevel = 7, elementName = "A" },
            new() { firstLevel = 7, elementName = "B" },
        };
        var shown = new List<int>();
        // Each pass plays one start of level 7: pick, then mark as seen. The first gives index 1,
        // the second skips it and gives 2, and the third finds both seen and gives -1.
        for (var start = 0; start < 3; start++)
        {
            var i = NewElementUnlockData.PickIntro(items, 7);
            shown.Add(i);
            if (i >= 0)
            {
                PersistenceManager.SetSeenElementIntro(i);
            }
        }
        Assert.Equal(new[] { 1, 2, -1 }, shown);
        // Item 0 was never marked, as only level 7 was asked for, so level 3 still gets its intro.
        Assert.Equal(0, NewElementUnlockData.PickIntro(items, 3));
    }

    // ---- settings and sound ----

    [Fact]
    public void SoundOffSilencesEveryEffectAndTheMusic()
    {
        StartLevel(Grids.Lane, moveLimit: null, level: 4, withHud: false);
        var music = SoundManager.instance!.backgroundAudioSource!;
        Assert.True(music.isPlaying && !music.mute);
        ui.SetSettingsPanel(true);
        Assert.True(ui.isAnyPanelOpen);
        var panel = ui.settingsPanel!;
        var icon = panel.soundButton!.icon!;
        Assert.Same(HudIcons.Speaker, icon.sprite);
        // Forgets the sounds made so far, so that the count below belongs to this one press.
        _audio.ClearRecord();
        Press(panel.soundButton!.button!);
        Assert.False(PersistenceManager.GetSoundEnabled());
        Assert.False(panel.soundButton.shownState);
        Assert.Same(HudIcons.SpeakerOff, icon.sprite); // the icon says so too, not only the switch
        Assert.Equal(1, _audio.PlayCount("UITap")); // switching off is heard
        // The music is stopped by switching its object off, so that is what is checked here rather
        // than the mute flag.
        Assert.False(music.gameObject.activeSelf);

        _audio.ClearRecord();
        // Asks for each kind of sound directly, then closes the panel and drives a car away, so
        // both direct calls and ordinary play are covered by one check for silence.
        foreach (var t in Enum.GetValues<SoundType>())
        {
            SoundManager.PlaySound(t);
        }
        Press(panel.exitButton!);
        Tap(V(1));
        RunUntil(() => Gone(V(1)), what: "the car leaving");
        Assert.DoesNotContain(_audio.calls, c => c.kind == AudioCallKind.Play);

        ui.SetSettingsPanel(true);
        Press(panel.soundButton.button!);
        Assert.True(PersistenceManager.GetSoundEnabled());
        Assert.Same(HudIcons.Speaker, icon.sprite);
        Assert.True(music.gameObject.activeSelf && music.isPlaying);
        Assert.Equal(0, _audio.PlayCount("UITap")); // switching on is silent
    }

    [Fact]
    public void TheVibrationSwitchStopsTheTapVibrationAtOnce()
    {
        var haptics = new Services.RecordingHapticsService(supported: true);
        // The recorder has to be installed before play starts, so that it receives the vibration
        // of the first tap.
        HapticsManager.service = haptics;
        StartLevel(Grids.Lane, moveLimit: null, level: 4, withHud: false);
        Tap(V(1));
        Assert.Single(haptics.played);
        RunUntil(() => Gone(V(1)), what: "the car leaving");
        ui.SetSettingsPanel(true);
        Press(ui.settingsPanel!.hapticButton!.button!);
        Assert.False(PersistenceManager.GetHapticsEnabled());
        Press(ui.settingsPanel.exitButton!);
        Tap(V(0));
        Assert.True(V(0).isMoving);
        // Still the single vibration from before the switch: the second car moves, but its tap
        // adds nothing.
        Assert.Single(haptics.played);
    }

    [Fact]
    public void HomeFromTheSettingsLeavesTheLevelForTheMenu()
    {
        StartLevel(Grids.Lane, moveLimit: null, level: 4, withHud: false);
        ui.SetSettingsPanel(true);
        Press(ui.settingsPanel!.homeButton!);
        RunUntil(() => SceneManager.activeScene?.name == GameScenes.Menu, maxFrames: 300, what: "the menu");
        // Leaving by the home button is neither a win nor a skip, so the saved level stays at 4.
        Assert.Equal(4, PersistenceManager.GetLevelIndex());
    }

    // ---- the win ----

    /// <summary>Coins earned, icons that fly, when the counter has caught up and when the menu is asked for (s after the fly-in starts).</summary>
    [Theory]
    [InlineData(7, 7, 1.86f, 2.32f)]
    [InlineData(3, 3, 1.14f, 1.44f)]
    [InlineData(200, 12, 2.76f, 3.42f)]
    public void TheSuccessPanelFliesTheCoinsInAndThenLoadsTheMenu(int coins, int flown, float caughtUp, float menu)
    {
        // The expected times follow the number of icons n: the counter has caught up after 0.6 +
        // 0.18n seconds and the menu is asked for after 0.78 + 0.22n. For 7 coins that is 1.86 and
        // 2.32. With 200 coins only 12 icons fly, so each stands for many coins and the times are
        // 2.76 and 3.42.
        StartLevel(Grids.Lane, moveLimit: null, level: 4, withHud: false);
        InventoryHelper.AddInventoryItem(InventoryItemType.Coins, 50, delayed: false);
        // Delayed coins are held back from the counter, which must therefore open at 50 and climb
        // only as the icons land.
        InventoryHelper.AddInventoryItem(InventoryItemType.Coins, coins, delayed: true);
        ui.SetLevelSuccessPanel(true, new RewardData(InventoryItemType.Coins, coins));
        var panel = ui.levelSuccessPanel!;
        // The panel holds a fixed set of icons whatever the reward; flownCoins later tells how
        // many were used.
        Assert.Equal(HudScene.CollectedCoinCount, panel.collectedCoins.Count);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.gainedCoinText!.text);
        Assert.True(panel.hudCoin!.activeSelf);
        var counter = panel.hudCoin.GetComponentInChildren<InventoryTracker>()!;
        Assert.Equal(50, counter.shown);

        RunUntil(() => panel.coinAnimationStartedAt != null, maxFrames: 60, what: "the fly-in");
        var start = panel.coinAnimationStartedAt!.Value;
        float Since() => Time.unscaledTime - start;
        // Looks just before and just after the expected moment: 0.05 s early some coins must still
        // be missing, and 0.02 s late all of them must be in.
        RunUntil(() => Since() >= caughtUp - 0.05f, maxFrames: 400);
        Assert.True(panel.releasedCoins < coins, $"the counter caught up early: {panel.releasedCoins} of {coins} at {Since():0.00} s");
        RunUntil(() => Since() >= caughtUp + 0.02f, maxFrames: 10);
        Assert.Equal(coins, panel.releasedCoins);
        Assert.Equal(50 + coins, counter.shown);
        Assert.Equal(flown, panel.flownCoins);
        Assert.Null(panel.menuRequestedAt);

        RunUntil(() => panel.menuRequestedAt != null, maxFrames: 200, what: "the menu");
        // The request can only come on a frame, so it may be up to one frame late, with a
        // millisecond allowed either way for rounding.
        Assert.InRange(panel.menuRequestedAt!.Value - start, menu - 0.001f, menu + 1f / 60f + 0.001f);
        Assert.Equal(0, InventoryHelper.GetDelayed(InventoryItemType.Coins));
        // Every icon that landed bounced the counter, and every bounce rang.
        Assert.Equal(flown, _audio.PlayCount("CoinHud"));
        RunUntil(() => SceneManager.activeScene?.name == GameScenes.Menu, maxFrames: 300, what: "the menu scene");
    }

    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(1280, 800, true)]
    [InlineData(1080, 2340, true)]
    [InlineData(800, 1280, true)]
    [InlineData(540, 960, false)]
    public void TheRaceBoxUnderTheSuccessPanelStaysOnScreenAndClearOfThePanel(int width, int height, bool race)
    {
        backend.Resize(width, height);
        Run(1);
        StartLevel(Grids.Lane, moveLimit: null, level: 4, withHud: false);
        // Set before the panel opens, because the panel's banner depends on the answer.
        LevelSceneHooks.shouldShowRaceCompleteBanner = () => race;
        ui.SetLevelSuccessPanel(true, new RewardData(InventoryItemType.Coins, 7));
        var success = ui.levelSuccessPanel!;
        RunUntil(() => success.coinAnimationStartedAt != null, maxFrames: 60, what: "the panel's entrance");
        // The panel is still moving when the coins set off; twenty more frames bring it to rest,
        // so the boxes are measured in their final place.
        Run(20);
        var banner = success.levelRaceCompleteBanner!;
        // Checked through the hierarchy, so a banner that is on under a hidden parent does not
        // count as shown.
        Assert.Equal(race, banner.activeInHierarchy);
        var panel = LayoutChecks.Box(success.panel!);
        var title = success.panel!.gameObject.GetComponentsInChildren<Text>().Single(t => t.text == "Level Complete!");
        LayoutChecks.Inside(panel, "the success panel", LayoutChecks.Window, "the window");
        LayoutChecks.Inside(LayoutChecks.Ink(title), "the title", LayoutChecks.Window, "the window");
        LayoutChecks.Apart(LayoutChecks.Ink(title), "the title", LayoutChecks.Box(success.hudCoin!), "the coin counter");
        if (race)
        {
            var box = LayoutChecks.Box(banner);
            LayoutChecks.Inside(box, "the race box", LayoutChecks.Window, "the window");
            LayoutChecks.Apart(box, "the race box", LayoutChecks.Box(success.nextLevelButton!), "the Continue button");
        }
    }

    [Fact]
    public void AWinPaysOnTheSuccessPanelAndALeagueTakesItOver()
    {
        StartLevel(Grids.Lane, moveLimit: null, level: 4, withHud: false);
        Tap(V(1));
        Tap(V(0));
        RunUntil(() => gc.outcome == LevelOutcome.Succeeded, what: "the win");
        Assert.True(ui.levelSuccessPanel!.gameObject.activeSelf);
        // The two-car lane pays two coins for a win.
        Assert.Equal("2", ui.levelSuccessPanel.gainedCoinText!.text);
        Assert.True(ui.isAnyPanelOpen);

        // A restart before the coins were counted still leaves them all counted.
        ui.OnRestartClickedInHUD();
        // Two frames carry out the restart. By then the two coins must have moved from the delayed
        // store to the inventory, neither lost nor paid twice.
        Run(2);
        Assert.Equal(0, InventoryHelper.GetDelayed(InventoryItemType.Coins));
        Assert.Equal(2, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
    }

    /// <summary>
    /// Stands in for the league's success screen and keeps whatever Prepare is given, so the test
    /// can see what the win handed over.
    /// </summary>
    private sealed class LeagueScreenStandIn : BaseScreen
    {
        public object? prepared;

        public override void Prepare(object? param) => prepared = param;
    }

    [Fact]
    public void WhileALeagueRunsItsSuccessScreenTakesTheWin()
    {
        LeagueScreenStandIn? built = null;
        // The HUD calls this while the level is being built, passing the parent for the screen.
        // The lambda keeps the result in built, which is how the test gets hold of it.
        LevelSceneHooks.buildLeagueSuccessScreen = parent =>
        {
            var go = RectTransform.Create("LeagueLevelSuccessScreen", parent).gameObject;
            return built = go.AddComponent<LeagueScreenStandIn>();
        };
        LevelSceneHooks.isLeagueActive = () => true;
        try
        {
            StartLevel(Grids.Lane, moveLimit: null, level: 4, withHud: false);
            // The screen is built with the level but must stay hidden until the win.
            Assert.False(built!.gameObject.activeSelf);
            Tap(V(1));
            Tap(V(0));
            RunUntil(() => gc.outcome == LevelOutcome.Succeeded, what: "the win");
            Assert.True(built.gameObject.activeSelf);
            // Prepare takes a plain object, so the type check also fixes the agreed shape: a tuple
            // of the reward and the kind of level.
            var (reward, kind) = Assert.IsType<(RewardData, LevelStartType)>(built.prepared);
            Assert.Equal((InventoryItemType.Coins, 2, LevelStartType.Normal), (reward.type, reward.amount, kind));
            Assert.False(ui.levelSuccessPanel!.gameObject.activeSelf);
            Assert.True(ui.isAnyPanelOpen);
        }
        finally
        {
            LevelSceneHooks.buildLeagueSuccessScreen = null;
            LevelSceneHooks.isLeagueActive = () => false;
        }
    }

    // ---- the offer after a loss ----

    [Theory]
    [InlineData(1999, false)]
    [InlineData(2000, true)]
    public void TheOfferTakesTwoThousandCoinsOrOpensTheShop(int coins, bool paid)
    {
        LoseByMoves();
        // The balance is set after the offer has opened, so the price has to be checked against
        // the coins held when the button is pressed.
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, coins);
        Assert.Equal("+ 5 Moves", offer.coinButtonText!.text);
        Assert.Equal("+ 5 Moves", offer.adButtonText!.text);
        Assert.Equal("2000", offer.goldCostText!.text);
        Assert.True(offer.outOfMovesHeader!.activeSelf && !offer.pedestrianHeader!.activeSelf);

        Press(ButtonIn(offer.gameObject, "CoinButton"));
        var shop = (ShopScreen)offer.shopScreen!;
        // The price is exactly 2000, so 2000 coins buy the moves and leave 0, while 1999 are not
        // touched and the shop opens instead.
        Assert.Equal(paid ? 0 : coins, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal(paid ? 5 : 0, gc.movesLeft);
        Assert.Equal(!paid, offer.gameObject.activeSelf);
        Assert.Equal(!paid, shop.gameObject.activeSelf);
        Assert.Equal(paid ? LevelOutcome.Playing : LevelOutcome.Failed, gc.outcome);
        Assert.Equal(paid ? 1 : 0, gc.movesUsedWithCoinCount);
        Assert.Equal(paid ? 1 : 0, analytics.events.Count(e => e.name == "inventory_spend"));
        if (paid)
        {
            Assert.Equal("2000,0,0,0", analytics.Single("inventory_spend")["spend_amount"]);
            Assert.Equal("ego_out_of_moves", analytics.Single("inventory_spend")["source"]);
            Assert.Equal("moves: 5", ui.movesLeftText!.text);
            // What follows concerns the shop, which only the player who could not pay gets to see.
            return;
        }
        Assert.Equal("ego_out_of_moves", shop.source);
        // One coin counter on screen, the shop's, and nothing over the shop's title.
        var counter = Assert.Single(GameObject.FindObjectsOfType<InventoryTracker>(), t => t.type == InventoryItemType.Coins && t.gameObject.activeInHierarchy);
        Assert.True(counter.transform.IsChildOf(shop.transform));
        // Closing the shop leads back to the offer, with the level still lost, the coins unchanged
        // and the offer's own counter on show again.
        Press(shop.exitButton!);
        Assert.False(shop.gameObject.activeSelf);
        Assert.True(offer.gameObject.activeSelf);
        Assert.True(offer.hudCoin!.activeSelf);
        Assert.Equal(coins, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal(LevelOutcome.Failed, gc.outcome);
    }

    public static TheoryData<string> AdMishaps => new() { "not ready", "closed early", "display failed" };

    [Theory]
    [MemberData(nameof(AdMishaps))]
    public void AVideoThatDoesNotPayChangesNothing(string mishap)
    {
        var network = ReadyAds();
        LoseByMoves();
        if (mishap == "not ready")
        {
            // The ad is withdrawn only after the loss, so the offer opens as usual and the press
            // itself finds nothing to show.
            network.ready = false;
        }
        Press(ButtonIn(offer.gameObject, "AdButton"));
        // "not ready" has no case because no video starts, so the network has nothing to report.
        switch (mishap)
        {
            case "closed early":
                network.Displayed(FakeMediationService.Ad());
                network.Hidden(FakeMediationService.Ad());
                break;
            case "display failed":
                network.DisplayFailed();
                break;
        }
        Run(2);
        Assert.True(offer.gameObject.activeSelf);
        Assert.Equal(0, gc.movesLeft);
        Assert.Equal(LevelOutcome.Failed, gc.outcome);
        Assert.Equal(0, gc.movesUsedWithAdCount);
        Assert.True(offer.hudCoin!.activeSelf);
        Assert.Equal(mishap == "not ready" ? 0 : 1, network.shows);
        var tooltip = GameObject.FindObjectOfType<WarningTooltip>()!;
        // The warning appears only when there was no video to show. A video that was closed early
        // or failed to display brings no tooltip.
        Assert.Equal(mishap == "not ready", tooltip.animator!.currentState == WarningTooltip.ShowState);
    }

    [Fact]
    public void FiveMovesByVideoResumeTheLevelToAWin()
    {
        var network = ReadyAds();
        LoseByMoves();
        Press(ButtonIn(offer.gameObject, "AdButton"));
        Assert.True(AdManager.isShowingAd);
        var ad = FakeMediationService.Ad();
        // Plays a complete video: displayed, rewarded, hidden. The same ad object goes through all
        // three reports.
        network.Displayed(ad);
        network.Reward(ad);
        network.Hidden(ad);
        Run(2);
        Assert.False(offer.gameObject.activeSelf);
        Assert.Equal(5, gc.movesLeft);
        Assert.Equal("moves: 5", ui.movesLeftText!.text);
        Assert.Equal(1, gc.movesUsedWithAdCount);
        Assert.Equal(LevelOutcome.Playing, gc.outcome);
        Assert.False(ui.isAnyPanelOpen);

        // The front car left on the last move before the loss, so V(0) now has a free lane and its
        // exit wins the level.
        Tap(V(0));
        RunUntil(() => gc.outcome == LevelOutcome.Succeeded, what: "the win");
        Assert.True(ui.levelSuccessPanel!.gameObject.activeSelf);
    }

    [Fact]
    public void APedestrianAccidentOffersAReviveThatCoinsPayFor()
    {
        StartLevel(Grids.Crossings, moveLimit: 3, level: 4, withHud: false);
        var car = V(0);
        // Picks the walker whose path begins furthest to the left, so that walking forward brings
        // it towards the car's lane.
        var walker = gc.pedestrians.OrderBy(p => p.walker.spline.GetPoint(0f).X).First();
        var laneX = car.transform.position.X;
        // Waits until the walker is on the move and 1.4 to 2.2 units short of the lane. Tapping
        // then makes car and walker meet at the crossing; at another moment they could miss each
        // other and no offer would open.
        RunUntil(() => walker.isGoingForward && !walker.isResting && walker.transform.position.X > laneX - 2.2f && walker.transform.position.X < laneX - 1.4f, 600);
        Tap(car);
        RunUntil(() => gc.isFailPanelShown, 300, "the offer");
        Assert.Equal("Revive", offer.coinButtonText!.text);
        Assert.Equal("Revive", offer.adButtonText!.text);
        Assert.Equal("2000", offer.goldCostText!.text);
        Assert.True(offer.pedestrianHeader!.activeSelf && !offer.outOfMovesHeader!.activeSelf);
        Assert.True(offer.pedestrianHitContent!.activeSelf && !offer.outOfMovesContent!.activeSelf);
        Assert.Equal(AdTriggers.EGO_REVIVE, offer.source);

        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 2100);
        Press(ButtonIn(offer.gameObject, "CoinButton"));
        // The revive costs the same 2000 coins as the moves: 2100 - 2000 leaves 100.
        Assert.Equal(100, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal(1, gc.reviveUsedWithCoinCount);
        Assert.False(offer.gameObject.activeSelf);
        Assert.Equal("ego_revive", analytics.Single("inventory_spend")["source"]);
        // The car first backs away from the accident, and taps are taken again only when that is
        // done.
        RunUntil(() => input.canTap && !car.isMoving, 300, "the car backing up");
        Assert.Equal(LevelOutcome.Playing, gc.outcome);
    }

    /// <summary>Refusing the offer: the main level's failure panel, or in a challenge the challenge's own screen.</summary>
    [Theory]
    [InlineData(LevelStartType.Normal, "LevelFailPanel")]
    [InlineData(LevelStartType.Hard, "ChallengeLevelFailedMovesScreen")]
    public void RefusingTheOfferOpensTheFailurePanelOfTheKindOfLevel(LevelStartType kind, string panel)
    {
        GameStartParameters.levelStartType = kind;
        GameStartParameters.challengeIndex = 4;
        LoseByMoves();
        Press(offer.gameObject.GetComponentsInChildren<Button>(true).Single(b => b.gameObject.name == "Close"));
        Assert.False(offer.gameObject.activeSelf);
        // Lists every open screen by name, so a second panel opened by mistake fails the test as
        // well as a wrong one.
        var open = ui.screens.Where(s => s.activeSelf).Select(s => s.name).ToList();
        Assert.Equal(new[] { panel }, open);
        // Only the main level's panel is followed further: its header names the reason for the
        // loss, and Retry starts the level afresh with no panel open.
        if (kind == LevelStartType.Normal)
        {
            var fail = GameObject.FindObjectOfType<LevelEndFail>()!;
            Assert.True(fail.outOfMovesHeader!.activeSelf);
            Assert.False(fail.crashIntoPedestrianHeader!.activeSelf);
            Press(ButtonIn(fail.gameObject, "RetryButton"));
            Run(2);
            Assert.Equal(LevelOutcome.Playing, gc.outcome);
            Assert.False(ui.isAnyPanelOpen);
        }
    }

    [Fact]
    public void SkippingAFailedLevelForAVideoPassesIt()
    {
        var network = ReadyAds();
        LoseByMoves();
        Press(offer.gameObject.GetComponentsInChildren<Button>(true).Single(b => b.gameObject.name == "Close"));
        var fail = GameObject.FindObjectOfType<LevelEndFail>()!;
        Press(ButtonIn(fail.gameObject, "SkipButton"));
        // The reward turns a level already lost into a passed one: 4 becomes 5, and no coins are
        // paid for it.
        network.Reward(FakeMediationService.Ad());
        Assert.Equal(LevelOutcome.Succeeded, gc.outcome);
        Assert.Equal(5, PersistenceManager.GetLevelIndex());
        Assert.Null(gc.paidReward);
    }
}
