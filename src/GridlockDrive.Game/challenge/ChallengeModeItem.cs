/*
 * Binds one challenge record to a card and acts on its tap. Prepare for the base type hands the
 * record to the overload of its kind, which lets Show store and draw the shared data, then works
 * out canBeBought and last calls ShowState, which reads that flag. OnClick goes by the stored
 * state: it starts the level through StartIfOnline or, on a locked card that can be bought, runs
 * Buy. A purchase saves price and progress through TryBuyChallenge, then feeds a fresh record to
 * Prepare and to the tab's list. PlayChallengeLevel passes the choice to the level scene in the
 * static GameStartParameters.
 */
using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Shell;
using Nork;
using UI.Screen.Menu;
using Utils;

namespace GridlockDrive.Game.Challenge;

/// <summary>
/// One challenge card: its number, prize and price or lock, coloured by its state. A tap plays it, buys
/// it, or does nothing while its requirement is unmet.
/// </summary>
public sealed class ChallengeModeItem : Component
{
    public const string SOURCE_HARD = "challenge_hard";
    public const string SOURCE_SUPER_HARD = "challenge_super_hard";
    public const string NotEnoughCoins = "Not enough coins";
    /// <summary>
    /// These numbers are positions in stateObjects, so that array has to be filled in this same
    /// order.
    /// </summary>
    public const int STATE_OBJECT_LOCK_TEXT = 0;
    public const int STATE_OBJECT_PRICE = 1;
    public const int STATE_OBJECT_PLAY = 2;
    public const int STATE_OBJECT_RETRY = 3;
    public const int STATE_OBJECT_COMPLETED = 4;

    public Image? background;
    public Text? levelText;
    public Text? kindText;
    public Text? priceText;
    public Text? lockText;
    public Image[] rewardImages = Array.Empty<Image>();
    public Text[] rewardTexts = Array.Empty<Text>();

    /// <summary>One picture per item kind at position kind value − 1.</summary>
    public UiSprite?[] rewardSprites = GiftIcons.ByKindValue();

    public GameObject? unlockableDot;

    /// <summary>Lock text, price, play, retry, completed: one shows at a time.</summary>
    public GameObject[] stateObjects = Array.Empty<GameObject>();

    public Button[] buttons = Array.Empty<Button>();

    /// <summary>The tab whose list holds this card (set when its row is bound).</summary>
    public ChallengeModeTab? tab;

    /// <summary>
    /// Prepare runs again whenever a row is bound to a list position; without this flag each run
    /// would add another listener, and one tap would call OnClick several times.
    /// </summary>
    private bool _bound;

    /// <summary>
    /// One-based place in the difficulty's list, also handed to UpdateChallengeProgress; Buy turns
    /// it into the tab's zero-based position with index − 1.
    /// </summary>
    public int index { get; private set; }

    public LevelStartType startType { get; private set; }

    public ChallengeLevelInfo? info { get; private set; }

    public ChallengeModeItemState state { get; private set; }

    public bool canBeBought { get; private set; }

    // Bound at the first preparation: the builder sets the buttons after the component is made.
    private void Bind()
    {
        if (_bound)
        {
            return;
        }
        _bound = true;
        foreach (var b in buttons)
        {
            b.onClick.AddListener(OnClick);
        }
    }

    public void Prepare(ChallengeHardData? data)
    {
        if (data == null)
        {
            gameObject.SetActive(false);
            return;
        }
        var lockLine = string.Format(CultureInfo.InvariantCulture, "Complete level {0}", data.info.required_main_level_index);
        if (Show(data, LevelStartType.Hard, data.info, lockLine))
        {
            // Set before ShowState, which picks between price and lock text from it; the other
            // order would draw a reused card from the flag of its last challenge.
            canBeBought = ChallengeModeHelper.CanBeBought(data.info);
            ShowState(data.state, data.isUnlockable);
        }
    }

    public void Prepare(ChallengeSuperHardData? data)
    {
        if (data == null)
        {
            gameObject.SetActive(false);
            return;
        }
        var lockLine = string.Format(CultureInfo.InvariantCulture, "Complete {0} hard levels", data.info.required_hard_level_count);
        if (Show(data, LevelStartType.SuperHard, data.info, lockLine))
        {
            canBeBought = ChallengeModeHelper.CanBeBought(data.info, data.completedHardLevelCount);
            ShowState(data.state, data.isUnlockable);
        }
    }

