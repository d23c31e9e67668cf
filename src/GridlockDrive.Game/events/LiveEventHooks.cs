using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Events;

/// <summary>Plugs the level race (and the quests) into the level scene's panels; set once per run, before a level scene is built.</summary>
public static class LiveEventHooks
{
    public static void Install()
    {
        LevelSceneHooks.shouldShowRaceCompleteBanner = LevelRaceHelper.ShouldShowCompleteBanner;
        LevelSceneHooks.buildRaceCompleteBanner = panel =>
            LevelRaceCompleteBanner.Build(panel, new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(0f, -42f), rowHeight: 62f).gameObject;
        LevelSceneHooks.buildQuestReminderScreen = root => DailyQuestReminderScreen.Build(root.transform).gameObject;
    }
}
