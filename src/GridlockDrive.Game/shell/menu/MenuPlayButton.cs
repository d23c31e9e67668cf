using GridlockDrive.Engine.Animation;
using GridlockDrive.Game.Level;
using Nork;
using UI.Screen.Menu;
using Utils;

namespace GridlockDrive.Game.Shell;

/// <summary>
/// The big play button. Locked while the menu flow runs; a tap starts the next main level when the
/// device has a connection and shows the connection-problems screen when it has none.
/// </summary>
public sealed class MenuPlayButton : Component
{
    public const string NormalState = "PlayButtonNormal";
    public const string PressedState = "PlayButtonPressed";
    public const string X2NormalState = "PlayButtonX2Normal";
    public const string X2PressedState = "PlayButtonX2Pressed";
    public const string X2EnterState = "PlayButtonX2Enter";
    public const string X2FinishedState = "PlayButtonX2Finished";

    public Animator? animator;
    public Button? button;

    /// <summary>The doubled-reward look is on; the multiplier's bus events switch it.</summary>
    public bool x2Active;

    private bool _wasPressed;

    protected override void Awake()
    {
        if (animator == null || button == null)
        {
            throw new InvalidOperationException($"the {nameof(MenuPlayButton)} on '{name}' needs its {nameof(animator)} and {nameof(button)}");
        }
        var bus = EventManager.Instance is { isAlive: true } live
            ? live
            : throw new InvalidOperationException($"the {nameof(MenuPlayButton)} needs the {nameof(EventManager)}; the menu scene makes it first");
        bus.AddListener(EventName.FlowStarted, Lock);
        bus.AddListener(EventName.FlowInputEnable, Unlock);
        bus.AddListener(EventName.X2MultiplierClaimed, OnX2Claimed);
        bus.AddListener(EventName.X2MultiplierFinish, OnX2Finished);
        button.onClick.AddListener(OnPlayClicked);
    }

    protected override void OnEnable()
    {
        // A run already going on when the menu opens: the button turns gold as it would at the claim.
        if (!x2Active && Challenge.MultiplierHelper.IsActive())
        {
            x2Active = true;
            animator!.Play(X2EnterState);
            return;
        }
        PlayNormalAnim();
    }

    protected override void Update()
    {
        // The pressed look follows the finger: on while it is down inside, back to idle if it slides off.
        var pressed = button!.isPressed;
        if (pressed != _wasPressed)
        {
            _wasPressed = pressed;
            if (pressed)
            {
                PlayPressAnim();
            }
            else
            {
                PlayNormalAnim();
            }
        }
    }

    protected override void OnDestroy()
    {
        if (EventManager.Instance is { isAlive: true } bus)
        {
            bus.RemoveListener(EventName.FlowStarted, Lock);
            bus.RemoveListener(EventName.FlowInputEnable, Unlock);
            bus.RemoveListener(EventName.X2MultiplierClaimed, OnX2Claimed);
            bus.RemoveListener(EventName.X2MultiplierFinish, OnX2Finished);
        }
        button?.onClick.RemoveAllListeners();
    }

    public bool isLocked => !button!.interactable;

    private void Lock() => button!.interactable = false;

    private void Unlock() => button!.interactable = true;

    private void OnX2Claimed()
    {
        x2Active = true;
        animator!.Play(X2EnterState);
    }

    private void OnX2Finished()
    {
        x2Active = false;
        animator!.Play(X2FinishedState);
    }

    public void PlayNormalAnim() => animator!.Play(x2Active ? X2NormalState : NormalState);

    public void PlayPressAnim() => animator!.Play(x2Active ? X2PressedState : PressedState);

    public void OnPlayClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        if (NetworkChecker.IsNetworkAvailable)
        {
            GameStartParameters.levelStartType = LevelStartType.Normal;
            SceneHelper.LoadScene(SceneType.Game, ignoreTransition: false);
            return;
        }
        var screens = ScreenManager.Instance
            ?? throw new InvalidOperationException($"the {nameof(MenuPlayButton)} needs a {nameof(ScreenManager)} in the menu");
        screens.ShowScreen<ConnectionProblemsScreen>();
    }
}
