/*
 * Opens one menu screen at a time by type name and closes it in two ways, with the Esc key and
 * with its cancel button. Both tests share Open and expect the same end state: the screen's object
 * is inactive and its name is missing from the list of active screens.
 */
using GridlockDrive.Engine.Input;
using GridlockDrive.Engine.UI;
using Menu.MenuFlowItems;
using Nork;

namespace GridlockDrive.Game.Tests.Shell;

/// <summary>Esc on the menu's pop-ups: each closes as its own close or back button closes it.</summary>
public sealed class MenuEscapeKeyTests : MenuTest
{
    public static TheoryData<string> Screens => new()
    {
        "SettingsPanel",
        "ShopScreen",
        "RateUsScreen",
        "DailyQuestScreen",
        "FortuneWheelScreen",
        "LeagueLeaderboradScreen",
    };

    /// <summary>
    /// Single throws when no screen type, or more than one, has this name, so a renamed screen
    /// fails here.
    /// </summary>
    private static Type TypeOf(string name) =>
        typeof(BaseScreen).Assembly.GetTypes().Single(t => t.Name == name && typeof(BaseScreen).IsAssignableFrom(t));

    private BaseScreen Open(string name)
    {
        // An empty flow keeps the menu's own steps from showing pop-ups over the screen under
        // test.
        OpenMenu(_ => new List<IFlowItem>());
        Frames(5);
        object? param = name switch
        {
            "ShopScreen" => "menu_shop_button",
            "RateUsScreen" => (Action)(() => { }),
            _ => null,
        };
        var screen = ScreenManager.Instance!.ShowScreen(TypeOf(name), param) ?? throw new InvalidOperationException($"the menu has no {name}");
        Frames(30);
        Assert.True(screen.gameObject.activeInHierarchy, $"{name} did not open");
        return screen;
    }

    private static string OpenScreens() => string.Join(",", GameObject.FindObjectsOfType<BaseScreen>()
        .Where(s => s.gameObject.activeInHierarchy).Select(s => s.GetType().Name).OrderBy(n => n, StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(Screens))]
    public void Esc_closes_the_screen(string name)
    {
        var screen = Open(name);
        // The press is scheduled for the next frame, so it takes effect only while the frames
        // below run.
        backend.script.PressKey(Time.frameCount + 1, Key.Escape);
        Frames(30);
        Assert.False(screen.gameObject.activeInHierarchy, $"{name} is still open after Esc");
        Assert.DoesNotContain(name, OpenScreens());
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Its_close_button_leaves_the_menu_as_Esc_does(string name)
    {
        var screen = Open(name);
        // The search includes inactive children, so hidden cancel buttons are filtered out; First
        // throws if none is showing.
        var close = screen.GetComponentsInChildren<Button>(true).First(b => b.isCancel && b.gameObject.activeInHierarchy);
        Tap(close);
        Frames(30);
        Assert.False(screen.gameObject.activeInHierarchy);
        Assert.DoesNotContain(name, OpenScreens());
    }
}
