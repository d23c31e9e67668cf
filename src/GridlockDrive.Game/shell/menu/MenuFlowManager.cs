using Menu.MenuFlowItems;
using Nork;

namespace GridlockDrive.Game.Shell;

/// <summary>
/// Runs the menu's pop-ups one after another each time the menu starts. The play button is locked
/// from the start of a flow until the first step that allows input early, or until the flow ends.
/// Only the current step's completion moves the flow on; any other (late, repeated) is ignored.
/// </summary>
public sealed class MenuFlowManager : Component
{
    public const float START_DELAY = 0.4f;

    public static MenuFlowManager? Instance { get; private set; }


    internal static void ResetForNewRun() => Instance = null;

    /// <summary>Makes the steps of one flow; given whether the menu was reached by winning a level.</summary>
    public Func<bool, List<IFlowItem>> itemSource = MenuFlowItemList.Build;

    public bool flowInProgress { get; private set; }

    public int flowIndex { get; private set; }

    /// <summary>The steps of the running flow; null between flows.</summary>
    public List<IFlowItem>? flowItems { get; private set; }

    public bool earlyInputEnabled { get; private set; }

    // Each flow gets a number, so calls meant for an earlier flow find it gone.
    private int _flow;

    protected override void Awake()
    {
        if (Instance is { isAlive: true } && Instance != this)
        {
            GameObject.DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void StartFlow()
    {
        earlyInputEnabled = false;
        flowInProgress = true;
        Bus().TriggerEvent(EventName.FlowStarted);
        var flow = ++_flow;
        flowItems = itemSource(PersistenceManager.GetAfterWin())
            ?? throw new InvalidOperationException($"the {nameof(itemSource)} of {nameof(MenuFlowManager)} gave no list");
        flowIndex = 0;
        Invoke(() =>
        {
            if (flow == _flow)
            {
                ProcessCurrent(flow);
            }
        }, START_DELAY);
    }

    private void ProcessCurrent(int flow)
    {
        var items = flowItems!;
        if (flowIndex >= items.Count)
        {
            EndFlow();
            return;
        }
        var item = items[flowIndex];
        if (!earlyInputEnabled && item.DoesEnableInput())
        {
            earlyInputEnabled = true;
            Bus().TriggerEvent(EventName.FlowInputEnable);
        }
        var index = flowIndex;
        item.Process(() => OnItemComplete(flow, index));
    }

    private void OnItemComplete(int flow, int index)
    {
        if (flow != _flow || !flowInProgress || index != flowIndex)
        {
            return;
        }
        flowIndex++;
        ProcessCurrent(flow);
    }

    private void EndFlow()
    {
        flowInProgress = false;
        flowItems = null;
        if (!earlyInputEnabled)
        {
            earlyInputEnabled = true;
            Bus().TriggerEvent(EventName.FlowInputEnable);
        }
    }

    private static EventManager Bus() =>
        EventManager.Instance is { isAlive: true } bus
            ? bus
            : throw new InvalidOperationException($"the menu flow needs the {nameof(EventManager)}; the menu scene makes it");
}
