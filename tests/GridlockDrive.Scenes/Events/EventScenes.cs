/*
 * Builds named scenes for the race, quests and wheel, each pairing a set-up that writes stored
 * state with steps that drive and record the menu. Most go through Quiet, which opens the menu
 * without its flow, runs the scene's own steps, waits, takes the picture and prints the screens
 * and figures. RaceWin and QuestGift write out their own step lists, because one starts in the
 * level scene and the other takes two pictures. The state helpers (InRace, Ended, Quests, Tickets)
 * run inside the set-up's store action, and those for the race move the shared wall clock, so a
 * fixed clock has to be in place before them.
 */
using System.Globalization;
using GridlockDrive.Game.Events;
using Menu.MenuFlowItems;
using Nork;
using static GridlockDrive.Scenes.Events.EventMenu;

namespace GridlockDrive.Scenes.Events;

/// <summary>
/// The live events on the game's menu (its flow left empty): the level race from its lock to its chest, the daily
/// quests from the list to the star gift, the Wheel of Luck from idle to the doubled prize. Each ends with the
/// coin and event figures; the wheel's scenes print where the pointer's tip and the slice under it are drawn.
/// </summary>
public sealed class EventScenes : ISceneGroup
{
    public IEnumerable<Scene> Scenes()
    {
        yield return Quiet("menu/events-level-16", "the menu at level 16 with the race, quest and wheel buttons", Player(16), []);

        // Two below the entry level, so the button's click has to lead to the intro in its locked
        // form.
        yield return Quiet("race/locked", "the race's intro before its entry level, locked", Player(LevelRaceHelper.ENTRY_LEVEL - 2),
            [Click<LevelRaceButton>(b => b.OnClick())], shows: [typeof(LevelRaceIntroScreen)]);
        yield return Quiet("race/intro", "the race offered after the win at its entry level: join free", Player(LevelRaceHelper.ENTRY_LEVEL),
            [Do.Call("the race's flow step", () =>
            {
                // Set within the step, so it is written after the menu has opened and just before
                // the flow item is processed. The callback's console line appears only if the item
                // reports that it is done.
                PersistenceManager.SetAfterWin(1);
                new LevelRaceFlowItem(afterWin: true).Process(() => Console.WriteLine("race intro closed"));
            })], shows: [typeof(LevelRaceIntroScreen)]);
        // Only the enter counter is raised here. InRace also calls Participate, so this player has
        // one entry on record without the set-up having joined a race.
        yield return Quiet("race/intro-by-video", "the race's intro once a race was entered before: join by video", Player(16, () => PersistenceManager.IncrementLevelRaceEnterCount()),
            [Click<LevelRaceButton>(b => b.OnClick())], shows: [typeof(LevelRaceIntroScreen)]);
        yield return Quiet("race/board", "the race's standings forty minutes in, three levels won", Player(16, InRace), [Click<LevelRaceButton>(b => b.OnClick())], shows: [typeof(LevelRaceLeaderboardScreen)]);
        yield return RaceWin();
        yield return Quiet("race/end", "the race over in third place: the end board", Player(16, Ended), [EndFlow(), EndLine()], shows: [typeof(LevelRaceLeaderboardEndScreen)]);
        // The 2.2 s wait matters because Click also finds inactive objects: pressing too early
        // would not fail the lookup, it would just call the handler before the screen had got that
        // far.
        yield return Quiet("race/end-board", "the third place's prize panel continued to the standings", Player(16, Ended),
            [EndFlow(), Do.Seconds(2.2f), Click<LevelRaceLeaderboardEndScreen>(s => s.OnSuccessContinueClicked())], shows: [typeof(LevelRaceLeaderboardEndScreen)]);
        // Two handlers are pressed in turn on the same end board, first the prize panel's continue
        // and then the board's own. After the chest's OPEN_LENGTH, Quiet adds its usual 1.2 s, so
        // the picture shows the chest already open.
        yield return Quiet("race/chest", "the third place's chest opened", Player(16, Ended),
        [
            EndFlow(), Do.Seconds(2.2f), Click<LevelRaceLeaderboardEndScreen>(s => s.OnSuccessContinueClicked()),
            Do.Seconds(0.6f), Click<LevelRaceLeaderboardEndScreen>(s => s.OnContinueClicked()), Do.Seconds(LevelRaceClaimChest.OPEN_LENGTH),
        ], shows: [typeof(LevelRaceLeaderboardEndScreen), typeof(LevelRaceClaimScreen)]);
        yield return Quiet("race/end-first", "the race over, won: first place", Player(16, EndedFirst), [EndFlow(), EndLine()], shows: [typeof(LevelRaceLeaderboardEndScreen)]);
        yield return Quiet("race/end-lost", "the race over with every bot ahead: no prize", Player(16, EndedLast), [EndFlow(), EndLine()], shows: [typeof(LevelRaceLeaderboardEndScreen)]);
        yield return Quiet("race/banner", "the race's standings banner on a stand-in success panel", Player(16, InRace), [Do.Call("the banner", () =>
        {
            // The banner needs a panel to sit on, so one is built on the screen manager's own
            // canvas instead of playing a level. Refresh comes last, once the banner exists, and
            // the race state it is shown with is the one InRace stored.
            var canvas = RectTransform.Of(ScreenManager.Instance!.gameObject);
            var layer = GameUi.Layer(canvas.transform, "SuccessStandIn", 0.6f);
            var panel = GameUi.Panel(layer, new Vector2(0f, -100f), new Vector2(900f, 1100f));
            GameUi.Ribbon(panel, "LEVEL COMPLETE", UiPalette.FaceGreen, UiPalette.LipGreen);
            LevelRaceCompleteBanner.Build(panel, new Vector2(0.5f, 0.5f), new Vector2(0f, 250f)).Refresh();
        })]);

        // Exactly the opening level and no steps: the hand has to appear from the menu alone, with
        // nothing clicked.
        yield return Quiet("menu/level-10-quests-hand", "the menu at the quests' first level: the hand on their button", Player(DailyQuestHelper.OPEN_LEVEL), []);
        yield return Quiet("menu/level-13-wheel-hand", "the menu at the wheel's first level: the hand on its button", Player(FortuneWheelHelper.OPEN_LEVEL), []);
        yield return Quiet("quests/locked", "the quest list before its level, locked", Player(DailyQuestHelper.OPEN_LEVEL - 3),
            [Click<DailyQuestButton>(b => b.OnClick())], shows: [typeof(DailyQuestScreen)]);
        yield return Quiet("quests/list", "the quest list with three quests under way", Player(16, Quests), [Click<DailyQuestButton>(b => b.OnClick())], shows: [typeof(DailyQuestScreen)]);
        // The claim goes through the list's second item (index 1), half a second after the list
        // opens. The picture follows 1.2 s after the claim, while the stars are on their way.
        yield return Quiet("quests/claim", "a done quest's stars claimed and flying to the bar", Player(16, Quests),
            [Click<DailyQuestButton>(b => b.OnClick()), Do.Seconds(0.5f), Click<DailyQuestScreen>(q => q.items[1].OnClaimClicked())], shows: [typeof(DailyQuestScreen)]);
        yield return QuestGift();
        yield return Quiet("quests/done", "every quest of the day claimed", Player(16, () =>
        {
            // Progress is stored first, then each index from 0 to QUESTS_PER_DAY - 1 is claimed
            // through the helper. No claim goes through the screen, so the list opens with the
            // claims already made.
            Quests();
            for (var i = 0; i < DailyQuestHelper.QUESTS_PER_DAY; i++)
            {
                DailyQuestHelper.ClaimQuestItem(10, i);
            }
        }), [Click<DailyQuestButton>(b => b.OnClick())], shows: [typeof(DailyQuestScreen)]);
        // Shown directly through the screen manager, with the quest's id as the screen's argument,
        // so no button or flow item is involved.
        yield return Quiet("quests/reminder", "the reminder of the wheel's quest", Player(16, Quests),
            [Do.Call("the reminder", () => ScreenManager.Instance!.ShowScreen<DailyQuestReminderScreen>(DailyQuestId.FortuneWheelSpin))], shows: [typeof(DailyQuestReminderScreen)]);

        yield return Quiet("wheel/locked", "the wheel before its level, locked", Player(FortuneWheelHelper.OPEN_LEVEL - 3),
            [Click<FortuneWheelButton>(b => b.OnClick())], shows: [typeof(FortuneWheelScreen)]);
        yield return Quiet("wheel/idle", "the wheel with two tickets", Player(16, Tickets), [Click<FortuneWheelButton>(b => b.OnClick())], wheel: true, shows: [typeof(FortuneWheelScreen)]);
        // The ticket count is written as 0 explicitly, so the scene does not depend on what a new
        // store holds.
        yield return Quiet("wheel/by-video", "the wheel without tickets: a spin by video", Player(16, () =>
            {
                PersistenceManager.SetInventoryItem(InventoryItemType.WheelSpinTicket, 0);
                PersistenceManager.SetTestAdAutoSuccess(true);
            }),
            [Click<FortuneWheelButton>(b => b.OnClick())], shows: [typeof(FortuneWheelScreen)]);
        // The picture is taken 1.2 s after the spin is pressed. Spun, by contrast, waits out the
        // spin, the pause and the prize fade before anything else happens.
        yield return Quiet("wheel/spinning", "the wheel turning after a ticket spin", Player(16, Tickets),
            [Click<FortuneWheelButton>(b => b.OnClick()), Do.Seconds(0.3f), Click<FortuneWheelScreen>(w => w.OnTicketSpinClicked())], wheel: true, shows: [typeof(FortuneWheelScreen)]);
        // The panel is hidden only after the spin has played out, so the wheel keeps its picked
        // slice and WheelPoints can still report it.
        yield return Quiet("wheel/landed", "the wheel stopped, its prize panel hidden to show the slice", Player(16, Tickets), Spun(w => w.prizePanel!.SetActive(false)), wheel: true, shows: [typeof(FortuneWheelScreen)]);
        yield return Quiet("wheel/prize", "the wheel's prize panel", Player(16, Tickets), Spun(null), wheel: true, shows: [typeof(FortuneWheelScreen)]);
        // Doubling goes by video, which is why Tickets also turns on the test ads' automatic
        // success.
        yield return Quiet("wheel/x2", "the prize doubled by video", Player(16, Tickets), Spun(w => w.OnDoubleClaimClicked()), wheel: true, shows: [typeof(FortuneWheelScreen)]);
    }

