using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Shell;

namespace Nork
{
    /// <summary>One slice of the wheel: its reward's picture and amount, laid along the slice.</summary>
    public sealed class FortuneWheelItem : Component
    {
        public Image? image;
        public Text? text;

        public FortuneWheelItemData? data { get; private set; }

        public RectTransform rectTransform => RectTransform.Of(gameObject);

        public void Init(FortuneWheelItemData item)
        {
            ArgumentNullException.ThrowIfNull(item);
            data = item;
            image!.sprite = GiftIcons.For(item.reward.type);
            text!.text = GameUi.RewardText(item.reward);
        }

        /// <summary>This slice's rotation on screen, 0 to 360 degrees counter-clockwise; 0 is under the pointer.</summary>
        public float currentAngle
        {
            get
            {
                var a = rectTransform.screenRotation % 360f;
                return a < 0f ? a + 360f : a;
            }
        }
    }
}

namespace GridlockDrive.Game.Events
{
    using Nork;

    /// <summary>The Wheel of Luck: spin for a ticket or a video, the prize under the pointer, kept once or doubled by a video.</summary>
    public sealed class FortuneWheelScreen : BaseScreen
    {
        public const float SPIN_TIME = 4.5f;
        public const float FULL_TURNS = 1080f;
        public const float OFFSET_RANGE = 15f;
        public const float PAUSE = 0.2f;
        public const float PRIZE_FADE = 0.2f;
        public const string LOCK_TEXT = "Wheel of Luck will unlock at Level {0}!";
        private static readonly System.Text.CompositeFormat LockFormat = System.Text.CompositeFormat.Parse(LOCK_TEXT);
        public const string SOURCE = "wheel_of_luck";
        public const string SOURCE_X2 = "wheel_of_luck_x2";

        public GameObject? levelLockPanel;
        public Text? lockText;
        public GameObject? ticketBar;
        public Text? ticketCountText;
        public RectTransform? wheel;
        public FortuneWheelItem[] items = Array.Empty<FortuneWheelItem>();
        public Button? ticketSpinButton;
        public Button? adSpinButton;
        public GameObject[] spinBlockers = Array.Empty<GameObject>();

        /// <summary>The wheel and its spin buttons, not drawn under the lock: they would show through it.</summary>
        public GameObject[] lockedAway = Array.Empty<GameObject>();
        public Button? exitButton;
        public GameObject? prizePanel;
        public CanvasGroup? prizeGroup;
        public Image? prizeImage;
        public Text? prizeText;
        public Button? singleClaimButton;
        public Button? doubleClaimButton;

        public bool readyToSpin;

        private Sequence? _spin;
        private Action<int>? _ticketWatch;
        private float _angle;
        private bool _waitingForAd;

        public FortuneWheelItem? target { get; private set; }

        /// <summary>The prize shown for claiming, held back from the counters until claimed.</summary>
        public RewardData? heldPrize { get; private set; }

        public float wheelAngle => _angle;

        public override void Prepare(object? param)
        {
            var data = FortuneWheelHelper.GetData();
            var open = FortuneWheelHelper.IsOpen() && data != null;
            levelLockPanel!.SetActive(!open);
            foreach (var o in lockedAway)
            {
                o.SetActive(open);
            }
            lockText!.text = string.Format(CultureInfo.InvariantCulture, LockFormat, FortuneWheelHelper.OPEN_LEVEL);
            ticketBar!.SetActive(FortuneWheelHelper.IsOpen());
            if (data != null)
            {
                for (var k = 0; k < items.Length && k < data.data.Length; k++)
                {
                    items[k].Init(data.data[k]);
                }
            }
            readyToSpin = true;
            _waitingForAd = false;
            prizePanel!.SetActive(false);
            foreach (var b in spinBlockers)
            {
                b.SetActive(false);
            }
            exitButton!.interactable = true;
            if (_ticketWatch == null)
            {
                _ticketWatch = OnTickets;
                InventoryHelper.RegisterTracker(InventoryItemType.WheelSpinTicket, _ticketWatch);
            }
            else
            {
                OnTickets(InventoryHelper.GetShown(InventoryItemType.WheelSpinTicket));
            }
        }

