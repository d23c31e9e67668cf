using System.Collections;

namespace GridlockDrive.Game.Shell;

public enum MenuNotificationType
{
    None = 0,
    FreeChest = 1,
    LevelRace = 2,
    ChallengeMod = 3,
    LuckyWheel = 4,
    SkinSelect = 5,
    DailyQuest = 6,
}

/// <summary>
/// The small mark on a menu button that says its feature has something to claim. While the object is
/// active it asks its feature once a second and shows or hides the mark when the answer changes.
/// </summary>
public sealed class Notification : Component
{
    public const float REFRESH_SECONDS = 1f;

    // One line per feature: a badge type answers once its feature is in the game.
    internal static readonly Dictionary<MenuNotificationType, Func<bool>> Predicates = new()
    {
        [MenuNotificationType.None] = static () => false,
        [MenuNotificationType.FreeChest] = global::FreeChest.FreeChestHelper.CanGetFreeChest,
        // Skins are not part of the game, so their badge never shows.
        [MenuNotificationType.SkinSelect] = static () => false,
        [MenuNotificationType.ChallengeMod] = GridlockDrive.Game.Challenge.ChallengeModeHelper.IsNotificationAvailable,
        [MenuNotificationType.LevelRace] = GridlockDrive.Game.Events.LevelRaceHelper.IsNotificationAvailable,
        [MenuNotificationType.LuckyWheel] = GridlockDrive.Game.Events.FortuneWheelHelper.IsNotificationAvailable,
        [MenuNotificationType.DailyQuest] = GridlockDrive.Game.Events.DailyQuestHelper.IsNotificationAvailable,
    };

    public MenuNotificationType notificationType = MenuNotificationType.None;

    public GameObject? notificationIcon;

    private Routine? _refresh;

    public bool isRefreshing => _refresh?.isRunning == true;

    /// <summary>Whether the badge of <paramref name="type"/> should show now.</summary>
    public static bool IsAvailable(MenuNotificationType type) => PredicateOf(type)();

    private static Func<bool> PredicateOf(MenuNotificationType type) =>
        Predicates.TryGetValue(type, out var p)
            ? p
            : throw new ArgumentOutOfRangeException(nameof(type), type, $"there is no {nameof(Notification)} badge for {type}: its feature is not in the game");

    protected override void OnEnable()
    {
        if (notificationIcon == null)
        {
            throw new InvalidOperationException($"the {nameof(Notification)} badge on '{name}' has no {nameof(notificationIcon)}");
        }
        _refresh = StartCoroutine(Refresh(PredicateOf(notificationType), notificationIcon));
    }

    protected override void OnDisable()
    {
        StopCoroutine(_refresh);
        _refresh = null;
    }

    private static IEnumerator Refresh(Func<bool> predicate, GameObject icon)
    {
        var wait = new WaitForSeconds(REFRESH_SECONDS);
        while (true)
        {
            var show = predicate();
            if (icon.activeSelf != show)
            {
                icon.SetActive(show);
            }
            yield return wait;
        }
    }
}
