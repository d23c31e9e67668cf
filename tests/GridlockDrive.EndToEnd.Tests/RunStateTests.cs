/*
 * Guards RunState.Reset from two sides: a search through the game's static fields, and a
 * comparison of their values before and after played runs. RunStatics finds the statics a run can
 * change; each must belong to a class among RunState.owners or be named in Kept with a reason.
 * Snapshot describes the statics of the joined classes, without those in Kept and Growing, and the
 * last test expects two snapshots to agree. Both tests that read the owners call JoinAll first,
 * because a class that has not joined is missing from the search's exceptions and from the
 * snapshots.
 */
using GridlockDrive.EndToEnd.Tests.Faults;
using GridlockDrive.Engine.Core;

namespace GridlockDrive.EndToEnd.Tests;

/// <summary>
/// Every static a run can change is forgotten by <see cref="RunState.Reset"/>: a new one that did not
/// join fails here by name, and a played run leaves nothing behind that a new process would not have.
/// </summary>
[Collection(InProcess.Name)]
public sealed class RunStateTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gd-runstate-" + Guid.NewGuid().ToString("N"));

    /// <summary>Statics that stay for the process on purpose, by why.</summary>
    private static readonly (string why, string[] fields)[] Kept =
    [
        ("built in code from constants, the same in every run", [
            "GridlockDrive.Engine.Rendering.Renderer._defaultLit", "GridlockDrive.Engine.Rendering.Renderer._defaultUnlit",
            "GridlockDrive.Engine.Rendering.TrailRenderer.WhiteFade", "GridlockDrive.Game.Content.ContentLibrary.TrailFade",
            "GridlockDrive.Game.Content.BoosterArt._heliBody", "GridlockDrive.Game.Content.BoosterArt._rotor",
            "GridlockDrive.Game.Content.BoosterArt._tailRotor", "GridlockDrive.Game.Content.BoosterArt._heliPaint",
            "GridlockDrive.Game.Content.BoosterArt._glow", "GridlockDrive.Game.Content.BoosterArt._bulb",
            "GridlockDrive.Game.Content.BoosterArt._ring", "GridlockDrive.Game.Content.BoosterArt._hand",
            "GridlockDrive.Game.Content.BoosterArt._ripple", "GridlockDrive.Game.Content.BoosterArt._blur",
            "GridlockDrive.Game.Content.BoosterArt._cable", "GridlockDrive.Game.Content.BoosterArt._hook",
            "GridlockDrive.Game.Content.DotMatrixFont.Glyphs", "GridlockDrive.Game.Content.DotMatrixFont.Cache",
            "GridlockDrive.Game.Content.Effects._sparks", "GridlockDrive.Game.Content.Effects._smoke",
            "GridlockDrive.Game.Content.Effects._stars", "GridlockDrive.Game.Content.Effects._badge",
            "GridlockDrive.Game.Content.Effects._disc", "GridlockDrive.Game.Content.Effects._star",
            "GridlockDrive.Game.Content.GameSounds._music",
            "GridlockDrive.Game.Content.Palette._carPaints", "GridlockDrive.Game.Content.Palette._truckPaints",
            "GridlockDrive.Game.Content.Palette._bulldozerPaint", "GridlockDrive.Game.Content.Palette._trim",
            "GridlockDrive.Game.Content.Palette.Flat",
            "GridlockDrive.Game.Content.RoadPieces._road", "GridlockDrive.Game.Content.RoadPieces._kerb",
            "GridlockDrive.Game.Content.RoadPieces._line", "GridlockDrive.Game.Content.RoadPieces._zebra",
            "GridlockDrive.Game.Content.RoadPieces._ground",
            "GridlockDrive.Game.Content.VehicleModels._car", "GridlockDrive.Game.Content.VehicleModels._truck",
            "GridlockDrive.Game.Content.VehicleModels._bulldozer",
            "GridlockDrive.Game.Content.RoadActors._stones", "GridlockDrive.Game.Content.RoadActors._pole",
            "GridlockDrive.Game.Content.RoadActors._singleHead", "GridlockDrive.Game.Content.RoadActors._doubleHead",
            "GridlockDrive.Game.Content.RoadActors._lamp", "GridlockDrive.Game.Content.RoadActors._countDown",
            "GridlockDrive.Game.Content.RoadActors._singleStopLine", "GridlockDrive.Game.Content.RoadActors._doubleStopLine",
            "GridlockDrive.Game.Content.RoadActors._glow", "GridlockDrive.Game.Content.RoadActors._people",
            "GridlockDrive.Game.Shell.GameArt._star", "GridlockDrive.Game.Shell.GameArt._coin", "GridlockDrive.Game.Shell.GameArt._cloud",
            "GridlockDrive.Game.Shell.GameArt._sideCar", "GridlockDrive.Game.Shell.GameArt._wifi", "GridlockDrive.Game.Shell.GameArt._arrow",
            "GridlockDrive.Game.Shell.GameArt.Hills", "GridlockDrive.Game.Shell.GiftIcons.Cache", "GridlockDrive.Game.Shell.HudIcons.Cache",
            "GridlockDrive.Game.Shell.StartupScene._rays", "GridlockDrive.Game.Analytics.ConsentPopup._shield",
            "GridlockDrive.Game.Services.MediationDebuggerScreen._dot", "GridlockDrive.Game.Services.RewardedVideoOverlay._disc",
            "GridlockDrive.Game.Services.RewardedVideoOverlay._ring", "GridlockDrive.Game.Services.RewardedVideoOverlay._sky",
            "GridlockDrive.Game.Play.DirectionSpriteHelper._data", "GridlockDrive.Game.Events.EventIcons.Cache",
            "GridlockDrive.Game.Events.LeagueArt.Cache", "GridlockDrive.Game.Challenge.ChallengeArt.Cache",
        ]),
        ("a font file parsed once, by its full path", ["GridlockDrive.Engine.UI.UiFont.Cache"]),
        ("tables filled once by their initialiser and only read", [
            "GridlockDrive.Game.State.PersistenceManager.InventoryKeys", "GridlockDrive.Game.Shell.HudScene.ElementTexts",
            "GridlockDrive.Game.Shell.Notification.Predicates",
            "GridlockDrive.Game.Level.Coord.Up", "GridlockDrive.Game.Level.Coord.Left",
            "GridlockDrive.Game.Level.Coord.Right", "GridlockDrive.Game.Level.Coord.Down",
            "GridlockDrive.Engine.UI.RichText.Names", "GridlockDrive.Engine.Physics.Collision.NoContacts",
            "GridlockDrive.Engine.Core.Transform.NoChildren", "GridlockDrive.Engine.Animation.AnimatorState.NoEvents",
            "GridlockDrive.Engine.Core.LifecycleCache.Methods", "GridlockDrive.Engine.Audio.Notes.Semitone",
            "GridlockDrive.Engine.Audio.Notes.ChordKinds", "GridlockDrive.Engine.Audio.Notes.ListSeparators",
            "GridlockDrive.Game.Shell.ShopScreen.Tips",
            "GridlockDrive.Game.Services.SimulatedAdNetwork.DemandSources", "GridlockDrive.Game.Level.SplineTemplate.up",
            "GridlockDrive.Game.Events.EventIcons.SliceColors", "GridlockDrive.Game.Events.LeagueArt.Tiers",
            "GridlockDrive.Game.Events.LeagueArt.TierNames", "GridlockDrive.Game.Events.LeagueConfetti.Colors",
            "GridlockDrive.Game.Events.LeagueBoard.LeagueLeaderbordItem.Backgrounds",
            "GridlockDrive.Game.Events.LeagueBoard.LeagueLeaderboardItemArea.Faces",
            "GridlockDrive.Game.Events.LeagueBoard.LeagueLeaderboardItemArea.Rims",
            "GridlockDrive.Game.Content.GameLayers.Names", "GridlockDrive.Game.Content.Palette.CarColors",
            "GridlockDrive.Game.Challenge.ChallengeArt.TierColors", "GridlockDrive.Game.Challenge.ChallengeArt.TierNames",
            "GridlockDrive.Game.Analytics.AnalyticsHelper.LevelFtueTypes",
            "GridlockDrive.MonkeyRunner.Keys", "GridlockDrive.MonkeyRunner.CountKeys",
            "GridlockDrive.Game.Simulate.PlayerTraits.<Flawless>k__BackingField",
        ]),
        ("settings and stateless helpers made once", [
            "GridlockDrive.Engine.Storage.AtomicFile.Utf8NoBom", "GridlockDrive.Engine.Storage.Json.<options>k__BackingField",
            "GridlockDrive.Game.Services.LocalNotificationCentre.Indented", "GridlockDrive.Game.Services.SimulatedStoreReview.Journal",
            "GridlockDrive.Engine.Tweening.FloatMath.Instance", "GridlockDrive.Engine.Tweening.Vector2Math.Instance",
            "GridlockDrive.Engine.Tweening.Vector3Math.Instance", "GridlockDrive.Engine.Tweening.ColorMath.Instance",
            "GridlockDrive.Engine.Tweening.QuaternionMath.Instance", "GridlockDrive.Engine.Tweening.ValueTween`1.Arithmetic",
            "GridlockDrive.Engine.Core.WaitForEndOfFrame.Instance",
            "GridlockDrive.Engine.Core.LifecycleCache.Cache",
            "GridlockDrive.Game.Events.DailyQuestScreen.LockFormat", "GridlockDrive.Game.Events.FortuneWheelScreen.LockFormat",
            "GridlockDrive.Game.Events.LeagueRankScreen.LockFormat", "GridlockDrive.Game.Events.LevelRaceIntroScreen.LockFormat",
        ]),
        ("scratch buffers emptied at the start of every use", [
            "GridlockDrive.Engine.UI.RichText._tokens", "GridlockDrive.Engine.UI.RichText._stack", "GridlockDrive.Engine.UI.UiRenderer.Clips",
        ]),
        ("keyed weakly by live objects: an entry goes with its object", ["GridlockDrive.Engine.Rendering.StaticBatching.Combined"]),
        ("a counter that only grows, so sort keys stay unique across runs", ["GridlockDrive.Engine.Rendering.Material._nextSortKey"]),
        ("belongs to the host, whose own Dispose clears it", ["GridlockDrive.Engine.Hosting.GameHost.<current>k__BackingField"]),
        ("the reset's own list of owners", ["GridlockDrive.Engine.Core.RunState.Owners"]),
        ("set against the process-wide collection count, which no run resets", ["GridlockDrive.AutoplayRunner._forcedGen2"]),
    ];

    /// <summary>Counters of joined classes that keep growing through a reset, so handles of one run never match another's.</summary>
    private static readonly string[] Growing =
    [
        "GridlockDrive.Engine.Audio.Audio.<generation>k__BackingField",
        "GridlockDrive.Engine.Core.SceneManager._nextHandle",
        "GridlockDrive.Engine.UI.RectTransform._generation",
    ];

    public void Dispose()
    {
        // Only the test with played runs uses the folder, and Directory.Delete throws on a missing
        // one.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    [Fact]
    public void EveryStaticARunCanChangeJoinsTheResetOrIsKeptForAReason()
    {
        // Has to come before owners is read: a class joining later would not be in the set, and
        // its statics would be reported as forgotten.
        RunStatics.JoinAll();
        var owners = RunState.owners.ToHashSet();
        // The reasons are dropped here and only the names count. They are compared ordinally, so
        // an entry must match RunStatics.Name letter for letter; an auto-property is therefore
        // listed by its backing field, not by its own name.
        var kept = Kept.SelectMany(k => k.fields).ToHashSet(StringComparer.Ordinal);
        var found = RunStatics.GameAssemblies.SelectMany(RunStatics.MutableStatics).ToList();

        // Either condition is enough. Joining works by class, so one registration covers all
        // statics the class declares, including one added later; whether the reset really restores
        // a value is for the test with played runs to show.
        var forgotten = found.Where(f => !owners.Contains(f.DeclaringType!) && !kept.Contains(RunStatics.Name(f))).Select(RunStatics.Name).ToList();
        Assert.True(forgotten.Count == 0,
            "these statics neither join RunState (Register their class with a reset) nor are kept for a reason in this test:\n  " + string.Join("\n  ", forgotten));

        // The list of kept ones stays true: each names a static that still exists.
        var names = found.Select(RunStatics.Name).ToHashSet(StringComparer.Ordinal);
        // The check the other way round: an entry goes stale when its field is removed, renamed or
        // no longer counted as changeable. Renaming a kept field of a class that has not joined
        // fails at the assertion above with the new name, and once that name is added to Kept, the
        // old one is reported here.
        var stale = kept.Where(k => !names.Contains(k)).ToList();
        Assert.True(stale.Count == 0, "kept statics that no longer exist:\n  " + string.Join("\n  ", stale));
    }

#pragma warning disable CS0169, CS0414, IDE0044, IDE0051, IDE0052 // the fixture's fields exist to be found
    /// <summary>
    /// Holds one static for each case the search has to decide. Five of the nine are expected to be
    /// found, so a field added here must also be added to the expected list if a run can write to
    /// it.
    /// </summary>
    private static class Fixture
    {
        /// <summary>
        /// A const is fixed when the code is compiled, so no run can change it.
        /// </summary>
        public const int Constant = 1;
        /// <summary>
        /// Counts as changeable although it is readonly: the field cannot be pointed at another
        /// array, but the elements can be written.
        /// </summary>
        private static readonly int[] Table = [1, 2];
        /// <summary>
        /// A string cannot change and the field cannot be reassigned, so it is left out.
        /// </summary>
        private static readonly string Text = "x";
        /// <summary>
        /// A delegate is immutable as well, so a readonly one is left out.
        /// </summary>
        private static readonly Func<int> Answer = () => 4;
        /// <summary>
        /// Left out because its type offers no way to write, unlike the List in Seen.
        /// </summary>
        private static readonly IReadOnlyList<string> View = ["a"];
        /// <summary>
        /// The plain case: without readonly, the field itself can be assigned.
        /// </summary>
        private static int _count;
        private static readonly List<int> Seen = [];
        private static readonly object?[] Slots = new object?[2];
        /// <summary>
        /// Found under the name of its backing field, since the search looks at fields and not at
        /// properties.
        /// </summary>
        public static string? Current { get; set; }
    }
#pragma warning restore CS0169, CS0414, IDE0044, IDE0051, IDE0052

    [Fact]
    public void TheSearchFindsWhatARunCanWriteAndLeavesConstantsAndReadOnlyValues()
    {
        var found = RunStatics.MutableStatics([typeof(Fixture)]).Select(f => f.Name).Order(StringComparer.Ordinal).ToList();
        // The order follows the character codes: the opening angle bracket (60) comes before the
        // capitals (65 to 90), and the underscore (95) after them, which puts _count last.
        Assert.Equal(["<Current>k__BackingField", "Seen", "Slots", "Table", "_count"], found);
    }

    [Fact]
    public void AfterPlayedRunsTheResetLeavesWhatANewProcessHas()
    {
        RunStatics.JoinAll();
        // The baseline is taken after a reset, so whatever earlier tests in this process left in
        // the statics does not count as fresh. JoinAll goes before it, so that the reset reaches
        // the classes that join there.
        RunState.Reset();
        var fresh = Snapshot();

        // A new player through the start-up, the menu and its pop-ups; then the bot through three levels with paths shown.
        var monkey = InProcessGame.Run(Path.Combine(_dir, "monkey"), "--headless", "--monkey", "1200", "--seed", "3");
        // The exit code is checked before the statics are compared, because a run that stopped
        // early would have changed little and the comparison would prove little.
        Assert.True(monkey.exitCode == 0, monkey.ToString());
        // A data folder of its own makes the bot start without the progress the monkey run saved.
        var bot = InProcessGame.Run(Path.Combine(_dir, "bot"), "--autoplay", "--headless", "--levels", "1-3", "--show-paths");
        Assert.True(bot.exitCode == 0, bot.ToString());

        // No reset is called here: the snapshot shows the state in which InProcessGame.Run leaves
        // the process.
        var after = Snapshot();
        // Goes through the keys of the first snapshot and looks each up in the second, so an owner
        // that joined only during the runs would not be compared. A counter left at 3 reads "0
        // before, 3 after" behind its name.
        var changed = fresh.Where(kv => after[kv.Key] != kv.Value).Select(kv => $"{kv.Key}: {kv.Value} before, {after[kv.Key]} after").ToList();
        Assert.True(changed.Count == 0, "the reset left these as the runs set them:\n  " + string.Join("\n  ", changed));
    }

    /// <summary>
    /// Classes with open type parameters are skipped because reflection cannot read a static field
    /// of a type whose arguments are not given. The values are turned into text at once, so a list
    /// that a run fills later does not change the snapshot already taken. GetValue takes null
    /// because a static field has no instance, and ToDictionary would throw if two fields had the
    /// same name.
    /// </summary>
    private static Dictionary<string, string> Snapshot() =>
        RunStatics.MutableStatics(RunState.owners.Where(t => !t.ContainsGenericParameters))
            .Where(f => !Growing.Contains(RunStatics.Name(f)) && !Kept.Any(k => k.fields.Contains(RunStatics.Name(f))))
            .ToDictionary(RunStatics.Name, f => RunStatics.Describe(f.GetValue(null)), StringComparer.Ordinal);
}
