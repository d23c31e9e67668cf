namespace GridlockDrive.Game.Events;

/// <summary>Puts the live events into a menu: their buttons down the right edge and their screens on the screens canvas.</summary>
public static class EventsMenu
{
    public static void Build(RectTransform menuRoot, RectTransform screensRoot)
    {
        ArgumentNullException.ThrowIfNull(menuRoot);
        ArgumentNullException.ThrowIfNull(screensRoot);
        LevelRaceButton.Build(menuRoot.transform, new Vector2(1f, 0.5f), new Vector2(-110f, 300f));
        DailyQuestButton.Build(menuRoot.transform, new Vector2(1f, 0.5f), new Vector2(-110f, 70f));
        FortuneWheelButton.Build(menuRoot.transform, new Vector2(1f, 0.5f), new Vector2(-110f, -160f));
        BuildScreens(screensRoot.transform);
    }

    /// <summary>Every event screen, closed until opened; a scene with a screen manager can show them.</summary>
    public static void BuildScreens(Transform screens)
    {
        LevelRaceIntroScreen.Build(screens);
        LevelRaceLeaderboardScreen.Build(screens);
        LevelRaceLeaderboardEndScreen.Build(screens);
        LevelRaceClaimScreen.Build(screens);
        DailyQuestScreen.Build(screens);
        DailyQuestReminderScreen.Build(screens);
        FortuneWheelScreen.Build(screens);
    }
}