    public void Prepare(ChallengeDataBase? data)
    {
        // The type patterns give each call a static type, so it reaches the overload for that kind
        // and not this method again. Null matches neither and falls to default, which hides the
        // card, as BindCell needs for the empty places of a last row: 7 challenges in rows of 3
        // leave two cards of the third row blank.
        switch (data)
        {
            case ChallengeHardData hard:
                Prepare(hard);
                break;
            case ChallengeSuperHardData superHard:
                Prepare(superHard);
                break;
            default:
                gameObject.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// Stores and draws what both difficulties share. Returns false, with the card hidden, when the
    /// prize is missing or is neither coins nor one of the two boosters; the caller then leaves
    /// state and canBeBought as they were.
    /// </summary>
    private bool Show(ChallengeDataBase data, LevelStartType type, ChallengeLevelInfo entry, string lockLine)
    {
        Bind();
        index = data.index;
        startType = type;
        info = entry;
        var reward = entry.reward_data;
        if (reward == null || reward.type is not (InventoryItemType.Coins or InventoryItemType.RemoveVehicleBooster or InventoryItemType.GiveHintBooster))
        {
            // The info file was checked when read; a record made elsewhere with a bad prize is not shown.
            Log.Error($"[challenge] challenge {data.index} has the prize {reward?.ToString() ?? "none"}; its card is not shown");
            gameObject.SetActive(false);
            return false;
        }
        // A card can be prepared again, so one hidden by an earlier null record or bad prize has
        // to be switched back on.
        gameObject.SetActive(true);
        if (levelText != null)
        {
            levelText.text = entry.level_index.ToString(CultureInfo.InvariantCulture);
        }
        if (kindText != null)
        {
            kindText.text = type == LevelStartType.Hard ? "HARD" : "SUPER HARD";
        }
        if (priceText != null)
        {
            priceText.text = entry.required_coin.ToString(CultureInfo.InvariantCulture);
        }
        for (var i = 0; i < rewardImages.Length && i < rewardTexts.Length; i++)
        {
            GameUi.FillSlot(rewardImages[i], rewardTexts[i], reward, rewardSprites);
        }
        if (lockText != null)
        {
            lockText.text = lockLine;
        }
        return true;
    }

    private void ShowState(ChallengeModeItemState shown, bool isUnlockable)
    {
        state = shown;
        unlockableDot?.SetActive(isUnlockable);
        foreach (var o in stateObjects)
        {
            o.SetActive(false);
        }
        // Each state picks face, lip and the one object to show. States not named fall to the last
        // arm: a locked card shows the price (1) when canBeBought is true and the lock text (0)
        // when it is false.
        var (face, lip, visible) = shown switch
        {
            ChallengeModeItemState.Available => (ChallengeArt.AvailableFace, ChallengeArt.AvailableLip, STATE_OBJECT_PLAY),
            ChallengeModeItemState.Failed => (ChallengeArt.FailedFace, ChallengeArt.FailedLip, STATE_OBJECT_RETRY),
            ChallengeModeItemState.Completed => (ChallengeArt.CompletedFace, ChallengeArt.CompletedLip, STATE_OBJECT_COMPLETED),
            _ => (ChallengeArt.LockedFace, ChallengeArt.LockedLip, canBeBought ? STATE_OBJECT_PRICE : STATE_OBJECT_LOCK_TEXT),
        };
        if (background != null)
        {
            background.color = face;
            background.shadowColor = lip;
        }
        // A card built with fewer state objects shows none for a missing position instead of
        // failing on the index: with 3 objects, retry (3) stays blank.
        if (visible < stateObjects.Length)
        {
            stateObjects[visible].SetActive(true);
        }
    }

    public void OnClick()
    {
        if (info == null)
        {
            return;
        }
        switch (state)
        {
            case ChallengeModeItemState.Available:
            case ChallengeModeItemState.Failed:
                SoundManager.PlaySound(SoundType.UITap);
                StartIfOnline(info.reward_data!);
                break;
            case ChallengeModeItemState.Completed:
                SoundManager.PlaySound(SoundType.UITap);
                // A replay carries a prize of zero coins; for that amount the success screen hides
                // the prize, reads CONTINUE and releases nothing.
                StartIfOnline(new RewardData(InventoryItemType.Coins, 0));
                break;
            default:
                if (canBeBought)
                {
                    Buy();
                }
                break;
        }
    }

    /// <summary>
    /// The network check comes before the start parameters are written, so an offline tap leaves
    /// GameStartParameters untouched.
    /// </summary>
    private void StartIfOnline(RewardData reward)
    {
        if (NetworkChecker.IsNetworkAvailable)
        {
            PlayChallengeLevel(index, reward);
            return;
        }
        ScreenManager.Instance?.ShowScreen<ConnectionProblemsScreen>();
    }

    private void Buy()
    {
        var superHard = startType == LevelStartType.SuperHard;
        if (!TryBuyChallenge(index, info!.required_coin, superHard))
        {
            if (EventManager.Instance is { isAlive: true } bus)
            {
                bus.TriggerEvent(EventName.WarningTooltip, NotEnoughCoins);
            }
            return;
        }
        SoundManager.PlaySound(SoundType.CoinSpend);
        var panel = ChallengeModePanel.instance;
        panel?.UpdateCoinText();
        // The record is rebuilt here as Available, matching the progress TryBuyChallenge has just
        // saved. The casts rely on startType and info having been set together by Show.
        ChallengeDataBase data = superHard
            ? new ChallengeSuperHardData
            {
                index = index,
                state = ChallengeModeItemState.Available,
                isUnlockable = false,
                info = (SuperHardLevelInfo)info,
                completedHardLevelCount = ChallengeModeHelper.GetCompletedHardLevelCount(),
                canBeBought = true,
            }
            : new ChallengeHardData
            {
                index = index,
                state = ChallengeModeItemState.Available,
                isUnlockable = false,
                info = (HardLevelInfo)info,
                canBeBought = true,
            };
        Prepare(data);
        // Without this, the next binding of the row would draw the old locked record from the
        // tab's list; challenge 4 sits at position 3.
        tab?.SetItem(index - 1, data);
        panel?.UpdateTabNotifications();
    }

    /// <summary>
    /// Buys challenge <paramref name="index"/>: the price and the unlocked card in one commit, so a purchase
    /// cut off half-way neither takes the coins for nothing nor unlocks for free.
    /// </summary>
    public static bool TryBuyChallenge(int index, int price, bool superHard)
    {
        var bought = false;
        // The result leaves the action through the captured variable, so it is read only after
        // Batch returns. Progress is written only once the price has been taken.
        Engine.Storage.Prefs.Batch(() =>
        {
            bought = TryBuy(price, superHard ? SOURCE_SUPER_HARD : SOURCE_HARD, index.ToString(CultureInfo.InvariantCulture));
            if (bought)
            {
                ChallengeModeHelper.UpdateChallengeProgress(index, ChallengeModeItemState.Available, superHard);
            }
        });
        return bought;
    }

    /// <summary>Takes the price when the coins cover it (and reports the spend); otherwise opens the shop and fails.</summary>
    public static bool TryBuy(int price, string source, string custom)
    {
        // Exactly the price is enough: 100 coins buy a card at 100, while 99 open the shop.
        if (PersistenceManager.GetInventoryItem(InventoryItemType.Coins) < price)
        {
            if (MenuUIManager.instance is { isAlive: true, shopPanel: not null } ui)
            {
                ui.SetShopPanel(true, ShopScreen.SOURCE_CHALLENGE);
            }
            else
            {
                ShopScreen.Open(ShopScreen.SOURCE_CHALLENGE);
            }
            return false;
        }
        InventoryHelper.DecreaseInventoryItem(InventoryItemType.Coins, price);
        AnalyticsHelper.SendInventoryEvent(new Dictionary<string, object>
        {
            ["user_id"] = PersistenceManager.GetUserID(),
            ["level_index"] = Util.GetLevelIndexForAnalytics().ToString(CultureInfo.InvariantCulture),
            ["main_level_index"] = PersistenceManager.GetLevelIndex().ToString(CultureInfo.InvariantCulture),
            ["inventory_counts"] = InventoryHelper.GetInventoryCounts(),
            ["spend_amount"] = new RewardData(InventoryItemType.Coins, price).AsRewardString(),
            ["source"] = source,
            ["custom"] = custom,
        }, AnalyticsHelper.INVENTORY_SPEND);
        return true;
    }

    /// <summary>Opens the level scene on this challenge, promising <paramref name="rewardData"/> for a win.</summary>
    public void PlayChallengeLevel(int levelIndex, RewardData rewardData)
    {
        ArgumentNullException.ThrowIfNull(rewardData);
        // The parameters are static and have to be complete before the scene is loaded; the result
        // screens later read the first two for their title.
        GameStartParameters.levelStartType = startType;
        GameStartParameters.challengeIndex = levelIndex;
        // A new object, so a change to the level's reward cannot alter the info entry the card
        // still holds.
        GameStartParameters.levelSuccessReward = new RewardData(rewardData.type, rewardData.amount);
        // A run going on now keeps counting for this level even if it ends while it is played.
        MultiplierHelper.LevelStartTimeInSeconds = DateTimeUtils.GetSecondsSinceEpochUTC();
        SceneHelper.LoadScene(SceneType.Game, ignoreTransition: false);
    }
}
