using GridlockDrive.Engine.Input;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Shell;

namespace Nork
{
    /// <summary>An on/off switch of the settings panel, over a stored flag it reads and writes through the given calls.</summary>
    public sealed class SettingsScreenButton : Component
    {
        public GameObject? enabledState;
        public GameObject? disabledState;
        public Button? button;

        /// <summary>The row's picture, shown as <see cref="onIcon"/> or, when set, <see cref="offIcon"/> with the switch.</summary>
        public Image? icon;
        public UiSprite? onIcon;
        public UiSprite? offIcon;

        private Func<bool>? _get;
        private Action<bool>? _set;

        public bool shownState { get; private set; }

        public void Prepare(Func<bool> getMethod, Action<bool> setMethod)
        {
            _get = getMethod;
            _set = setMethod;
            Show(getMethod());
        }

        protected override void Start()
        {
            button ??= GetComponent<Button>();
            if (button == null)
            {
                return;
            }
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(OnClick);
        }

        public void OnClick()
        {
            if (_get == null || _set == null)
            {
                return;
            }
            // The tap is heard before the change: turning sound off is heard, turning it on is not.
            SoundManager.PlaySound(SoundType.UITap);
            _set(!_get());
            Show(_get());
        }

        private void Show(bool on)
        {
            shownState = on;
            enabledState?.SetActive(on);
            disabledState?.SetActive(!on);
            if (icon != null && offIcon != null)
            {
                icon.sprite = on ? onIcon : offIcon;
            }
        }
    }
}

namespace GridlockDrive.Game.Shell
{
    using Nork;

    /// <summary>Sound and vibration switches; in levels also the way home.</summary>
    public sealed class SettingsPanel : BaseScreen
    {
        public SettingsScreenButton? soundButton;
        public SettingsScreenButton? hapticButton;
        public Button? homeButton;
        public Button? exitButton;

        public override void Prepare(object? param)
        {
            soundButton?.Prepare(PersistenceManager.GetSoundEnabled, ToggleSound);
            hapticButton?.Prepare(PersistenceManager.GetHapticsEnabled, PersistenceManager.SetHapticsEnabled);
        }

        protected override void Start()
        {
            homeButton?.onClick.AddListener(OnHomeClicked);
            exitButton?.onClick.AddListener(OnExitClicked);
        }

        public void OnExitClicked()
        {
            SoundManager.PlaySound(SoundType.UITap);
            HideScreen();
        }

        public void OnHomeClicked()
        {
            if (GameStartParameters.levelStartType != LevelStartType.Normal && GameController.instance is not null)
            {
                // Leaving a challenge level early counts as losing it.
                GameController.UpdateChallengeProgress(completed: false);
            }
            SoundManager.PlaySound(SoundType.UITap);
            SceneHelper.LoadScene(SceneType.Menu, ignoreTransition: SceneTransition.instance is not { isAlive: true });
        }

        private static void ToggleSound(bool value)
        {
            if (SoundManager.instance is { isAlive: true } sound)
            {
                sound.ToggleSoundEnabled(value);
            }
            else
            {
                PersistenceManager.SetSoundEnabled(!PersistenceManager.GetSoundEnabled());
            }
        }
    }
}

namespace UI
{
    /// <summary>The gear button: opens the settings panel, in levels through the HUD. Levels 1 and 2 have none.</summary>
    public sealed class SettingsButton : Component
    {
        public const int FIRST_LEVEL_WITH_SETTINGS = 3;

        public Button? button;

        protected override void Start()
        {
            if (SceneManager.activeScene?.name == GameScenes.Game && LevelSelection.CurrentMainLevel() < FIRST_LEVEL_WITH_SETTINGS)
            {
                gameObject.SetActive(false);
                return;
            }
            button ??= GetComponent<Button>();
            if (button == null)
            {
                return;
            }
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(OnClick);
        }

        /// <summary>In a level with nothing open, Esc opens the settings, as a desktop player expects.</summary>
        protected override void Update()
        {
            if (!Input.GetKeyDown(Key.Escape) || UIInput.cancelTaken || button == null || !button.IsInteractable()
                || SceneManager.activeScene?.name != GameScenes.Game || GridlockDrive.Game.Ads.AdManager.isShowingAd
                || UIManager.instance is not { isAlive: true } hud || hud.isAnyPanelOpen)
            {
                return;
            }
            // Only when a click on the gear would reach it: a tutorial or an overlay over it keeps Esc.
            var centre = button.rectTransform.screenRect.center;
            if (ReferenceEquals(UIInput.FindHandler<IPointerClickHandler>(UIInput.Raycast(centre)?.gameObject), button))
            {
                OnClick();
            }
        }

        public void OnClick()
        {
            SoundManager.PlaySound(SoundType.UITap);
            if (SceneManager.activeScene?.name == GameScenes.Game && UIManager.instance is { isAlive: true } hud)
            {
                hud.SetSettingsPanel(true);
                return;
            }
            Nork.ScreenManager.Instance?.ShowScreen(typeof(SettingsPanel));
        }
    }
}
