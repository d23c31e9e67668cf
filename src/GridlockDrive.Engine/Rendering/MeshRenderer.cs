namespace GridlockDrive.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform, each sub-mesh with the material of the same slot.</summary>
public sealed class MeshRenderer : Renderer
{
    private Vector2 _shadowSize;

    public Mesh? mesh { get; set; }

    /// <summary>Lays a soft round shadow on the ground under the object.</summary>
    public bool castShadow { get; set; }

    /// <summary>Shadow size in world units across (object's x) and along (object's z); zero takes it from the mesh's footprint.</summary>
    public Vector2 shadowSize
    {
        get => _shadowSize;
        set
        {
            if (value.X < 0f || value.Y < 0f || !float.IsFinite(value.X + value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(shadowSize), value, "a shadow size is zero or more");
            }
            _shadowSize = value;
        }
    }

    /// <summary>World-space shift of the shadow from under the object (towards where the light throws it).</summary>
    public Vector3 shadowOffset { get; set; }

    public override Bounds bounds => mesh == null ? new Bounds(transform.position, Vector3.Zero) : mesh.bounds.Transformed(transform.localToWorldMatrix);

    /// <summary>The shadow's world size: set, or the footprint of the mesh under its scale, a little larger.</summary>
    internal Vector2 EffectiveShadowSize()
    {
        if (_shadowSize != Vector2.Zero || mesh == null)
        {
            return _shadowSize;
        }
        var m = transform.localToWorldMatrix;
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13);
        var sz = MathF.Sqrt(m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);
        var s = mesh.bounds.size;
        return new Vector2(s.X * sx, s.Z * sz) * 1.35f;
    }

    private protected override void Register() => RenderRegistry.meshes.Add(this);

    private protected override void Unregister() => RenderRegistry.meshes.Remove(this);
}

/// <summary>A soft round shadow on the ground under its object, fading as the object rises.</summary>
public sealed class BlobShadow : Component, IRegistered
{
    private Vector2 _size = new(1.5f, 1.5f);
    private float _opacity = 1f;
    private float _fadeHeight = 8f;

    int IRegistered.registryIndex { get; set; } = -1;

    /// <summary>World units across (object's x) and along (object's z).</summary>
    public Vector2 size
    {
        get => _size;
        set
        {
            if (!(value.X > 0f && value.Y > 0f) || !float.IsFinite(value.X + value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(size), value, "a blob shadow has a positive size");
            }
            _size = value;
        }
    }

    public Vector3 offset { get; set; }

    /// <summary>Multiplies the darkness of <see cref="RenderSettings.shadowColor"/>.</summary>
    public float opacity
    {
        get => _opacity;
        set => _opacity = Mathf.Clamp01(value);
    }

    /// <summary>At this height above the ground the shadow has faded out.</summary>
    public float fadeHeight
    {
        get => _fadeHeight;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(fadeHeight), value, "the fade height is positive");
            }
            _fadeHeight = value;
        }
    }

    protected internal override void OnEnable() => RenderRegistry.shadows.Add(this);

    protected internal override void OnDisable() => RenderRegistry.shadows.Remove(this);
}

public enum SpriteAlignment
{
    /// <summary>In the object's xy plane, facing its −z (a standing card).</summary>
    Vertical,

    /// <summary>Always square to the camera.</summary>
    Billboard,

    /// <summary>In the object's xz plane, facing up, the sprite's top towards the object's +z (arrows on roofs, marks on roads).</summary>
    Flat,
}

/// <summary>A textured quad in the world, drawn unlit and blended after the opaque scene.</summary>
public sealed class SpriteRenderer : Renderer
{
    private Vector2 _size = Vector2.One;

    public Sprite? sprite { get; set; }

    /// <summary>Multiplies the sprite's pixels (and the material's base colour).</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>World units across and up the sprite, before the object's scale.</summary>
    public Vector2 size
    {
        get => _size;
        set
        {
            if (!(value.X > 0f && value.Y > 0f) || !float.IsFinite(value.X + value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(size), value, "a sprite has a positive size");
            }
            _size = value;
        }
    }

    public bool flipX { get; set; }

    public bool flipY { get; set; }

    public SpriteAlignment alignment { get; set; } = SpriteAlignment.Vertical;

    protected override Material defaultMaterial => defaultUnlitMaterial;

    public override Bounds bounds
    {
        get
        {
            var m = transform.localToWorldMatrix;
            // The pivot may sit at a corner, so the quad reaches a whole diagonal away.
            var r = _size.Length() * MaxScale(m);
            return new Bounds(transform.position, new Vector3(2f * r));
        }
    }

    private protected override void Register() => RenderRegistry.sprites.Add(this);

    private protected override void Unregister() => RenderRegistry.sprites.Remove(this);
}
