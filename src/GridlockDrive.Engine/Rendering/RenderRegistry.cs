namespace GridlockDrive.Engine.Rendering;

/// <summary>
/// What the backend draws: every enabled renderer on an active object, kept up to date by the
/// renderers' own OnEnable/OnDisable so the draw path never walks the scene.
/// </summary>
internal static class RenderRegistry
{
    public static readonly RendererList<MeshRenderer> meshes = new();
    public static readonly RendererList<SpriteRenderer> sprites = new();
    public static readonly RendererList<ParticleBurst> particles = new();
    public static readonly RendererList<TrailRenderer> trails = new();
    public static readonly RendererList<BlobShadow> shadows = new();

    public static void Reset()
    {
        meshes.Clear();
        sprites.Clear();
        particles.Clear();
        trails.Clear();
        shadows.Clear();
    }
}

/// <summary>An unordered list with O(1) removal: each item remembers its slot.</summary>
internal sealed class RendererList<T> where T : class, IRegistered
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public void Add(T item)
    {
        if (item.registryIndex >= 0)
        {
            return;
        }
        item.registryIndex = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        var i = item.registryIndex;
        if (i < 0 || i >= _items.Count || !ReferenceEquals(_items[i], item))
        {
            return;
        }
        var last = _items.Count - 1;
        if (i != last)
        {
            _items[i] = _items[last];
            _items[i].registryIndex = i;
        }
        _items.RemoveAt(last);
        item.registryIndex = -1;
    }

    public void Clear()
    {
        foreach (var item in _items)
        {
            item.registryIndex = -1;
        }
        _items.Clear();
    }
}

internal interface IRegistered
{
    int registryIndex { get; set; }
}

/// <summary>Resets the static rendering state for a fresh engine.</summary>
public static class RenderSystem
{
    public static void Reset()
    {
        RenderRegistry.Reset();
        Camera.ResetAll();
        Light.ResetAll();
        RenderSettings.Reset();
        Renderer.ResetDefaults();
    }

    /// <summary>True when <paramref name="go"/> is drawn by <paramref name="camera"/>: active and on a layer it draws.</summary>
    public static bool IsDrawnBy(GameObject go, Camera camera) => go.activeInHierarchy && camera.Draws(go.layer);
}
