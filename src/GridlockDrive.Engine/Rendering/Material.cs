namespace GridlockDrive.Engine.Rendering;

/// <summary>
/// How a surface looks: base colour (times vertex colours and texture), Blinn-Phong specular, emission.
/// Shared by every renderer that holds it; <see cref="Renderer.material"/> makes a renderer its own copy.
/// </summary>
public sealed class Material
{
    public const string BaseColor = "_BaseColor";
    public const string SpecularColor = "_SpecularColor";
    public const string EmissionColor = "_EmissionColor";
    public const string Smoothness = "_Smoothness";
    public const string BaseMap = "_BaseMap";

    private const string ColorAlias = "_Color";
    private const string MainTexAlias = "_MainTex";

    private Color _base = Color.white;
    private Color _specular = new(0.2f, 0.2f, 0.2f);
    private Color _emission = Color.black;
    private float _smoothness = 0.5f;
    private static int _nextSortKey;

    public Material(string name = "Material")
    {
        this.name = name;
        sortKey = Interlocked.Increment(ref _nextSortKey);
    }

    /// <summary>A copy of <paramref name="source"/> with all its values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        sortKey = Interlocked.Increment(ref _nextSortKey);
        name = source.name;
        _base = source._base;
        _specular = source._specular;
        _emission = source._emission;
        _smoothness = source._smoothness;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        unlit = source.unlit;
        transparent = source.transparent;
        doubleSided = source.doubleSided;
        renderQueue = source.renderQueue;
    }

    public string name { get; set; }

    /// <summary>Tells materials apart cheaply, so the backend can draw everything of one material together.</summary>
    internal int sortKey { get; }

    /// <summary>"_BaseColor".</summary>
    public Color color
    {
        get => _base;
        set => _base = value;
    }

    /// <summary>"_SpecularColor": the tint and strength of highlights.</summary>
    public Color specularColor
    {
        get => _specular;
        set => _specular = value;
    }

    /// <summary>"_EmissionColor": light the surface gives off whatever the lighting (lamps, glows).</summary>
    public Color emissionColor
    {
        get => _emission;
        set => _emission = value;
    }

    /// <summary>"_Smoothness", 0..1: 0 gives broad dull highlights, 1 small sharp ones.</summary>
    public float smoothness
    {
        get => _smoothness;
        set
        {
            if (value < 0f || value > 1f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(smoothness), value, $"smoothness of material '{name}' is 0 to 1");
            }
            _smoothness = value;
        }
    }

    /// <summary>The Blinn-Phong exponent smoothness stands for.</summary>
    public float shininess => MathF.Pow(2f, 1f + 10f * _smoothness);

    /// <summary>"_BaseMap" (or "_MainTex"): multiplied with the base colour; none is plain white.</summary>
    public Texture? mainTexture { get; set; }

    public Vector2 mainTextureScale { get; set; } = Vector2.One;

    /// <summary>Shifts the texture; scrolling trails move it each frame.</summary>
    public Vector2 mainTextureOffset { get; set; }

    /// <summary>No lighting: the colour is drawn as it is (plus emission).</summary>
    public bool unlit { get; set; }

    /// <summary>Blended by the base colour's alpha and drawn after every opaque surface, far to near.</summary>
    public bool transparent { get; set; }

    /// <summary>Both sides of each triangle are drawn (flat cards, planes seen from below).</summary>
    public bool doubleSided { get; set; }

    /// <summary>Among transparent surfaces, lower queues draw first.</summary>
    public int renderQueue { get; set; }

    public bool HasProperty(string propertyName) => propertyName is BaseColor or ColorAlias or SpecularColor or EmissionColor or Smoothness or BaseMap or MainTexAlias;

    public void SetColor(string propertyName, Color value)
    {
        switch (propertyName)
        {
            case BaseColor or ColorAlias:
                _base = value;
                break;
            case SpecularColor:
                _specular = value;
                break;
            case EmissionColor:
                _emission = value;
                break;
            default:
                throw Unknown(propertyName, "colour", $"{BaseColor}, {SpecularColor}, {EmissionColor}");
        }
    }

    public Color GetColor(string propertyName) => propertyName switch
    {
        BaseColor or ColorAlias => _base,
        SpecularColor => _specular,
        EmissionColor => _emission,
        _ => throw Unknown(propertyName, "colour", $"{BaseColor}, {SpecularColor}, {EmissionColor}"),
    };

    public void SetFloat(string propertyName, float value)
    {
        if (propertyName != Smoothness)
        {
            throw Unknown(propertyName, "number", Smoothness);
        }
        smoothness = value;
    }

    public float GetFloat(string propertyName) =>
        propertyName == Smoothness ? _smoothness : throw Unknown(propertyName, "number", Smoothness);

    public void SetTexture(string propertyName, Texture? value)
    {
        if (propertyName is not (BaseMap or MainTexAlias))
        {
            throw Unknown(propertyName, "texture", BaseMap);
        }
        mainTexture = value;
    }

    public Texture? GetTexture(string propertyName) =>
        propertyName is BaseMap or MainTexAlias ? mainTexture : throw Unknown(propertyName, "texture", BaseMap);

    private ArgumentException Unknown(string propertyName, string kind, string known) =>
        new($"material '{name}' has no {kind} property '{propertyName}' (it has {known})", nameof(propertyName));

    public override string ToString() => $"Material '{name}'";
}
