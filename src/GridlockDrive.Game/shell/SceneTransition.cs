using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Tweening;

namespace GridlockDrive.Game.Shell;

/// <summary>
/// The full-screen cover drawn on the way to the menu: "Appear" fades it in, the menu loads behind it,
/// "Disappear" fades it out once the new scene is there. One for the whole run.
/// </summary>
public sealed class SceneTransition : Component
{
    public const string AppearState = "Appear";
    public const string DisappearState = "Disappear";
    public const string CoveredState = "Covered";
    public const string HiddenState = "Hidden";
    public const float Duration = 0.35f;

    private static readonly Color CoverColor = UiPalette.TransitionBlue;

    public Animator animator = null!;
    public CanvasGroup cover = null!;
    public Action? onComplete;

    /// <summary>Swallows the loaded notification of the scene the transition was made in.</summary>
    public bool skipFlag = true;

    public static SceneTransition? instance { get; private set; }


    internal static void ResetForNewRun() => instance = null;

    /// <summary>The live transition, or a new one kept across loads.</summary>
    public static SceneTransition Create()
    {
        if (instance is { isAlive: true })
        {
            return instance;
        }
        var go = new GameObject("SceneTransition");
        // Woken only once its references are set, wherever it is made.
        go.SetActive(false);
        go.AddComponent<Canvas>().sortingOrder = 1000;
        var panel = RectTransform.Create("Cover", go.transform);
        panel.StretchToParent();
        // The plain colour catches every press while covered; the game's backdrop and logo paint over it.
        var image = panel.gameObject.AddComponent<Image>();
        image.color = CoverColor;
        Scenery.Build(panel, traffic: true);
        GameArt.TitleCard(panel, "Logo", new Vector2(0.5f, 0.5f), new Vector2(0f, 180f), 1f);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var transition = go.AddComponent<SceneTransition>();
        transition.cover = group;
        transition.animator = go.AddComponent<Animator>();
        go.SetActive(true);
        return transition;
    }

    protected override void Awake()
    {
        if (instance is { isAlive: true } && instance != this)
        {
            GameObject.DestroyImmediate(gameObject);
            return;
        }
        instance = this;
        if (transform.parent == null)
        {
            GameObject.DontDestroyOnLoad(gameObject);
        }
        if (animator == null || cover == null)
        {
            throw new InvalidOperationException($"the {nameof(SceneTransition)} on '{gameObject.name}' needs its {nameof(animator)} and {nameof(cover)}");
        }
        BuildStates();
        Hide();
        SceneManager.sceneLoaded += Disappear;
    }

    protected override void OnDestroy()
    {
        if (instance != this)
        {
            return;
        }
        SceneManager.sceneLoaded -= Disappear;
        instance = null;
    }

    private void BuildStates()
    {
        // Unscaled: the cover must move while the game is paused.
        animator.updateUnscaled = true;
        animator.AddState(HiddenState, 0f);
        animator.AddState(CoveredState, 0f);
        animator.AddState(AppearState, Duration, s => s.Append(Fade(1f)), next: CoveredState);
        animator.AddState(DisappearState, Duration, s => s.Append(Fade(0f)), next: HiddenState);
        animator.GetState(HiddenState).OnEnter(Hide);
        animator.GetState(AppearState).OnEnter(() =>
        {
            cover.gameObject.SetActive(true);
            cover.blocksRaycasts = true;
        });
        animator.stateExited += state =>
        {
            if (state == AppearState)
            {
                OnAppearExit();
            }
        };
    }

    // From wherever the cover is now, so uncovering a screen that was never covered shows nothing.
    private Tween Fade(float to) => Tween.To(() => cover.alpha, a => cover.alpha = a, to, Duration).SetEase(Ease.InOutQuad);

    private void Hide()
    {
        cover.alpha = 0f;
        cover.blocksRaycasts = false;
        cover.gameObject.SetActive(false);
    }

    /// <summary>Covers the screen, then runs <paramref name="onComplete"/>; a second call while covering only replaces the action.</summary>
    public void Appear(Action? onComplete)
    {
        this.onComplete = onComplete;
        if (animator.IsInState(AppearState))
        {
            return;
        }
        animator.Play(AppearState);
    }

    /// <summary>"Appear" was left: the screen is covered, so the remembered action runs now, once.</summary>
    public void OnAppearExit()
    {
        var action = onComplete;
        onComplete = null;
        action?.Invoke();
    }

    /// <summary>Uncovers every newly loaded scene but the level, which shows itself.</summary>
    public void Disappear(Scene scene)
    {
        if (skipFlag)
        {
            skipFlag = false;
            return;
        }
        if (scene.name != GameScenes.Game)
        {
            animator.Play(DisappearState);
        }
    }
}
