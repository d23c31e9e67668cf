namespace GridlockDrive.Engine.Core;

/// <summary>A named node of the scene graph that carries components. Every object has a <see cref="Transform"/>.</summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components;
    private bool _activeSelf = true;
    private int _layer;

    /// <param name="componentCapacity">How many components the object will carry, its Transform included. A template
    /// that knows its count sizes the list once instead of growing it through throw-away arrays.</param>
    public GameObject(string name = "GameObject", int componentCapacity = 4)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(componentCapacity, 1);
        _components = new List<Component>(componentCapacity);
        this.name = name;
        transform = new Transform();
        _components.Add(transform);
        transform.gameObject = this;
        transform.awakened = true;
        scene = SceneManager.EnsureActiveScene();
        scene.AddRoot(this);
        World.Register(this);
    }

    public string name { get; set; }

    public string tag { get; set; } = Untagged;

    /// <summary>Physics and ray-cast layer, 0 to 31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(layer), value, "layers are 0 to 31");
            }
            _layer = value;
        }
    }

    public Transform transform { get; }

    public Scene? scene { get; private set; }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (isDestroyed)
            {
                return false;
            }
            for (var t = transform; t != null; t = t.parent)
            {
                if (!t.gameObject._activeSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>True once a destroy of this object has been carried out (at the end of the frame of the call).</summary>
    public bool isDestroyed { get; internal set; }

    /// <summary>True from the moment Destroy is called on this object.</summary>
    public bool isDestroyPending { get; internal set; }

    public IReadOnlyList<Component> components => _components;

    // The list itself, so the engine's own walks over every object do not box an enumerator each.
    internal List<Component> componentList => _components;

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.Name}' is not a concrete component type", nameof(type));
        }
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"cannot create '{type.Name}'"));
        return AttachComponent(c);
    }

    private Component AttachComponent(Component c)
    {
        if (isDestroyed)
        {
            throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object '{name}'");
        }
        if (c is Transform)
        {
            throw new InvalidOperationException($"'{name}' already has its Transform");
        }
        c.gameObject = this;
        c.flags = LifecycleCache.For(c.GetType());
        _components.Add(c);
        World.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.destroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.destroyed)
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>This object first, then its descendants depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in transform.childList)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return;
        }
        foreach (var c in _components)
        {
            if (c is T t && !c.destroyed)
            {
                into.Add(t);
            }
        }
        foreach (var child in transform.childList)
        {
            child.gameObject.CollectInChildren(into, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }
        var wasActive = activeInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveChanged(wasActive);
    }

    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        var nowActive = activeInHierarchy;
        if (wasActive != nowActive)
        {
            World.PropagateActive(this, nowActive);
        }
    }

    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        foreach (var child in transform.childList)
        {
            child.gameObject.SetSceneRecursive(s);
        }
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    // ---- static API in the engine's usual shape ----

    /// <summary>Destroys the object and its children at the end of the frame (or after a delay of scaled time).</summary>
    public static void Destroy(GameObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj.isDestroyed)
        {
            return;
        }
        if (delaySeconds > 0f)
        {
            Timers.Delay(delaySeconds, () => Destroy(obj));
            return;
        }
        World.QueueDestroy(obj);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null)
        {
            return;
        }
        if (component is Transform)
        {
            throw new InvalidOperationException("a Transform cannot be destroyed; destroy its object");
        }
        World.QueueDestroy(component);
    }

    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj != null && !obj.isDestroyed)
        {
            World.DestroyNow(obj);
        }
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => SceneManager.MoveToPersistent(obj);

    /// <summary>Builds the template registered under <paramref name="templateName"/> and places it under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(string templateName, Transform? parent = null) =>
        Instantiate(Templates.Get(templateName), parent);

    public static GameObject Instantiate(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        using var batch = World.BeginConstruction();
        var go = template.Build();
        if (parent != null)
        {
            go.transform.SetParent(parent, false);
        }
        return go;
    }

    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        using var batch = World.BeginConstruction();
        var go = template.Build();
        if (parent != null)
        {
            go.transform.SetParent(parent, false);
        }
        go.transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    public static GameObject? Find(string name) => World.FindByName(name);

    public static GameObject? FindWithTag(string tag) => World.FindWithTag(tag);

    public static List<GameObject> FindGameObjectsWithTag(string tag) => World.FindAllWithTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => name;
}