    /// <summary>1250 coins at <paramref name="level"/>, on the noon clock.</summary>
    private static SceneSetup Player(int level, Action? more = null) => new()
    {
        seed = 7,
        clock = Noon,
        store = () =>
        {
            // Coins and level are written before the extra action, so a scene's own action can
            // override them or build on them.
            PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 1250);
            PersistenceManager.SetLevelIndex(level);
            more?.Invoke();
        },
    };

    /// <summary>In the race forty minutes, three levels won.</summary>
    private static void InRace()
    {
        // Joining comes first, so the later progress falls inside the race. From noon, the clock
        // reads 12:20 for the first two levels and 12:40 for the third. Clock throws if the scene
        // does not run on a fixed clock.
        LevelRaceHelper.Participate();
        PersistenceManager.IncrementLevelRaceEnterCount();
        Clock.Advance(TimeSpan.FromMinutes(20));
        LevelRaceHelper.TryAddProgress();
        LevelRaceHelper.TryAddProgress();
        Clock.Advance(TimeSpan.FromMinutes(20));
        LevelRaceHelper.TryAddProgress();
    }

    /// <summary>The player got to ten after two bots and before the other two, and the race has ended: third place.</summary>
    private static void Ended()
    {
        // InRace leaves the clock at 12:40 with three levels. Forty minutes more gives 13:20, when
        // seven further levels make 3 + 7 = 10, and the last hour ends at 14:20. The place depends
        // on when the ten are reached, so changing any of these gaps can change the result.
        InRace();
        Clock.Advance(TimeSpan.FromMinutes(40));
        for (var i = 0; i < 7; i++)
        {
            LevelRaceHelper.TryAddProgress();
        }
        Clock.Advance(TimeSpan.FromMinutes(60));
    }

    /// <summary>Ten levels within the first forty minutes, before any bot: first place.</summary>
    private static void EndedFirst()
    {
        // The seven extra levels are added without moving the clock, so all ten are in at 12:40.
        // The two days afterwards take the clock well beyond the race.
        InRace();
        for (var i = 0; i < 7; i++)
        {
            LevelRaceHelper.TryAddProgress();
        }
        Clock.Advance(TimeSpan.FromDays(2));
    }

    /// <summary>Three levels in the race, then nothing until it is long over: every bot ahead.</summary>
    private static void EndedLast()
    {
        // Progress stays at three while two days pass, which leaves the bots all the time they
        // need to overtake.
        InRace();
        Clock.Advance(TimeSpan.FromDays(2));
    }

    /// <summary>
    /// The item is processed directly because the quiet menu has an empty flow and would not run
    /// it. The callback writes to the console when the item finishes.
    /// </summary>
    private static Step EndFlow() => Do.Call("the race's flow step", () => new LevelRaceFlowItem(afterWin: true).Process(() => Console.WriteLine("race ended")));

    /// <summary>The player's place and the end board's line.</summary>
    private static Step EndLine() => Do.Print(() =>
    {
        // Run after EndFlow, since Find fails the step if there is no end board. The order counts
        // from zero, so a userOrder of 2 prints as place 3.
        var end = Find<LevelRaceLeaderboardEndScreen>();
        return $"state race place {end.userOrder + 1}: {end.endText!.text}";
    });

    private static void Quests()
    {
        // The three amounts go to three different quests. Scenes that claim by index rely on
        // these, so a change here also affects quests/claim and quests/gift.
        DailyQuestHelper.AddDailyQuestProgression(DailyQuestId.LevelWin, 3);
        DailyQuestHelper.AddDailyQuestProgression(DailyQuestId.HintBoosterUse, 1);
        DailyQuestHelper.AddDailyQuestProgression(DailyQuestId.SagaChestOpen, 1);
    }

    private static void Tickets()
    {
        // Two tickets, so a spin by ticket is possible in every scene that uses this set-up.
        PersistenceManager.SetInventoryItem(InventoryItemType.WheelSpinTicket, 2);
        PersistenceManager.SetTestAdAutoSuccess(true);
    }

    /// <summary>A ticket spin played to its prize panel, then <paramref name="then"/>.</summary>
    private static Step[] Spun(Action<FortuneWheelScreen>? then) =>
    [
        Click<FortuneWheelButton>(b => b.OnClick()),
        Do.Seconds(0.3f),
        Click<FortuneWheelScreen>(w => w.OnTicketSpinClicked()),
        Do.Seconds(FortuneWheelScreen.SPIN_TIME + FortuneWheelScreen.PAUSE + FortuneWheelScreen.PRIZE_FADE + 0.1f),
        Do.Call("after the spin", () => then?.Invoke(Find<FortuneWheelScreen>())),
    ];

    /// <summary>The menu opened quietly, <paramref name="open"/>, 1.2 s, the picture and the figures; <paramref name="shows"/> are the screens it opens.</summary>
    private static Scene Quiet(string name, string summary, SceneSetup setup, Step[] open, bool wheel = false, Type[]? shows = null) =>
        new(name, summary, setup, Do.All(OpenQuiet(), open, [Do.Seconds(1.2f), Do.Shot(), Screens()], wheel ? [WheelPoints()] : [], [Figures()]).ToList())
        {
            // No list given means an empty one, as for the menu scenes and the banner, which open
            // no screen of their own.
            shows = shows ?? [],
        };

    /// <summary>The quest whose claim fills the star bar to the gift: its stars fly, the gift opens and pays.</summary>
    private static Scene QuestGift() => new("quests/gift", "the star bar filled to its gift by a claim, the gift paid", Player(16, () =>
        {
            // Index 1 is claimed in the set-up so that the bar is already part full. The claim of
            // items[0] on the screen then carries it to the gift. The first picture is 1.2 s after
            // that claim, and the one named "paid" 2.6 s later.
            Quests();
            DailyQuestHelper.ClaimQuestItem(8, 1);
        }),
        Do.All(OpenQuiet(),
        [
            Click<DailyQuestButton>(b => b.OnClick()),
            Do.Seconds(0.5f),
            Click<DailyQuestScreen>(q => q.items[0].OnClaimClicked()),
            Do.Seconds(1.2f),
            Do.Shot(),
            Do.Seconds(2.6f),
            Do.Shot("paid"),
            Screens(),
            Figures(),
        ]).ToList())
    {
        // Only the quest list is declared, though the gift opens over it.
        shows = [typeof(DailyQuestScreen)],
    };

    /// <summary>
    /// Level 16 in the race, won by the bot in the level scene: the race moves on by itself. Then, five minutes on,
    /// the race's standings from the menu.
    /// </summary>
    private static Scene RaceWin() => new("race/win-panel", "level 16 won by the bot in the race: the level, the success panel with the standings, the board", Player(16, InRace),
        Do.All(
        [
            Do.Bot(),
            Do.Call("open the level", () => SceneHelper.LoadScene(SceneType.Game, ignoreTransition: true)),
            Do.Seconds(2f),
            Do.Shot("level"),
            Do.Until("the bot's win", () => GameController.instance is { outcome: LevelOutcome.Succeeded }, 120f),
            Do.Print(() => $"level {PersistenceManager.GetLevelIndex() - 1} {GameController.instance?.outcome}, race levels {LevelRaceHelper.GetLevelsPassed()}"),
            Do.Seconds(1.2f),
            Do.Shot("success"),
            Do.Call("five minutes on", () => Clock.Advance(TimeSpan.FromMinutes(5))),
        ],
        OpenQuiet(),
        [
            Click<LevelRaceButton>(b => b.OnClick()),
            Do.Seconds(1.2f),
            Do.Shot(),
            Screens(),
            Figures(),
        ]).ToList())
    {
        // One screen from each half of the scene: the success panel belongs to the level, the
        // standings to the menu opened afterwards.
        shows = [typeof(LevelEndSuccess), typeof(LevelRaceLeaderboardScreen)],
    };

    /// <summary>The wheel's pointer tip and the point just inside the rim under it; the prize slice's colour and angle once a spin has picked it.</summary>
    private static Step WheelPoints() => new Lines("the wheel", () =>
    {
        var wheel = Find<FortuneWheelScreen>();
        // Looked up by name, so the wheel's pointer object must keep the name "Pointer" and stay a
        // direct child of this rect.
        var pointer = RectTransform.Of(wheel.wheel!.parentRect!.transform.Find("Pointer")!.gameObject);
        // The tip is the middle of the pointer's lower edge.
        var tip = pointer.LocalToScreenPoint(new Vector2(pointer.rect.center.X, pointer.rect.yMin));
        var holder = wheel.wheel.parentRect!;
        // Measured up from the rect's centre by 84% of half its height: with a height of 800 that
        // is 400 * 0.84 = 336. Adding rect.center keeps the point right whatever the pivot is.
        var under = holder.LocalToScreenPoint(new Vector2(0f, holder.rect.height * 0.5f * 0.84f) + holder.rect.center);
        var lines = new List<string> { Point("pointer.tip", tip), Point("slice.under.pointer", under) };
        // Before a spin there is no target with data, so wheel/idle prints just the two points.
        if (wheel.target?.data != null)
        {
            // The same index picks the slice and its colour, so SliceColors has to stay in the
            // order of the wheel's items.
            var k = Array.IndexOf(wheel.items, wheel.target);
            var c = EventIcons.SliceColors[k];
            // The casts cut off the fraction, so a channel of 0.5 gives 127 (from 127.5).
            lines.Add($"colour slice.target {(int)(c.r * 255)} {(int)(c.g * 255)} {(int)(c.b * 255)}");
            lines.Add($"target slice {k} at {wheel.target.currentAngle.ToString("F1", CultureInfo.InvariantCulture)} degrees");
        }
        return lines;
    });
}
