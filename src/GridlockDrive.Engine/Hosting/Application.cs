namespace GridlockDrive.Engine.Hosting;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Process-wide facts and requests: data folder, frame-rate target, focus, quitting.</summary>
public static class Application
{
    private static string? _persistentDataPath;

    /// <summary>The writable per-user folder of the game's state.</summary>
    public static string persistentDataPath
    {
        get
        {
            if (_persistentDataPath == null)
            {
                var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
                if (string.IsNullOrEmpty(baseDir))
                {
                    baseDir = Path.Combine(Path.GetTempPath(), "gridlockdrive-user");
                }
                _persistentDataPath = Path.Combine(baseDir, "GridlockDrive");
            }
            Directory.CreateDirectory(_persistentDataPath);
            return _persistentDataPath;
        }
        set => _persistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>The folder the assets are read from (beside the executable unless set).</summary>
    public static string assetsPath { get; set; } = DefaultAssetsPath;

    private static string DefaultAssetsPath => Path.Combine(AppContext.BaseDirectory, "assets");

    public static int targetFrameRate { get; set; } = 60;

    public static bool isFocused { get; internal set; } = true;

    public static bool isQuitting { get; private set; }

    public static bool isHeadless { get; internal set; }

    /// <summary>Set by the platform layer; a stand-in answers honestly or as forced by the command line.</summary>
    public static Func<NetworkReachability> reachabilityProbe { get; set; } = DefaultReachability;

    private static NetworkReachability DefaultReachability() => NetworkReachability.ReachableViaLocalAreaNetwork;

    public static NetworkReachability internetReachability => reachabilityProbe();

    /// <summary>Asks the host to stop after this frame.</summary>
    public static void Quit() => isQuitting = true;

    /// <summary>Raised once the loop has stopped for a quit, after every component's quit callback.</summary>
    public static event Action? quitting;

    internal static void RaiseQuitting() => quitting?.Invoke();

    /// <summary>Also forgets what a run set up: folders, headless, the reachability stand-in.</summary>
    internal static void ResetForNewRun()
    {
        Reset();
        _persistentDataPath = null;
        assetsPath = DefaultAssetsPath;
        // A host made before the reset (a test's field) still runs the frames.
        isHeadless = GameHost.current?.isHeadless ?? false;
        reachabilityProbe = DefaultReachability;
    }

    internal static void Reset()
    {
        quitting = null;
        isQuitting = false;
        isFocused = true;
        targetFrameRate = 60;
    }
}

/// <summary>The window's size in pixels.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 540;

    public static int height { get; internal set; } = 960;

    /// <summary>The live host's size, or the size before any host.</summary>
    internal static void ResetForNewRun()
    {
        width = GameHost.current?.screenWidth ?? 540;
        height = GameHost.current?.screenHeight ?? 960;
    }
}