        private void OnTickets(int shown)
        {
            var stored = PersistenceManager.GetInventoryItem(InventoryItemType.WheelSpinTicket);
            ticketCountText!.text = "x" + shown.ToString(CultureInfo.InvariantCulture);
            ticketSpinButton!.interactable = stored > 0;
        }

        protected override void OnDestroy()
        {
            if (_ticketWatch != null)
            {
                InventoryHelper.RemoveTracker(InventoryItemType.WheelSpinTicket, _ticketWatch);
            }
        }

        public void OnTicketSpinClicked()
        {
            if (!readyToSpin || PersistenceManager.GetInventoryItem(InventoryItemType.WheelSpinTicket) <= 0 || FortuneWheelHelper.GetData() == null)
            {
                return;
            }
            exitButton!.interactable = false;
            var (id, reward) = FortuneWheelHelper.PaySpin(rewarded: false, SOURCE)!.Value;
            OnTickets(InventoryHelper.GetShown(InventoryItemType.WheelSpinTicket));
            heldPrize = reward;
            SpinUntil(id);
        }

        public void OnAdSpinClicked()
        {
            if (!readyToSpin || _waitingForAd || !AdReady(out var ads) || FortuneWheelHelper.GetData() is not { } data)
            {
                return;
            }
            exitButton!.interactable = false;
            var id = FortuneWheelHelper.GetNextResultId(true);
            var reward = data.data[id].reward;
            _waitingForAd = true;
            var caller = new AdCallerInfo(Util.GetLevelIndexForAnalytics(), PersistenceManager.GetLevelIndex(), AdTriggers.WHEEL_OF_LUCK,
                AdCallerInfo.MENU_ATTEMPT_ID, AdCallerInfo.MENU_ATTEMPT_COUNT, id.ToString(CultureInfo.InvariantCulture));
            ads.ShowRewardedAd(caller, earned =>
            {
                _waitingForAd = false;
                if (!earned)
                {
                    exitButton.interactable = true;
                    return;
                }
                // Paid for: the prize is the player's even if the screen was closed meanwhile.
                (id, reward) = FortuneWheelHelper.PaySpin(rewarded: true, SOURCE) ?? (id, reward);
                heldPrize = reward;
                if (isAlive && gameObject.activeSelf)
                {
                    SpinUntil(id);
                }
                else
                {
                    ReleaseHeld();
                }
            });
        }

        /// <summary>Three clockwise turns and the way to slice <paramref name="id"/>, a little off centre, then the prize.</summary>
        public void SpinUntil(int id)
        {
            readyToSpin = false;
            foreach (var b in spinBlockers)
            {
                b.SetActive(true);
            }
            target = items.First(i => i.data != null && i.data.id == id);
            var a = target.currentAngle;
            var r = Rng.Range(-OFFSET_RANGE, OFFSET_RANGE);
            var end = _angle - FULL_TURNS - (a + r);
            _spin?.Kill();
            var seq = new Sequence().SetTarget(this);
            _spin = seq;
            seq.AppendCallback(() => SoundManager.PlaySound(SoundType.FortuneWheelSpin));
            seq.Append(Tween.To(() => _angle, SetAngle, end, SPIN_TIME).SetEase(Ease.OutQuad));
            seq.AppendInterval(PAUSE);
            seq.AppendCallback(() =>
            {
                var reward = target.data!.reward;
                prizeImage!.sprite = GiftIcons.For(reward.type);
                prizeText!.text = GameUi.RewardText(reward);
                prizeGroup!.alpha = 0f;
                prizePanel!.SetActive(true);
                singleClaimButton!.interactable = doubleClaimButton!.interactable = true;
                SoundManager.PlaySound(SoundType.FortuneWheelClaim);
                foreach (var b in spinBlockers)
                {
                    b.SetActive(false);
                }
            });
            seq.Append(GameUi.FadeGroup(prizeGroup!, 1f, PRIZE_FADE));
            seq.AppendCallback(() => exitButton!.interactable = true);
            seq.OnComplete(() => _spin = null);
        }

        private void SetAngle(float degrees)
        {
            _angle = degrees;
            wheel!.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Mathf.Deg2Rad);
        }

        public void OnSingleClaimClicked()
        {
            if (heldPrize == null)
            {
                return;
            }
            prizePanel!.SetActive(false);
            SoundManager.PlaySound(SoundType.UITap);
            readyToSpin = true;
            ReleaseHeld();
        }

