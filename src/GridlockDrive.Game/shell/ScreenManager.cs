using GridlockDrive.Game.Shell;

namespace Nork;

/// <summary>
/// Base of every pop-up screen. Its canvas group's alpha is its visibility; <see cref="Prepare"/> hands
/// it the opener's parameter. Closed screens are inactive objects in their scene.
/// </summary>
public abstract class BaseScreen : Component
{
    public CanvasGroup? canvasGroup;

    protected override void Awake()
    {
        canvasGroup ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        canvasGroup.alpha = 0f;
    }

    protected override void OnEnable()
    {
        if (canvasGroup != null)
        {
            canvasGroup.alpha = 1f;
        }
    }

    /// <summary>Receives the opener's parameter; each screen casts it to what it expects.</summary>
    public virtual void Prepare(object? param)
    {
    }

    public void OnCloseButtonClicked() => HideScreen();

    public virtual void HideScreen()
    {
        if (canvasGroup != null)
        {
            canvasGroup.alpha = 0f;
        }
        OnHideScreenComplete();
    }

    public virtual void OnHideScreenComplete() => gameObject.SetActive(false);
}

/// <summary>Opens pop-up screens by type in the active scene. One per scene; there is no stack.</summary>
public sealed class ScreenManager : Component
{
    public static ScreenManager? Instance { get; private set; }

    /// <summary>Told of every screen opened through <see cref="ShowScreen"/> (the "popup_open" report).</summary>
    public static Action<BaseScreen, Dictionary<string, object>?>? screenOpened { get; set; }

    internal static void ResetForNewRun()
    {
        Instance = null;
        screenOpened = null;
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Opens the first screen of type <paramref name="t"/> in the active scene; null when there is none.</summary>
    public BaseScreen? ShowScreen(Type t, object? param = null, Dictionary<string, object>? analytics = null)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (!typeof(BaseScreen).IsAssignableFrom(t))
        {
            throw new ArgumentException($"'{t.Name}' is not a screen", nameof(t));
        }
        var active = SceneManager.activeScene;
        BaseScreen? screen = null;
        foreach (var s in GameObject.FindObjectsOfType<BaseScreen>(includeInactive: true))
        {
            if (t.IsInstanceOfType(s) && s.gameObject.scene == active)
            {
                screen = s;
                break;
            }
        }
        if (screen == null)
        {
            return null;
        }
        try
        {
            screenOpened?.Invoke(screen, analytics);
        }
        catch (Exception e) when (!ExceptionPolicy.Rethrow)
        {
            ExceptionPolicy.Report(e, "popup report");
        }
        Show_Screen(screen.gameObject, param);
        return screen;
    }

    public T? ShowScreen<T>(object? param = null, Dictionary<string, object>? analytics = null) where T : BaseScreen =>
        (T?)ShowScreen(typeof(T), param, analytics);

    /// <summary>Opens the given screen object without a report.</summary>
    public void Show_Screen(GameObject screen, object? param)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var s = screen.GetComponent<BaseScreen>() ?? throw new ArgumentException($"'{screen.name}' has no screen", nameof(screen));
        screen.SetActive(true);
        s.Prepare(param);
    }

    public void HideAllScreens()
    {
        foreach (var child in transform.children.ToArray())
        {
            child.gameObject.SetActive(false);
        }
    }
}

/// <summary>Animations call this by name to play a sound.</summary>
public sealed class AnimHelper : Component
{
    public void PlayAudio(string audioName)
    {
        // Names only: a number such as "1" would parse too and play whatever sound has that value.
        if (!Enum.GetNames<SoundType>().Contains(audioName) || !Enum.TryParse<SoundType>(audioName, ignoreCase: false, out var type))
        {
            throw new ArgumentException($"'{audioName}' is not a sound", nameof(audioName));
        }
        SoundManager.PlaySound(type);
    }
}
