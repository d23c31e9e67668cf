using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Game.Level;

public enum PoolObjectType
{
    Road = 0,
    Edge = 1,
    MiddleLine = 2,
}

/// <summary>Marks a pooled road piece with its place in its pool.</summary>
public sealed class PoolObject : Component
{
    public PoolObjectType type;
    public int poolIndex;
}

/// <summary>
/// The road squares, kerbs and centre lines of every level. Built once, kept across scene loads, and
/// reused: a level takes pieces and the next level releases them all. Pieces stay children of the pool;
/// they are placed and turned, never reparented.
/// </summary>
public sealed class LevelPool : Component
{
    public const string RoadTemplateName = "Road Unit";
    public const string EdgeTemplateName = "EdgeTemp";
    public const string MiddleLineTemplateName = "Double Road Middle Line";

    public static readonly IReadOnlyList<int> PrebuiltCounts = new[] { 200, 300, 100 };

    private static readonly string[] TemplateNames = { RoadTemplateName, EdgeTemplateName, MiddleLineTemplateName };

    private readonly List<PoolObject>[] _pieces = { new(), new(), new() };
    private readonly List<bool>[] _free = { new(), new(), new() };

    // Pieces are only ever freed all at once, so everything below this index is known to be in use.
    private readonly int[] _firstMaybeFree = new int[3];
    private readonly Template[] _templates = new Template[3];

    public static LevelPool? instance { get; private set; }


    internal static void ResetForNewRun() => instance = null;

    /// <summary>The live pool, or a new one on an object kept across loads.</summary>
    public static LevelPool Create()
    {
        if (instance is { isAlive: true })
        {
            return instance;
        }
        return new GameObject("LevelPool").AddComponent<LevelPool>();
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
        for (var t = 0; t < 3; t++)
        {
            _templates[t] = Templates.Get(TemplateNames[t]);
            for (var i = 0; i < PrebuiltCounts[t]; i++)
            {
                Build((PoolObjectType)t).gameObject.SetActive(false);
                _free[t].Add(true);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Pieces of one type, in pool order, used and free.</summary>
    public IReadOnlyList<PoolObject> Pieces(PoolObjectType type) => _pieces[CheckType(type)];

    public int CountInUse(PoolObjectType type)
    {
        var used = 0;
        foreach (var free in _free[CheckType(type)])
        {
            if (!free)
            {
                used++;
            }
        }
        return used;
    }

    /// <summary>The first free piece of <paramref name="type"/>, active; the pool grows when none is free.</summary>
    public GameObject GetPoolObject(PoolObjectType type) => GetPoolObjectInternal(CheckType(type));

    private GameObject GetPoolObjectInternal(int t)
    {
        var free = _free[t];
        for (var i = _firstMaybeFree[t]; i < free.Count; i++)
        {
            if (free[i])
            {
                free[i] = false;
                _firstMaybeFree[t] = i + 1;
                var piece = _pieces[t][i].gameObject;
                piece.SetActive(true);
                return piece;
            }
        }
        var grown = Build((PoolObjectType)t);
        free.Add(false);
        _firstMaybeFree[t] = free.Count;
        return grown.gameObject;
    }

    /// <summary>Takes a piece and puts it at a world pose.</summary>
    public GameObject Place(PoolObjectType type, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        var piece = GetPoolObject(type);
        piece.transform.SetPositionAndRotation(position, rotation);
        return piece;
    }

    public void ResetPools()
    {
        if (StaticBatching.IsCombined(gameObject))
        {
            StaticBatching.Release(gameObject);
        }
        for (var t = 0; t < 3; t++)
        {
            ResetPool(t);
        }
    }

    private void ResetPool(int t)
    {
        var pieces = _pieces[t];
        var free = _free[t];
        for (var i = 0; i < pieces.Count; i++)
        {
            pieces[i].gameObject.SetActive(false);
            free[i] = true;
        }
        _firstMaybeFree[t] = 0;
    }

    /// <summary>
    /// Merges the pieces in use into a few meshes once a level is laid out: several hundred squares,
    /// kerbs and lines then cost a handful of draws. The next <see cref="ResetPools"/> undoes it.
    /// </summary>
    public int CombineInUse()
    {
        if (StaticBatching.IsCombined(gameObject))
        {
            StaticBatching.Release(gameObject);
        }
        return StaticBatching.Combine(gameObject);
    }

    private PoolObject Build(PoolObjectType type)
    {
        var t = (int)type;
        var go = GameObject.Instantiate(_templates[t], transform);
        var marker = go.GetComponent<PoolObject>() ?? go.AddComponent<PoolObject>();
        marker.type = type;
        marker.poolIndex = _pieces[t].Count;
        _pieces[t].Add(marker);
        return marker;
    }

    private static int CheckType(PoolObjectType type)
    {
        if (type is < PoolObjectType.Road or > PoolObjectType.MiddleLine)
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "a pool piece is Road, Edge or MiddleLine");
        }
        return (int)type;
    }
}