        public void OnDoubleClaimClicked()
        {
            if (heldPrize == null || _waitingForAd || !AdReady(out var ads))
            {
                return;
            }
            SoundManager.PlaySound(SoundType.UITap);
            var prize = heldPrize;
            var id = target?.data?.id ?? 0;
            _waitingForAd = true;
            var caller = new AdCallerInfo(Util.GetLevelIndexForAnalytics(), PersistenceManager.GetLevelIndex(), AdTriggers.WHEEL_OF_LUCK_X2,
                AdCallerInfo.MENU_ATTEMPT_ID, AdCallerInfo.MENU_ATTEMPT_COUNT, id.ToString(CultureInfo.InvariantCulture));
            ads.ShowRewardedAd(caller, earned =>
            {
                _waitingForAd = false;
                if (!earned || heldPrize != prize)
                {
                    return;
                }
                // The second helping is stored at once; both fly in together.
                InventoryHelper.AddInventoryItem(prize.type, prize.amount, delayed: true);
                AnalyticsHelper.SendInventoryEvent(new Dictionary<string, object>
                {
                    ["level_index"] = PersistenceManager.GetLevelIndex().ToString(CultureInfo.InvariantCulture),
                    ["inventory_counts"] = InventoryHelper.GetInventoryCounts(),
                    ["gain_amount"] = prize.AsRewardString(),
                    ["source"] = SOURCE_X2,
                    ["custom"] = id.ToString(CultureInfo.InvariantCulture),
                }, AnalyticsHelper.INVENTORY_GAIN);
                heldPrize = null;
                RewardFlyer.Release(new[] { prize, prize }, prizeImage?.rectTransform);
                prizePanel!.SetActive(false);
                readyToSpin = true;
            });
        }

        private void ReleaseHeld()
        {
            var prize = heldPrize;
            heldPrize = null;
            if (prize != null)
            {
                RewardFlyer.Release(new[] { prize }, prizeImage != null && prizeImage.isAlive && prizeImage.gameObject.activeInHierarchy ? prizeImage.rectTransform : null);
            }
        }

        public void OnExitClicked()
        {
            if (!exitButton!.interactable)
            {
                return;
            }
            SoundManager.PlaySound(SoundType.UITap);
            HideScreen();
        }

        /// <summary>Closed on the prize panel (or cut off): the prize is already stored, and the counters catch up.</summary>
        protected override void OnDisable()
        {
            if (_spin != null)
            {
                // Cut off mid-spin: the wheel rests where the prize is.
                _spin.Kill();
                _spin = null;
            }
            if (heldPrize != null)
            {
                var prize = heldPrize;
                heldPrize = null;
                InventoryHelper.ReduceDelayed(prize.type, prize.amount);
            }
            readyToSpin = true;
        }

        private static bool AdReady(out AdManager ads)
        {
            ads = AdManager.Instance!;
            return ads != null && ads.isAlive && (ads.IsRewardedReady() || PersistenceManager.GetTestAdAutoSuccess());
        }

        public static FortuneWheelScreen Build(Transform parent)
        {
            var layer = GameUi.Layer(parent, nameof(FortuneWheelScreen), 0.72f);
            layer.gameObject.AddComponent<CanvasGroup>();
            var screen = layer.gameObject.AddComponent<FortuneWheelScreen>();
            var panel = GameUi.Panel(layer, new Vector2(0f, -20f), new Vector2(980f, 1600f));
            var face = panel.GetComponent<Image>()!;
            face.color = UiPalette.WheelRimPurple;
            face.outlineColor = UiPalette.PanelRimGold;
            GameUi.Ribbon(panel, "WHEEL OF LUCK", UiPalette.FaceOrange, UiPalette.LipOrange);

            var tickets = RectTransform.Create("TicketBar", panel);
            tickets.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(300f, 100f));
            tickets.pivot = new Vector2(0.5f, 0.5f);
            GameUi.Img(tickets, Color.black with { a = 0.35f }, 50f, blocksPointer: false);
            GameUi.Icon(tickets, "Ticket", GiftIcons.Ticket, new Vector2(0f, 0.5f), new Vector2(50f, 0f), 120f);
            var countRt = RectTransform.Create("Count", tickets);
            countRt.StretchToParent(left: 110f, right: 20f);
            screen.ticketCountText = GameUi.Caption(countRt, "x0", 56f, Color.black with { a = 0.6f });
            screen.ticketBar = tickets.gameObject;

