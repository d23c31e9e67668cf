namespace GridlockDrive.Game.State;

/// <summary>
/// Grants, spends and shows counts. A delayed grant is stored at once but shown only as its fly-in
/// animation reports the pieces arriving: shown = stored − pending.
/// </summary>
public static class InventoryHelper
{
    public static readonly IReadOnlyList<InventoryItemType> inventoryItemTypes = new[]
    {
        InventoryItemType.Coins, InventoryItemType.RemoveVehicleBooster, InventoryItemType.GiveHintBooster, InventoryItemType.WheelSpinTicket,
    };

    private static readonly Dictionary<InventoryItemType, int> DelayedItems = new();
    private static readonly Dictionary<InventoryItemType, Action<int>?> Events = new();

    /// <summary>Displays registered for every kind together (soak figures).</summary>
    public static int trackerCount => Events.Values.Sum(d => d?.GetInvocationList().Length ?? 0);

    public static int GetDelayed(InventoryItemType type) => DelayedItems.GetValueOrDefault(type);

    /// <summary>The number a display shows for the kind.</summary>
    public static int GetShown(InventoryItemType type) => PersistenceManager.GetInventoryItem(type) - GetDelayed(type);

    public static void RegisterTracker(InventoryItemType type, Action<int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Events[type] = Events.GetValueOrDefault(type) + callback;
        callback(GetShown(type));
    }

    public static void RemoveTracker(InventoryItemType type, Action<int> callback) =>
        Events[type] = Events.GetValueOrDefault(type) - callback;

    public static void AddInventoryItem(InventoryItemType type, int amount, bool delayed)
    {
        PersistenceManager.AddInventoryItem(type, amount);
        if (delayed && amount > 0)
        {
            DelayedItems[type] = GetDelayed(type) + amount;
        }
        Notify(type);
    }

    public static void AddInventoryItem(RewardData rewardData, bool delayed)
    {
        ArgumentNullException.ThrowIfNull(rewardData);
        AddInventoryItem(rewardData.type, rewardData.amount, delayed);
    }

    public static void ReduceDelayed(InventoryItemType type, int amount)
    {
        DelayedItems[type] = Math.Max(0, GetDelayed(type) - amount);
        Notify(type);
    }

    public static void DecreaseInventoryItem(InventoryItemType type, int amount)
    {
        PersistenceManager.DecreaseInventoryItem(type, amount);
        Notify(type);
    }

    public static void SetInventoryItem(InventoryItemType type, int amount)
    {
        PersistenceManager.SetInventoryItem(type, amount);
        Notify(type);
    }

    /// <summary>Spends only when the stored count covers the amount.</summary>
    public static bool TrySpendInventoryItem(InventoryItemType type, int amount)
    {
        if (PersistenceManager.GetInventoryItem(type) < amount)
        {
            return false;
        }
        DecreaseInventoryItem(type, amount);
        return true;
    }

    public static string GetInventoryCounts() =>
        string.Join(",", inventoryItemTypes.Select(t => PersistenceManager.GetInventoryItem(t).ToString(CultureInfo.InvariantCulture)));

    private static void Notify(InventoryItemType type)
    {
        var callbacks = Events.GetValueOrDefault(type);
        if (callbacks == null)
        {
            return;
        }
        var shown = GetShown(type);
        foreach (var d in callbacks.GetInvocationList())
        {
            try
            {
                ((Action<int>)d)(shown);
            }
            catch (Exception e) when (!ExceptionPolicy.Rethrow)
            {
                ExceptionPolicy.Report(e, $"{type} display");
            }
        }
    }

    /// <summary>Pending amounts and displays live in memory only; a new run starts with none.</summary>
    internal static void ResetForNewRun()
    {
        DelayedItems.Clear();
        Events.Clear();
        StoredValues.ResetForNewRun();
    }
}

/// <summary>Count strings of rewards in the order of <see cref="InventoryHelper.inventoryItemTypes"/>.</summary>
public static class RewardDataExtensions
{
    public const string EmptyRewardString = "0,0,0,0";

    public static string AsRewardString(this RewardData data) => AsRewardString(new[] { data });

    public static string AsRewardString(this RewardData[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var sums = InventoryHelper.inventoryItemTypes.Select(t => data.Where(d => d.type == t).Sum(d => d.amount));
        return string.Join(",", sums.Select(s => s.ToString(CultureInfo.InvariantCulture)));
    }
}

/// <summary>A label that shows the count of one item kind.</summary>
public sealed class InventoryTracker : Component
{
    public InventoryItemType type = InventoryItemType.Coins;
    public Text? label;
    private Action<int>? _callback;

    public int shown { get; private set; }

    protected override void OnEnable()
    {
        label ??= GetComponent<Text>();
        _callback ??= Show;
        InventoryHelper.RegisterTracker(type, _callback);
    }

    protected override void OnDisable()
    {
        if (_callback != null)
        {
            InventoryHelper.RemoveTracker(type, _callback);
        }
    }

    private void Show(int value)
    {
        shown = value;
        if (label != null)
        {
            label.text = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
