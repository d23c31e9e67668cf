/*
 * Tells the engine's run state how to forget what the game's classes keep in statics, so that a
 * new run in the same process does not start with the last run's values. Join hands over pairs of
 * a reset method and the class it covers and resets nothing itself; RunState holds them for later.
 * The first entry is the exception: it waits for queued file writes instead of clearing a static,
 * and must keep its place ahead of the service resets.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Challenge;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.DevOptions;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Services;
using Nork;
using Nork.Framework.Analytics;
using Notifications;

namespace GridlockDrive.Game.Shell;

/// <summary>
/// The game's share of <see cref="RunState"/>: every game class with statics that a run changes,
/// and how each forgets them. A new static joins by adding its class here with its reset.
/// </summary>
internal static class GameRunState
{
    /// <summary>
    /// The runtime calls this by itself, once, before other code in the assembly is used, so no
    /// caller is needed. The attribute demands a static method without parameters or return value
    /// that is reachable from the whole assembly; making it private would stop the build.
    /// </summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The run's state must know every game static before any game code can change one.")]
    internal static void Join()
    {
        // After the engine's teardown, so the writes it queued land too, and before the services are forgotten.
        RunState.Register(FlushWrites, typeof(DataFolderWriter));
        // The method is passed without being called, and the type beside it names the class whose
        // statics it resets; keep the two in step when copying a line.
        RunState.Register(AppAnalyticsService.ResetForNewRun, typeof(AppAnalyticsService));
        RunState.Register(AttributionService.ResetForNewRun, typeof(AttributionService));
        RunState.Register(GameAnalyticsService.ResetForNewRun, typeof(GameAnalyticsService));
        RunState.Register(FirebasePlatform.ResetForNewRun, typeof(FirebasePlatform));
        // Written with its full name because plain Analytics would mean the game's own Analytics
        // namespace here, not this class.
        RunState.Register(Nork.Framework.Analytics.Analytics.ResetForNewRun, typeof(Nork.Framework.Analytics.Analytics));
        RunState.Register(AnalyticsHelper.ResetForNewRun, typeof(AnalyticsHelper));
        RunState.Register(NotificationHelper.ResetForNewRun, typeof(NotificationHelper));
        RunState.Register(NotificationData.ResetForNewRun, typeof(NotificationData));
        RunState.Register(HapticsManager.ResetForNewRun, typeof(HapticsManager));

        // What the store and the clock hold for the run.
        RunState.Register(DateTimeUtils.ResetForNewRun, typeof(DateTimeUtils));
        RunState.Register(GameStartParameters.Reset, typeof(GameStartParameters));
        RunState.Register(LevelSelection.ResetForNewRun, typeof(LevelSelection));
        RunState.Register(Editor.EditorSession.ResetForNewRun, typeof(Editor.EditorSession));
        RunState.Register(Editor.LevelEditor.ResetForNewRun, typeof(Editor.LevelEditor));
        RunState.Register(LevelGeneratorHelper.ResetForNewRun, typeof(LevelGeneratorHelper));
        RunState.Register(SplinePathView.ResetForNewRun, typeof(SplinePathView));
        RunState.Register(InventoryHelper.ResetForNewRun, typeof(InventoryHelper));
        RunState.Register(StoredValues.ResetForNewRun, typeof(StoredValues));
        RunState.Register(SkinHelper.ResetForNewRun, typeof(SkinHelper));
        // The reset need not be called ResetForNewRun: clearing the cache is what this class
        // offers, as Reset is for GameStartParameters.
        RunState.Register(GiftTable.ClearCache, typeof(GiftTable));
        RunState.Register(ChallengeModeHelper.ResetForNewRun, typeof(ChallengeModeHelper));
        RunState.Register(MultiplierHelper.ResetForNewRun, typeof(MultiplierHelper));
        RunState.Register(LeagueHelper.ResetForNewRun, typeof(LeagueHelper));
        RunState.Register(LevelRaceHelper.ResetForNewRun, typeof(LevelRaceHelper));
        RunState.Register(DailyQuestHelper.ResetForNewRun, typeof(DailyQuestHelper));
        RunState.Register(SagaChestHelper.ResetForNewRun, typeof(SagaChestHelper));
        // This reset belongs to an object, not to the class, so a lambda is used. It reads Current
        // when the reset runs, so joining does not touch the options and the object in place at
        // that moment is the one cleared.
        RunState.Register(() => SROptions.Current.ResetForNewRun(), typeof(SROptions));
        RunState.Register(DevOptionsPanel.ResetForNewRun, typeof(DevOptionsPanel));

        // The links between features, put back as a game without any plugged in.
        RunState.Register(LeagueLink.ResetForNewRun, typeof(LeagueLink));
        RunState.Register(LevelSceneHooks.ResetForNewRun, typeof(LevelSceneHooks));
        RunState.Register(Initer.ResetForNewRun, typeof(Initer));
        RunState.Register(BoosterController.ResetForNewRun, typeof(BoosterController));
        RunState.Register(CrashCenter.ResetForNewRun, typeof(CrashCenter));
        RunState.Register(ScreenManager.ResetForNewRun, typeof(ScreenManager));
        RunState.Register(AdManager.ResetForNewRun, typeof(AdManager));
        RunState.Register(RateUsManager.ResetForNewRun, typeof(RateUsManager));

        // Shuffles and counters of the built content (the built meshes themselves are kept).
        RunState.Register(ContentLibrary.CarPaintBag.ResetForNewRun, typeof(ContentLibrary.CarPaintBag));
        RunState.Register(RoadActors.ResetForNewRun, typeof(RoadActors));

        // The one-per-run components: the engine's reset destroyed their objects.
        RunState.Register(EventManager.ResetForNewRun, typeof(EventManager));
        RunState.Register(SceneTransition.ResetForNewRun, typeof(SceneTransition));
        RunState.Register(SoundManager.ResetForNewRun, typeof(SoundManager));
        RunState.Register(FocusHelper.ResetForNewRun, typeof(FocusHelper));
        RunState.Register(LoadingManager.ResetForNewRun, typeof(LoadingManager));
        RunState.Register(MenuFlowManager.ResetForNewRun, typeof(MenuFlowManager));
        RunState.Register(MenuUIManager.ResetForNewRun, typeof(MenuUIManager));
        RunState.Register(UIManager.ResetForNewRun, typeof(UIManager));
        RunState.Register(RewardFlyer.ResetForNewRun, typeof(RewardFlyer));
        RunState.Register(SagaManager.ResetForNewRun, typeof(SagaManager));
        RunState.Register(ChallengeModePanel.ResetForNewRun, typeof(ChallengeModePanel));
        RunState.Register(MultiplierButton.ResetForNewRun, typeof(MultiplierButton));
        RunState.Register(LevelPool.ResetForNewRun, typeof(LevelPool));
        RunState.Register(GameController.ResetForNewRun, typeof(GameController));
        RunState.Register(Replay.AttemptRecorder.ResetForNewRun, typeof(Replay.AttemptRecorder));
        RunState.Register(Replay.ReplayPlayer.ResetForNewRun, typeof(Replay.ReplayPlayer));
        RunState.Register(Replay.ReplayWatch.ResetForNewRun, typeof(Replay.ReplayWatch));
        RunState.Register(InputController.ResetForNewRun, typeof(InputController));
        RunState.Register(AutoPlayer.ResetForNewRun, typeof(AutoPlayer));
        RunState.Register(TruckSkinHelper.ResetForNewRun, typeof(TruckSkinHelper));
    }

    /// <summary>
    /// Waits up to 10 seconds for queued writes to reach the data folder. Running out of time is
    /// logged and nothing is thrown, so the method returns normally and does not itself stop the
    /// resets that follow. The limit is written again in the message text; change both together.
    /// </summary>
    private static void FlushWrites()
    {
        if (!DataFolderWriter.Flush(TimeSpan.FromSeconds(10)))
        {
            Log.Warning("[run] the data folder's writes did not finish within 10 s of the run's end");
        }
    }
}
