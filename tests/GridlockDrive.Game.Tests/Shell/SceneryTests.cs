using GridlockDrive.Engine.UI;

namespace GridlockDrive.Game.Tests.Shell;

/// <summary>The menu's backdrop traffic: cars drive their lanes without driving into one another, and wrap off screen.</summary>
public sealed class SceneryTests : GameTest
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    [InlineData(1080, 2340)]
    public void TheDecorCarsNeverOverlapAndComeBackInFromOffScreen(int width, int height)
    {
        using var host = new GameHost(new HeadlessBackend(width, height));
        Application.assetsPath = RepoAssets.path;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        Scenery.Build(canvas.rectTransform, traffic: true);
        var cars = GameObject.FindObjectsOfType<Drifter>().Select(d => RectTransform.Of(d.gameObject)).ToList();
        Assert.True(cars.Count >= 2);
        var window = LayoutChecks.Window;
        var last = cars.ToDictionary(c => c, c => c.screenRect.center.X);
        // Long enough for every car to go round more than once.
        for (var frame = 0; frame < 60 * 60; frame++)
        {
            host.RunFrame();
            for (var i = 0; i < cars.Count; i++)
            {
                for (var j = i + 1; j < cars.Count; j++)
                {
                    LayoutChecks.Apart(cars[i].screenRect, cars[i].gameObject.name, cars[j].screenRect, cars[j].gameObject.name + $" at frame {frame}");
                }
                var box = cars[i].screenRect;
                var x = box.center.X;
                if (MathF.Abs(x - last[cars[i]]) > window.width * 0.5f)
                {
                    // It wrapped: it left, and comes back, from beyond the window's edges.
                    Assert.True(box.xMax < window.xMin || box.xMin > window.xMax, $"{cars[i].gameObject.name} jumps on screen at frame {frame}: {box}");
                }
                last[cars[i]] = x;
            }
        }
    }
}
