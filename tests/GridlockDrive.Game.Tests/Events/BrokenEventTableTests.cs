using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Events;
using Menu.MenuFlowItems;

namespace GridlockDrive.Game.Tests.Events;

/// <summary>A damaged event table leaves that event out, says so once, and loses nothing of the player's.</summary>
public sealed class BrokenEventTableTests : EventTest
{
    public static TheoryData<string, string, string> Tables => new()
    {
        { LevelRaceHelper.DATA_PATH, "{ \"levelGoal\": 7, \"raceDuration\": 60 }", "level race" },
        { LevelRaceHelper.DATA_PATH, "{ broken", "level race" },
        { DailyQuestHelper.DATA_PATH, "{ \"days\": [ { \"quests\": [] } ] }", "daily quests" },
        { DailyQuestHelper.DATA_PATH, "[]", "daily quests" },
        { FortuneWheelHelper.DATA_PATH, "{ \"ticketResults\": [ 9 ], \"data\": [] }", "fortune wheel" },
        { FortuneWheelHelper.DATA_PATH, "", "fortune wheel" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void TheEventIsLeftOutWithOneLineAndTheStoreKeepsItsRecords(string path, string text, string feature)
    {
        PersistenceManager.SetLevelIndex(16);
        PersistenceManager.SetAfterWin(1);
        Prefs.SetString("levelRacePersistedData", "{\"levelsPassed\":2}");
        Prefs.SetString("DailyQuestPersistedData", "{\"Day\":1}");
        Prefs.SetInt("FortuneWheelTicketResultIndex", 3);
        UseTable(path, text);
        UseNames("Ann", "Ben", "Cat", "Dan");
        OpenEvents();
        Frames(2);

        var buttons = new Dictionary<string, Component>
        {
            ["level race"] = GameObject.FindObjectOfType<LevelRaceButton>(includeInactive: true)!,
            ["daily quests"] = GameObject.FindObjectOfType<DailyQuestButton>(includeInactive: true)!,
            ["fortune wheel"] = GameObject.FindObjectOfType<FortuneWheelButton>(includeInactive: true)!,
        };
        foreach (var (name, button) in buttons)
        {
            Assert.Equal(name != feature, button.gameObject.activeSelf);
        }
        var continued = 0;
        new LevelRaceFlowItem(afterWin: true).Process(() => continued++);
        Assert.Equal(feature == "level race" ? 1 : 0, continued);
        DailyQuestHelper.AddDailyQuestProgression(DailyQuestId.LevelWin, 1);
        Assert.False(FortuneWheelHelper.IsNotificationAvailable() && feature == "fortune wheel");

        Assert.Equal(1, log.Count(l => l.level == LogLevel.Error && l.line.Contains($"[{feature}] table", StringComparison.Ordinal)));
        if (feature == "level race")
        {
            Assert.Equal("{\"levelsPassed\":2}", Prefs.GetString("levelRacePersistedData"));
        }
        if (feature == "daily quests")
        {
            Assert.Equal("{\"Day\":1}", Prefs.GetString("DailyQuestPersistedData"));
        }
        Assert.Equal(3, Prefs.GetInt("FortuneWheelTicketResultIndex"));
    }
}
