/*
 * Builds each tested kind of name panel on a headless 540 by 960 host, steps it through the league
 * tiers and measures where the name is drawn. The text's ink must stay clear of the badge and
 * inside the band.
 */
using System.Numerics;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Tests.Shell;

namespace GridlockDrive.Game.Tests.League;

/// <summary>The tier's badge stands beside its name, never over it, for every tier on every screen that shows one.</summary>
public sealed class LeagueNamePanelLayoutTests : GameTest
{
    /// <summary>
    /// A field initializer runs ahead of the base constructor, so the host exists before any other
    /// setup, including the assets path set in the constructor body.
    /// </summary>
    private readonly Engine.Hosting.GameHost _host = new(new Engine.Hosting.HeadlessBackend(540, 960));

    public LeagueNamePanelLayoutTests() => Engine.Hosting.Application.assetsPath = RepoAssets.path;

    public override void Dispose()
    {
        // The host goes first, while what the base class set up is still there.
        _host.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(LeagueNamePanelType.ResultScreen, 820f, 230f)]
    [InlineData(LeagueNamePanelType.Leadorboard, 900f, 220f)]
    [InlineData(LeagueNamePanelType.Complete, 760f, 140f)]
    public void TheBadgeStandsBesideTheTiersName(LeagueNamePanelType kind, float width, float height)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        var panel = LeagueNamePanel.Build(canvas.rectTransform, kind, new Vector2(0f, -300f), new Vector2(width, height));
        // One panel serves the whole loop, so Refresh must also switch correctly away from the
        // tier shown before.
        foreach (var tier in Enum.GetValues<LeagueType>())
        {
            panel.Refresh(tier);
            var title = panel.transform.Find(LeagueArt.TierNames[(int)tier] + "Title")!;
            var name = title.gameObject.GetComponentsInChildren<Text>().Single();
            var badge = title.Find("Badge")!.gameObject;
            var ink = LayoutChecks.Ink(name);
            LayoutChecks.Apart(ink, name.text, LayoutChecks.Box(badge), "the badge");
            LayoutChecks.Inside(ink, name.text, LayoutChecks.Box(title.Find("Band")!.gameObject), "the band");
        }
    }
}
