namespace GridlockDrive.Game.Tests.Shell;

/// <summary>The menu badge: asked once a second while active, shown and hidden only when its answer changes.</summary>
public sealed class BadgeTests : GameTest
{
    private readonly GameHost _host = new(new HeadlessBackend());
    private bool _available;
    private int _asked;

    private readonly Func<bool> _freeChest = Notification.Predicates[MenuNotificationType.FreeChest];

    public BadgeTests() => Notification.Predicates[MenuNotificationType.FreeChest] = () =>
    {
        _asked++;
        return _available;
    };

    public override void Dispose()
    {
        Notification.Predicates[MenuNotificationType.FreeChest] = _freeChest;
        _host.Dispose();
        base.Dispose();
    }

    private void Seconds(float s) => _host.Run((int)MathF.Round(s * 60f));

    /// <summary>Counts how often the icon is switched on and off.</summary>
    private sealed class Switches : Component
    {
        public int on;
        public int off;

        protected override void OnEnable() => on++;

        protected override void OnDisable() => off++;
    }

    private static (Notification badge, Switches icon) Badge(MenuNotificationType type, bool iconShown)
    {
        var button = new GameObject("ShopButton");
        button.SetActive(false);
        var icon = new GameObject("Badge");
        icon.transform.SetParent(button.transform);
        var switches = icon.AddComponent<Switches>();
        icon.SetActive(iconShown);
        var badge = button.AddComponent<Notification>();
        badge.notificationType = type;
        badge.notificationIcon = icon;
        button.SetActive(true);
        return (badge, switches);
    }

    [Fact]
    public void TheBadgeFollowsItsFeatureOnceASecondAndTouchesTheIconOnlyOnAChange()
    {
        var (badge, icon) = Badge(MenuNotificationType.FreeChest, iconShown: false);
        Assert.Equal(1, _asked);
        Assert.False(badge.notificationIcon!.activeSelf);

        _available = true;
        Seconds(0.9f);
        Assert.False(badge.notificationIcon.activeSelf);
        Seconds(0.2f);
        Assert.True(badge.notificationIcon.activeSelf);
        Seconds(3f);
        Assert.Equal((1, 0), (icon.on, icon.off));
        Assert.Equal(5, _asked);

        _available = false;
        Seconds(1f);
        Assert.False(badge.notificationIcon.activeSelf);
        Assert.Equal((1, 1), (icon.on, icon.off));
    }

    [Fact]
    public void AnInactiveBadgeAsksNothingAndAsksAgainWhenShown()
    {
        var (badge, _) = Badge(MenuNotificationType.FreeChest, iconShown: false);
        badge.gameObject.SetActive(false);
        Assert.False(badge.isRefreshing);
        Seconds(3f);
        Assert.Equal(1, _asked);
        _available = true;
        badge.gameObject.SetActive(true);
        Assert.Equal(2, _asked);
        Assert.True(badge.notificationIcon!.activeSelf);
    }

    [Fact]
    public void EveryBadgeTypeTheMenuUsesHasItsFeaturesAnswer()
    {
        // Asking for a type without a line throws, so a missing one breaks its button.
        foreach (var type in Enum.GetValues<MenuNotificationType>())
        {
            Assert.True(Notification.Predicates.ContainsKey(type), $"no badge line for {type}");
        }
    }

    [Fact]
    public void TheNoneBadgeNeverShows()
    {
        var (badge, _) = Badge(MenuNotificationType.None, iconShown: true);
        Assert.False(badge.notificationIcon!.activeSelf);
        Assert.False(Notification.IsAvailable(MenuNotificationType.SkinSelect));
    }

    [Fact]
    public void ABadgeForAFeatureNotInTheGameFailsNamingIt()
    {
        // A feature left out of a build has no line in the table.
        const MenuNotificationType type = MenuNotificationType.LevelRace;
        var line = Notification.Predicates[type];
        Notification.Predicates.Remove(type);
        try
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => Badge(type, iconShown: false));
            Assert.Contains(type.ToString(), e.Message, StringComparison.Ordinal);
        }
        finally
        {
            Notification.Predicates[type] = line;
        }
    }

    [Fact]
    public void ABadgeWithoutItsIconFailsNamingIt()
    {
        var go = new GameObject("button");
        var e = Assert.Throws<InvalidOperationException>(() => go.AddComponent<Notification>());
        Assert.Contains(nameof(Notification.notificationIcon), e.Message, StringComparison.Ordinal);
    }
}
