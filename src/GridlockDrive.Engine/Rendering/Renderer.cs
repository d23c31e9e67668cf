namespace GridlockDrive.Engine.Rendering;

/// <summary>
/// Base of everything drawn in the world. It is drawn while it is enabled, its object is active in
/// the hierarchy and the object's layer is in the camera's culling mask.
/// Materials are shared until <see cref="material"/> or <see cref="materials"/> is read, which gives
/// this renderer its own copies (once); <see cref="sharedMaterial"/> never copies.
/// </summary>
public abstract class Renderer : Component, IRegistered
{
    private static Material? _defaultLit;
    private static Material? _defaultUnlit;

    private Material[] _materials = Array.Empty<Material>();
    private bool[] _instanced = Array.Empty<bool>();

    int IRegistered.registryIndex { get; set; } = -1;

    /// <summary>Among transparent things, lower orders draw first (further back).</summary>
    public int sortingOrder { get; set; }

    /// <summary>The material a renderer without one uses: lit white for meshes, unlit see-through white for the rest.</summary>
    protected virtual Material defaultMaterial => _defaultLit ??= new Material("Default-Lit");

    internal static Material defaultUnlitMaterial => _defaultUnlit ??= new Material("Default-Unlit") { unlit = true, transparent = true, doubleSided = true };

    public Material sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : defaultMaterial;
        set
        {
            ArgumentNullException.ThrowIfNull(value, nameof(sharedMaterial));
            if (_materials.Length == 0)
            {
                _materials = new[] { value };
                _instanced = new bool[1];
            }
            else
            {
                _materials[0] = value;
                _instanced[0] = false;
            }
        }
    }

    /// <summary>The first material, made this renderer's own on first access.</summary>
    public Material material
    {
        get
        {
            if (_materials.Length == 0)
            {
                _materials = new[] { defaultMaterial };
                _instanced = new bool[1];
            }
            return Instance(0);
        }
        set => sharedMaterial = value;
    }

    public Material[] sharedMaterials
    {
        get => _materials.Length > 0 ? (Material[])_materials.Clone() : new[] { defaultMaterial };
        set
        {
            ArgumentNullException.ThrowIfNull(value, nameof(sharedMaterials));
            for (var i = 0; i < value.Length; i++)
            {
                if (value[i] == null)
                {
                    throw new ArgumentException($"material {i} of {this} is null", nameof(sharedMaterials));
                }
            }
            _materials = (Material[])value.Clone();
            _instanced = new bool[value.Length];
        }
    }

    /// <summary>Every material, each made this renderer's own on first access.</summary>
    public Material[] materials
    {
        get
        {
            if (_materials.Length == 0)
            {
                _ = material;
            }
            var result = new Material[_materials.Length];
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = Instance(i);
            }
            return result;
        }
        set => sharedMaterials = value;
    }

    public int materialCount => Math.Max(1, _materials.Length);

    /// <summary>The material of slot <paramref name="index"/> as drawn (no copy), the last one for slots beyond.</summary>
    internal Material DrawMaterial(int index) =>
        _materials.Length == 0 ? defaultMaterial : _materials[Math.Min(index, _materials.Length - 1)];

    private Material Instance(int index)
    {
        if (!_instanced[index])
        {
            _materials[index] = new Material(_materials[index]) { name = _materials[index].name + " (Instance)" };
            _instanced[index] = true;
        }
        return _materials[index];
    }

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds bounds { get; }

    protected internal override void OnEnable() => Register();

    protected internal override void OnDisable() => Unregister();

    private protected abstract void Register();

    private protected abstract void Unregister();

    /// <summary>Largest scale along the axes of a world matrix.</summary>
    internal static float MaxScale(in Matrix4x4 m) =>
        MathF.Sqrt(MathF.Max(
            m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
            MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    internal static void ResetDefaults()
    {
        _defaultLit = null;
        _defaultUnlit = null;
    }
}