            // The wheel turns under a fixed pointer; slice k sits at k × 45° from the top.
            var holder = RectTransform.Create("WheelHolder", panel);
            holder.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, 110f), new Vector2(820f, 820f));
            holder.pivot = new Vector2(0.5f, 0.5f);
            var glow = GameUi.Icon(holder, "Glow", GiftIcons.Glow, new Vector2(0.5f, 0.5f), Vector2.Zero, 1000f);
            glow.color = UiPalette.RayGold with { a = 0.45f };
            var wheel = RectTransform.Create("Wheel", holder);
            wheel.StretchToParent();
            wheel.pivot = new Vector2(0.5f, 0.5f);
            var wheelImg = GameUi.Img(wheel, Color.white, blocksPointer: false);
            wheelImg.sprite = EventIcons.Wheel;
            screen.wheel = wheel;
            screen.items = new FortuneWheelItem[FortuneWheelHelper.SLICE_COUNT];
            for (var k = 0; k < screen.items.Length; k++)
            {
                var slice = RectTransform.Create("Slice" + k.ToString(CultureInfo.InvariantCulture), wheel);
                slice.StretchToParent();
                slice.pivot = new Vector2(0.5f, 0.5f);
                slice.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, k * 45f * Mathf.Deg2Rad);
                var item = slice.gameObject.AddComponent<FortuneWheelItem>();
                item.image = GameUi.Icon(slice, "Picture", GiftIcons.Coin, new Vector2(0.5f, 0.5f), new Vector2(0f, 270f), 120f);
                var textRt = RectTransform.Create("Amount", slice);
                textRt.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, 170f), new Vector2(200f, 70f));
                textRt.pivot = new Vector2(0.5f, 0.5f);
                item.text = GameUi.Caption(textRt, "0", 54f, Color.black with { a = 0.55f });
                screen.items[k] = item;
            }
            GameUi.Icon(holder, "Hub", EventIcons.Hub, new Vector2(0.5f, 0.5f), Vector2.Zero, 170f);
            GameUi.Icon(holder, "Pointer", EventIcons.Pointer, new Vector2(0.5f, 1f), new Vector2(0f, 10f), 150f).rectTransform.pivot = new Vector2(0.5f, 0.5f);

            screen.ticketSpinButton = GameUi.BigButton(panel, "TicketSpinButton", "SPIN", UiPalette.FaceGreen, UiPalette.LipGreen, new Vector2(0.5f, 0f), new Vector2(-220f, 170f), new Vector2(400f, 170f), GiftIcons.Ticket);
            screen.ticketSpinButton.onClick.AddListener(screen.OnTicketSpinClicked);
            screen.adSpinButton = GameUi.BigButton(panel, "AdSpinButton", "SPIN", UiPalette.FaceOrange, UiPalette.LipOrange, new Vector2(0.5f, 0f), new Vector2(220f, 170f), new Vector2(400f, 170f), GiftIcons.Video);
            screen.adSpinButton.onClick.AddListener(screen.OnAdSpinClicked);
            var blockers = new List<GameObject>();
            foreach (var b in new[] { screen.ticketSpinButton, screen.adSpinButton })
            {
                var brt = RectTransform.Of(b.gameObject);
                DailyQuestTracker.Build<DailyQuestFortuneWheelTracker>(brt, DailyQuestId.FortuneWheelSpin).isRewarded = b == screen.adSpinButton;
                var blocker = RectTransform.Create("Blocker", brt);
                blocker.StretchToParent(-6f, -6f, -6f, -20f);
                GameUi.Img(blocker, UiPalette.WheelBlockerPlum, 50f, blocksPointer: true);
                blocker.gameObject.SetActive(false);
                blockers.Add(blocker.gameObject);
            }
            foreach (var t in screen.GetComponentsInChildren<DailyQuestFortuneWheelTracker>(includeInactive: true))
            {
                t.UpdateTracker();
            }
            screen.spinBlockers = blockers.ToArray();

            var (lockRoot, lockText) = GameUi.LockPanel(panel, "");
            screen.levelLockPanel = lockRoot;
            screen.lockedAway = [holder.gameObject, screen.ticketSpinButton.gameObject, screen.adSpinButton.gameObject];
            screen.lockText = lockText;

            var prize = RectTransform.Create("PrizePanel", layer);
            prize.StretchToParent();
            GameUi.Img(prize, UiPalette.PrizeBackdropNavy with { a = 0.82f }, blocksPointer: true);
            screen.prizeGroup = prize.gameObject.AddComponent<CanvasGroup>();
            screen.prizePanel = prize.gameObject;
            var rays = GameUi.Icon(prize, "Rays", GiftIcons.Rays, new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), 1000f);
            rays.color = UiPalette.RayGold with { a = 0.6f };
            rays.gameObject.AddComponent<Spin>();
            var won = GameUi.FitText(prize, "Title", "YOU WON!", new Vector2(0f, 600f), new Vector2(900f, 140f), 96f, Color.white);
            won.outlineColor = UiPalette.LipOrange;
            won.outlineWidth = 8f;
            screen.prizeImage = GameUi.Icon(prize, "Picture", GiftIcons.Coin, new Vector2(0.5f, 0.5f), new Vector2(0f, 220f), 420f);
            var prizeTextRt = RectTransform.Create("Amount", prize);
            prizeTextRt.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(700f, 150f));
            prizeTextRt.pivot = new Vector2(0.5f, 0.5f);
            screen.prizeText = GameUi.Caption(prizeTextRt, "0", 120f, UiPalette.LipOrange);
            screen.prizeText.outlineWidth = 9f;
            screen.doubleClaimButton = GameUi.BigButton(prize, "DoubleClaimButton", "CLAIM x2", UiPalette.FaceOrange, UiPalette.LipOrange, new Vector2(0.5f, 0.5f), new Vector2(0f, -330f), new Vector2(600f, 170f), GiftIcons.Video);
            screen.doubleClaimButton.onClick.AddListener(screen.OnDoubleClaimClicked);
            screen.singleClaimButton = GameUi.BigButton(prize, "SingleClaimButton", "CLAIM", UiPalette.FaceGreen, UiPalette.LipGreen, new Vector2(0.5f, 0.5f), new Vector2(0f, -540f), new Vector2(440f, 140f));
            screen.singleClaimButton.onClick.AddListener(screen.OnSingleClaimClicked);
            prize.gameObject.SetActive(false);

            // The way out stays above the prize panel: closing there keeps the prize.
            var top = RectTransform.Create("ExitHolder", layer);
            top.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(980f, 1600f));
            top.pivot = new Vector2(0.5f, 0.5f);
            screen.exitButton = GameUi.CloseButton(top);
            screen.exitButton.onClick.AddListener(screen.OnExitClicked);
            layer.gameObject.SetActive(false);
            return screen;
        }
    }

    /// <summary>The menu's wheel button; its hand shows once, at level 13.</summary>
    public sealed class FortuneWheelButton : Component
    {
        public Button? button;
        public GameObject? tutorialHand;
        private bool _bound;

        protected override void Start()
        {
            gameObject.SetActive(FortuneWheelHelper.GetData() != null);
            if (!_bound && button != null)
            {
                button.onClick.AddListener(OnClick);
                _bound = true;
            }
            UpdateHand();
        }

        public void OnClick()
        {
            SoundManager.PlaySound(SoundType.UITap);
            ScreenManager.Instance?.ShowScreen<FortuneWheelScreen>();
            UpdateHand();
        }

        private void UpdateHand()
        {
            var show = PersistenceManager.GetLevelIndex() == FortuneWheelHelper.OPEN_LEVEL && !PersistenceManager.GetFortuneWheelTutorialShown();
            if (show)
            {
                PersistenceManager.SetFortuneWheelTutorialShown(true);
            }
            tutorialHand?.SetActive(show);
        }

        public static FortuneWheelButton Build(Transform parent, Vector2 anchor, Vector2 position)
        {
            var (rt, button) = GameUi.MenuButton(parent, nameof(FortuneWheelButton), "WHEEL", EventIcons.WheelBadge, UiPalette.FaceOrange, UiPalette.LipOrange, anchor, position);
            GameUi.Badge(rt, MenuNotificationType.LuckyWheel);
            var hand = GameUi.Hand(rt);
            var c = rt.gameObject.AddComponent<FortuneWheelButton>();
            c.button = button;
            c.tutorialHand = hand;
            return c;
        }
    }
}
