namespace GridlockDrive.Engine.Tweening;

/// <summary>Runs every live tween once per frame from the host's clock.</summary>
internal static class TweenEngine
{
    private static readonly List<Tween> Active = new(128);

    // Made this frame: they join from the next one.
    private static readonly List<Tween> Pending = new(32);

    private static readonly Predicate<Tween> IsGone = static t => t.killed || t.owner != null;

    /// <summary>Above zero while a sequence replays itself without firing callbacks.</summary>
    internal static int silent;

    public static void Register(Tween tween)
    {
        tween.createdFrame = Time.frameCount;
        Pending.Add(tween);
    }

    public static void Tick(float deltaTime, float unscaledDeltaTime)
    {
        var frame = Time.frameCount;
        if (Pending.Count > 0)
        {
            var kept = 0;
            for (var i = 0; i < Pending.Count; i++)
            {
                var t = Pending[i];
                if (IsGone(t))
                {
                    continue;
                }
                if (t.createdFrame < frame)
                {
                    Active.Add(t);
                }
                else
                {
                    Pending[kept++] = t;
                }
            }
            Pending.RemoveRange(kept, Pending.Count - kept);
        }

        // Callbacks may kill anything (only flags change here) and make new tweens (they go to Pending).
        var count = Active.Count;
        for (var i = 0; i < count && i < Active.Count; i++)
        {
            var t = Active[i];
            if (!t.killed && t.owner == null)
            {
                t.TickRoot(deltaTime, unscaledDeltaTime);
            }
        }
        Active.RemoveAll(IsGone);
    }

    public static int ActiveCount() => Count(Active) + Count(Pending);

    private static int Count(List<Tween> list)
    {
        var n = 0;
        foreach (var t in list)
        {
            if (!IsGone(t))
            {
                n++;
            }
        }
        return n;
    }

    public static bool AnyWithTarget(object target) => HasTarget(Active, target) || HasTarget(Pending, target);

    private static bool HasTarget(List<Tween> list, object target)
    {
        foreach (var t in list)
        {
            if (!IsGone(t) && Equals(t.targetObject, target))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Kills the live tweens with <paramref name="target"/> (all when null) that exist now.</summary>
    public static int KillMatching(object? target, bool complete)
    {
        // Completing fires callbacks that may add tweens; only those already here are taken.
        var activeCount = Active.Count;
        var pendingCount = Pending.Count;
        return KillIn(Active, activeCount, target, complete) + KillIn(Pending, pendingCount, target, complete);
    }

    private static int KillIn(List<Tween> list, int count, object? target, bool complete)
    {
        var n = 0;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            var t = list[i];
            if (IsGone(t) || (target != null && !Equals(t.targetObject, target)))
            {
                continue;
            }
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static void Reset()
    {
        Active.Clear();
        Pending.Clear();
        silent = 0;
        Tween.defaultEase = Ease.OutQuad;
    }
}
