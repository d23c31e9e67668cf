namespace GridlockDrive.Scenes;

/// <summary>A named state of the game: how to set it up, and the steps that bring it about, declared up front.</summary>
public sealed record Scene(string name, string summary, SceneSetup setup, IReadOnlyList<Step> steps)
{
    public Scene(string name, string summary, SceneSetup setup, params Step[] steps)
        : this(name, summary, setup, (IReadOnlyList<Step>)steps)
    {
    }

    /// <summary>
    /// The screens and pop-ups (component types) the scene opens. The runner fails a scene when one of them was
    /// never open at the end of any step, so the list cannot claim more than the scene shows.
    /// </summary>
    public IReadOnlyList<Type> shows { get; init; } = [];
}

/// <summary>How a scene's run begins.</summary>
public enum SceneStart
{
    /// <summary>The game's run objects only; the scene's first steps open what it shows.</summary>
    RunObjects,

    /// <summary>Straight into the level scene at <see cref="SceneSetup.level"/> (the executable's --level path).</summary>
    Level,

    /// <summary>Through "Initial" into the level scene, the way a played level file opens.</summary>
    LevelFromInitial,

    /// <summary>The whole game from its splash, on the data folder of <see cref="SceneSetup.dataDir"/>.</summary>
    Boot,

    /// <summary>A scene registered by <see cref="SceneSetup.world"/>, drawn without the game's UI pass.</summary>
    World,
}

/// <summary>Rewarded ads for a scene: none, or the stand-in network tuned so a video is ready at once.</summary>
public enum AdTuning
{
    None,

    /// <summary>Starts in 0.2 s, loads in 0.2 s, always fills, plays a three-second video.</summary>
    Quick,
}

/// <summary>What a scene starts from. Every field has the value a fresh install at level 1 would have.</summary>
public sealed record SceneSetup
{
    public int width { get; init; } = 540;

    public int height { get; init; } = 960;

    public int seed { get; init; } = 1;

    public SceneStart start { get; init; } = SceneStart.RunObjects;

    /// <summary>The stored level index (also the level a <see cref="SceneStart.Level"/> start opens).</summary>
    public int? level { get; init; }

    /// <summary>A level file, by path under tests/fixtures/levels or absolute, played in place of the stored level.</summary>
    public string? levelFile { get; init; }

    /// <summary>What the store holds beyond the defaults, written after the store opens and before anything starts.</summary>
    public Action? store { get; init; }

    /// <summary>The game's wall clock, UTC; null keeps the machine's.</summary>
    public DateTime? clock { get; init; }

    public AdTuning ads { get; init; } = AdTuning.None;

    /// <summary>For <see cref="SceneStart.Boot"/>: the data folder the run keeps its store in.</summary>
    public string? dataDir { get; init; }

    public bool offline { get; init; }

    /// <summary>For <see cref="SceneStart.World"/>: registers the scene builders; the scene loaded is the one named <see cref="worldScene"/>.</summary>
    public Action? world { get; init; }

    public string? worldScene { get; init; }

    /// <summary>For <see cref="SceneStart.World"/>: the title line drawn over the world.</summary>
    public string? worldTitle { get; init; }

    public bool antialiasing { get; init; }

    /// <summary>Anything else the scene needs before its first frame, after the start and before the ads (e.g. a rating manager).</summary>
    public Action? afterStart { get; init; }
}
