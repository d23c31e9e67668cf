using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.DevOptions;
using GridlockDrive.Game.Services;
using GridlockDrive.Game.Shell;
using GridlockDrive.Scenes;
using Nork;

namespace GridlockDrive.EndToEnd.Tests;

/// <summary>
/// Every screen and pop-up of the game has a catalogue scene that says it shows it (the runner checks the claim
/// when the scene runs), so a walk over the catalogue sees all of them. No window: the catalogue and the game's
/// types are read in this process, where one scene also runs headless, so it takes turns with the other in-process tests.
/// </summary>
[Collection(InProcess.Name)]
public sealed class SceneCoverageTests
{
    /// <summary>Pop-ups that open over the game without a screen manager.</summary>
    private static readonly Type[] OtherPopups =
    [
        typeof(ConsentPopup), typeof(RewardedVideoOverlay), typeof(MediationDebuggerScreen), typeof(DevOptionsPanel), typeof(SceneTransition),
        typeof(Game.Editor.EditorPanel), typeof(Game.Editor.PlayTestBar),
    ];

    private static IEnumerable<Type> ScreensAndPopups =>
        typeof(BaseScreen).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(BaseScreen).IsAssignableFrom(t))
            .Concat(OtherPopups);

    [Fact]
    public void EveryScreenAndPopUpHasASceneThatShowsIt()
    {
        var shown = Catalogue.all.SelectMany(s => s.shows).ToHashSet();
        var missing = ScreensAndPopups.Where(t => !shown.Contains(t)).Select(t => t.FullName).Order(StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, "no catalogue scene declares (shows = [...]) that it shows: " + string.Join(", ", missing));
    }

    /// <summary>Scenes declare screens, not helpers: a declared type the list above does not hold is a slip.</summary>
    [Fact]
    public void ScenesDeclareOnlyScreensAndPopUps()
    {
        var screens = ScreensAndPopups.ToHashSet();
        var odd = Catalogue.all.SelectMany(s => s.shows.Where(t => !screens.Contains(t)).Select(t => $"{s.name}: {t.FullName}")).ToList();
        Assert.True(odd.Count == 0, "these are neither screens nor pop-ups of the game: " + string.Join(", ", odd));
    }

    /// <summary>The runner holds a scene to what it declares: one that never opens its screen fails, naming it.</summary>
    [Fact]
    public void ASceneThatDeclaresAScreenItNeverOpensFails()
    {
        var liar = new Scene("test/declares-rate-us", "the run objects only, no menu", new SceneSetup(), Do.Frames(3))
        {
            shows = [typeof(RateUsScreen)],
        };
        var output = new StringWriter();
        var failure = SceneRun.Play(liar, headless: true, new ShotTarget(null, null), output);
        Assert.Equal("scene test/declares-rate-us declares it shows RateUsScreen, but none was open after any of its steps", failure);
    }
}
