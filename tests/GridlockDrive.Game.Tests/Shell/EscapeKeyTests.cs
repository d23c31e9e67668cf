using GridlockDrive.Engine.Input;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Services;
using GridlockDrive.Game.Tests.Play;
using UI;

namespace GridlockDrive.Game.Tests.Shell;

/// <summary>Esc in a level: it closes the top-most pop-up as its own close button would, else opens the settings.</summary>
public sealed class EscapeKeyTests : PlayTest
{
    private static UIManager ui => UIManager.instance ?? throw new InvalidOperationException("the level scene has no HUD");

    private void Esc()
    {
        backend.script.PressKey(Time.frameCount + 1, Key.Escape);
        Run(3);
    }

    private void Press(Selectable control)
    {
        backend.script.Tap(Time.frameCount + 1, control.rectTransform.screenRect.center);
        Run(2);
    }

    /// <summary>Two cars in one lane and no moves to spare: the wrong one first, and the offer comes up.</summary>
    private void LoseByMoves()
    {
        StartLevel(Grids.Lane, moveLimit: 0, level: 4, withHud: false);
        Tap(V(0));
        RunUntil(() => input.canTap, what: "the rewind");
        Tap(V(1));
        RunUntil(() => gc.isFailPanelShown, what: "the offer");
    }

    private static string Open()
    {
        var open = ui.screens.Where(s => !s.isDestroyed && s.activeSelf).Select(s => s.name).OrderBy(n => n, StringComparer.Ordinal);
        return string.Join(",", open);
    }

    // Each scene: what is open before, and after Esc (the same as its close button, or the gear, leaves).
    public static TheoryData<string, string, string> Scenes => new()
    {
        { "settings open", "SettingsPanel", "" },
        { "shop over the offer", "EndGameOfferPanel,ShopScreen", "EndGameOfferPanel" },
        { "the offer after a loss", "EndGameOfferPanel", "LevelFailPanel" },
        { "nothing open", "", "SettingsPanel" },
        { "nothing open in level 2, which has no gear", "", "" },
        { "a running video over the settings", "SettingsPanel+video", "SettingsPanel+video" },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Esc_closes_the_top_most_pop_up_as_its_close_button_would(string scene, string before, string after)
    {
        for (var i = 0; i < 10; i++)
        {
            PersistenceManager.SetSeenElementIntro(i);
        }
        Assert.Equal((before, after), Arrange(scene, byEsc: true));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_mouse_on_the_same_close_button_leaves_the_same(string scene, string before, string after)
    {
        for (var i = 0; i < 10; i++)
        {
            PersistenceManager.SetSeenElementIntro(i);
        }
        Assert.Equal((before, after), Arrange(scene, byEsc: false));
    }

    // Builds the scene, then closes with the mouse or with Esc, and says what is left open.
    private (string before, string after) Arrange(string scene, bool byEsc)
    {
        RewardedVideoOverlay? video = null;
        Action close;
        switch (scene)
        {
            case "settings open":
                StartLevel(Grids.Lane, moveLimit: null, level: 4, withHud: false);
                ui.SetSettingsPanel(true);
                Run(2);
                close = () => Press(ui.settingsPanel!.exitButton!);
                break;
            case "shop over the offer":
                LoseByMoves();
                PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 0);
                Press(ui.egoPanel!.GetComponentsInChildren<Button>(true).Single(b => b.gameObject.name == "CoinButton"));
                var shop = (ShopScreen)ui.egoPanel.shopScreen!;
                Assert.True(shop.gameObject.activeSelf);
                close = () => Press(shop.exitButton!);
                break;
            case "the offer after a loss":
                LoseByMoves();
                close = () => Press(ui.egoPanel!.GetComponentsInChildren<Button>(true).Single(b => b.isCancel));
                break;
            case "nothing open":
            case "nothing open in level 2, which has no gear":
                StartLevel(Grids.Lane, moveLimit: null, level: scene == "nothing open" ? 4 : 2, withHud: false);
                Run(2);
                var gear = GameObject.FindObjectsOfType<SettingsButton>(includeInactive: true).Single();
                close = () =>
                {
                    if (gear.gameObject.activeInHierarchy)
                    {
                        Press(gear.button!);
                    }
                };
                break;
            case "a running video over the settings":
                StartLevel(Grids.Lane, moveLimit: null, level: 4, withHud: false);
                ui.SetSettingsPanel(true);
                video = RewardedVideoOverlay.Open(30f, () => { }, () => { }, () => { });
                Run(2);
                // The video takes every press: a click on the settings' close does nothing.
                close = () => Press(ui.settingsPanel!.exitButton!);
                break;
            default:
                throw new ArgumentException(scene);
        }
        string Left() => Open() + (video != null && video.isAlive && video.gameObject.activeInHierarchy ? "+video" : "");
        var shown = Left();
        if (byEsc)
        {
            Esc();
        }
        else
        {
            close();
        }
        Run(30);
        var left = Left();
        video?.Close();
        return (shown, left);
    }
}
