/*
 * Opens the menu at several window sizes and saga levels and checks that the visible parts of the
 * track stay clear of the logo, coin counter and play button. Drawn reduces each stop or boss
 * badge to what its masks leave visible, and LayoutChecks.Apart compares that with each cover.
 * Parts that are not drawn are skipped.
 */
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Events;

namespace GridlockDrive.Game.Tests.Shell;

/// <summary>The menu's saga track shows its stops between the title and the play button, never under them or the coin counter.</summary>
public sealed class MenuLayoutTests : MenuTest
{
    [Theory]
    [InlineData(9, 540, 960)]
    [InlineData(30, 540, 960)]
    [InlineData(9, 1280, 800)]
    [InlineData(30, 1280, 800)]
    [InlineData(10, 1080, 2340)]
    [InlineData(22, 800, 1280)]
    public void NoStopOfTheTrackIsDrawnUnderTheTitleTheCoinsOrThePlayButton(int level, int width, int height)
    {
        // Size and level are set first, so the menu is built with them.
        backend.Resize(width, height);
        PersistenceManager.SetLevelIndex(level);
        OpenMenu(_ => new List<Menu.MenuFlowItems.IFlowItem>());
        RunFor(1f);
        var covers = new[] { "Logo", "CoinCounter", "PlayButton" }
            .Select(n => (name: n, box: LayoutChecks.Box(GameObject.Find(n) ?? throw new InvalidOperationException($"no {n} in the menu"))))
            .ToList();
        // Counts the parts actually compared; without the final check, a track that draws nothing
        // would pass.
        var shown = 0;
        foreach (var track in GameObject.FindObjectsOfType<SagaTrack>())
        {
            var parts = new List<(string, GameObject)> { ("stop " + track.numberText!.text, track.level!.gameObject) };
            if (track.bossMarker is { activeInHierarchy: true } boss)
            {
                parts.Add(("the BOSS badge of " + track.numberText.text, boss));
            }
            foreach (var (what, go) in parts)
            {
                if (Drawn(go) is not { } drawn)
                {
                    continue;
                }
                shown++;
                foreach (var (name, box) in covers)
                {
                    LayoutChecks.Apart(drawn, what, box, name);
                }
            }
        }
        Assert.True(shown >= 2, $"only {shown} parts of the track are drawn");
    }

    /// <summary>The part of <paramref name="go"/> its masks let through, or null when nothing of it is drawn.</summary>
    private static Rect? Drawn(GameObject go)
    {
        if (!go.activeInHierarchy)
        {
            return null;
        }
        var r = LayoutChecks.Box(go);
        // Starts at the parent, so a mask on the object itself is not applied. Nested masks each
        // cut the remainder: x 100 to 200 under a mask from 150 to 400 leaves 150 to 200.
        for (var t = go.transform.parent; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<RectMask>() is { } mask)
            {
                var m = mask.rectTransform.screenRect;
                var x0 = MathF.Max(r.xMin, m.xMin);
                var y0 = MathF.Max(r.yMin, m.yMin);
                var x1 = MathF.Min(r.xMax, m.xMax);
                var y1 = MathF.Min(r.yMax, m.yMax);
                // A part that only touches the mask's edge has no area left and counts as not
                // drawn.
                if (x1 <= x0 || y1 <= y0)
                {
                    return null;
                }
                r = new Rect(x0, y0, x1 - x0, y1 - y0);
            }
        }
        var w = LayoutChecks.Window;
        // The window only decides whether the part counts; the returned box is not cut to it.
        return r.Overlaps(w) ? r : null;
    }
}
