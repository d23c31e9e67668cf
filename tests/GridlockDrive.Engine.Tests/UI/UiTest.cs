using GridlockDrive.Engine.UI;

namespace GridlockDrive.Engine.Tests.UI;

/// <summary>A clean engine, a headless host at a chosen window size, and a pointer to tap with.</summary>
public abstract class UiTest : IDisposable
{
    private static readonly string AssetsFolder = FindAssets();

    protected UiTest(int width = 1080, int height = 1920)
    {
        RunState.Reset();
        ExceptionPolicy.Rethrow = true;
        Application.assetsPath = AssetsFolder;
        backend = new HeadlessBackend(width, height);
        host = new GameHost(backend, width, height);
    }

    protected HeadlessBackend backend { get; }

    protected GameHost host { get; }

    protected static UiFont font => UiFont.defaultFont;

    protected void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            host.RunFrame();
        }
    }

    protected void RunFor(float seconds) => Frames((int)MathF.Round(seconds / backend.step));

    /// <summary>The next frame the script can still act on.</summary>
    protected static int Next => Time.frameCount + 1;

    /// <summary>Presses at <paramref name="p"/> and releases a frame later, and runs both frames.</summary>
    protected void Tap(Vector2 p)
    {
        var f = Next;
        backend.script.Press(f, p);
        backend.script.Release(f + 1);
        Frames(2);
    }

    /// <summary>Presses at the first point, moves through the rest one frame each, releases at the last.</summary>
    protected void Drag(params Vector2[] path)
    {
        var f = Next;
        backend.script.Press(f, path[0]);
        for (var i = 1; i < path.Length; i++)
        {
            backend.script.Move(f + i, path[i]);
        }
        backend.script.Release(f + path.Length);
        Frames(path.Length + 1);
    }

    protected static Canvas NewCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A fixed-size box anchored at the parent's centre, offset by <paramref name="position"/>.</summary>
    protected static RectTransform Box(string name, Component parent, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent.transform);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    protected static Image ImageOn(RectTransform rt, Color? color = null)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color ?? Color.white;
        return img;
    }

    protected static Button ButtonOn(RectTransform rt, List<string> clicks)
    {
        ImageOn(rt);
        var b = rt.gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => clicks.Add(rt.name));
        return b;
    }

    protected static Vector2 Centre(RectTransform rt) => rt.screenRect.center;

    public virtual void Dispose()
    {
        host.Dispose();
        RunState.Reset();
        GC.SuppressFinalize(this);
    }

    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "Fonts", UiFont.DefaultFontFile);
            if (File.Exists(candidate))
            {
                return Path.Combine(dir.FullName, "assets");
            }
        }
        throw new DirectoryNotFoundException("the repository's assets folder was not found above " + AppContext.BaseDirectory);
    }
}
