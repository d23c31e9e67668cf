using System.Runtime.CompilerServices;

namespace GridlockDrive.Engine.Rendering;

/// <summary>
/// What a backend reads to draw the world: the main camera, the lights, the scene's look and every
/// enabled renderer on an active object. Each is a read-only view straight over the engine's own
/// lists and objects, so nothing is copied or allocated per frame and a backend cannot change what
/// it draws. Layers, culling and draw order are the backend's to decide.
/// </summary>
public static class RenderView
{
    /// <summary>The camera the world is drawn from, or null when the scene has none.</summary>
    public static CameraView? camera => Camera.main is { } c ? new CameraView(c) : null;

    /// <summary>Enabled lights, at most <see cref="Light.MaxLights"/> of which light a frame.</summary>
    public static LightList lights => default;

    public static LookView look => default;

    public static MeshDrawList meshes => default;

    public static BlobShadowList blobShadows => default;

    public static SpriteDrawList sprites => default;

    public static TrailDrawList trails => default;

    public static ParticleDrawList particles => default;
}

public readonly struct CameraView
{
    private readonly Camera _c;

    internal CameraView(Camera camera) => _c = camera;

    public Matrix4x4 worldToCameraMatrix => _c.worldToCameraMatrix;

    public Matrix4x4 projectionMatrix => _c.projectionMatrix;

    public Matrix4x4 viewProjectionMatrix => _c.viewProjectionMatrix;

    public Frustum frustum => _c.frustum;

    public Vector3 position => _c.transform.position;

    public Vector3 right => _c.transform.right;

    public Vector3 up => _c.transform.up;

    public CameraClearFlags clearFlags => _c.clearFlags;

    public Color backgroundColor => _c.backgroundColor;

    /// <summary>True when objects on <paramref name="layer"/> are in the camera's culling mask.</summary>
    public bool Draws(int layer) => _c.Draws(layer);
}

public readonly struct LightView
{
    private readonly Light _l;

    internal LightView(Light light) => _l = light;

    /// <summary>The direction the light travels in, in world space.</summary>
    public Vector3 direction => _l.direction;

    public Color color => _l.color;

    public float intensity => _l.intensity;
}

public readonly struct LightList
{
    public int Count => Light.allLights.Count;

    public LightView this[int index] => new(Light.allLights[index]);
}

/// <summary>The scene-wide look of <see cref="RenderSettings"/>, read-only.</summary>
public readonly struct LookView
{
    public Color ambientSkyColor => RenderSettings.ambientSkyColor;

    public Color ambientGroundColor => RenderSettings.ambientGroundColor;

    public bool fog => RenderSettings.fog;

    public Color fogColor => RenderSettings.fogColor;

    public float fogStartDistance => RenderSettings.fogStartDistance;

    public float fogEndDistance => RenderSettings.fogEndDistance;

    public Color skyTopColor => RenderSettings.skyTopColor;

    public Color skyBottomColor => RenderSettings.skyBottomColor;

    public Color shadowColor => RenderSettings.shadowColor;

    public float shadowPlaneHeight => RenderSettings.shadowPlaneHeight;
}

/// <summary>A mesh's data for upload. Equal views are the same mesh, so a backend can key its GPU copy on one.</summary>
public readonly struct MeshData : IEquatable<MeshData>
{
    private readonly Mesh _m;

    internal MeshData(Mesh mesh) => _m = mesh;

    public string name => _m.name;

    /// <summary>Changes whenever the mesh does: upload again.</summary>
    public int version => _m.version;

    public int vertexCount => _m.vertexCount;

    public int subMeshCount => _m.subMeshCount;

    public Bounds bounds => _m.bounds;

    public ReadOnlySpan<Vector3> vertices => _m.vertices;

    /// <summary>One per vertex, or empty (lit as facing up).</summary>
    public ReadOnlySpan<Vector3> normals => _m.normals;

    /// <summary>One per vertex, or empty.</summary>
    public ReadOnlySpan<Vector2> uv => _m.uv;

    /// <summary>One per vertex, or empty (white).</summary>
    public ReadOnlySpan<Color> colors => _m.colors;

    public ReadOnlySpan<int> GetTriangles(int subMesh) => _m.GetTriangles(subMesh);

    /// <summary>Throws when the arrays do not fit together; call before uploading.</summary>
    public void Validate() => _m.Validate();

    public bool Equals(MeshData other) => ReferenceEquals(_m, other._m);

    public override bool Equals(object? obj) => obj is MeshData other && Equals(other);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(_m);

    public static bool operator ==(MeshData a, MeshData b) => a.Equals(b);

    public static bool operator !=(MeshData a, MeshData b) => !a.Equals(b);

    public override string ToString() => _m.ToString();
}

/// <summary>A texture's pixels for upload. Equal views are the same texture.</summary>
public readonly struct TextureData : IEquatable<TextureData>
{
    private readonly Texture _t;

    /// <summary>A view of a texture the backend holds itself (a default one, say).</summary>
    public TextureData(Texture texture) => _t = texture ?? throw new ArgumentNullException(nameof(texture));

    public string name => _t.name;

    public int width => _t.width;

    public int height => _t.height;

    /// <summary>Changes whenever the pixels do: upload again.</summary>
    public int version => _t.version;

    /// <summary>The PNG to decode, or null for pixels made in code.</summary>
    public string? filePath => _t.filePath;

    /// <summary>Pixels made in code, which <see cref="pixels"/> holds; false for a file texture.</summary>
    public bool isReadable => _t.isReadable;

    /// <summary>RGBA bytes, row 0 at the bottom; empty for a file texture.</summary>
    public ReadOnlySpan<byte> pixels => _t.pixelsOrNull;

    public FilterMode filterMode => _t.filterMode;

    public TextureWrapMode wrapMode => _t.wrapMode;

    public bool Equals(TextureData other) => ReferenceEquals(_t, other._t);

    public override bool Equals(object? obj) => obj is TextureData other && Equals(other);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(_t);

    public static bool operator ==(TextureData a, TextureData b) => a.Equals(b);

    public static bool operator !=(TextureData a, TextureData b) => !a.Equals(b);

    public override string ToString() => _t.ToString();
}

/// <summary>How a surface is drawn. Equal views are the same material.</summary>
public readonly struct MaterialView : IEquatable<MaterialView>
{
    private readonly Material _m;

    internal MaterialView(Material material) => _m = material;

    public string name => _m.name;

    /// <summary>Tells materials apart cheaply, so everything of one material can be drawn together.</summary>
    public int sortKey => _m.sortKey;

    public Color color => _m.color;

    public Color specularColor => _m.specularColor;

    public Color emissionColor => _m.emissionColor;

    /// <summary>The Blinn-Phong exponent.</summary>
    public float shininess => _m.shininess;

    public bool unlit => _m.unlit;

    public bool transparent => _m.transparent;

    public bool doubleSided => _m.doubleSided;

    /// <summary>Among transparent surfaces, lower queues draw first.</summary>
    public int renderQueue => _m.renderQueue;

    public TextureData? mainTexture => _m.mainTexture is { } t ? new TextureData(t) : null;

    public Vector2 mainTextureScale => _m.mainTextureScale;

    public Vector2 mainTextureOffset => _m.mainTextureOffset;

    public bool Equals(MaterialView other) => ReferenceEquals(_m, other._m);

    public override bool Equals(object? obj) => obj is MaterialView other && Equals(other);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(_m);

    public static bool operator ==(MaterialView a, MaterialView b) => a.Equals(b);

    public static bool operator !=(MaterialView a, MaterialView b) => !a.Equals(b);

    public override string ToString() => _m.ToString();
}

/// <summary>A mesh renderer as drawn: its mesh, its object's pose and layer, a material per sub-mesh, its blob shadow.</summary>
public readonly struct MeshDraw
{
    private readonly MeshRenderer _r;

    internal MeshDraw(MeshRenderer renderer) => _r = renderer;

    /// <summary>Null when the renderer has no mesh yet.</summary>
    public MeshData? mesh => _r.mesh is { } m ? new MeshData(m) : null;

    public int layer => _r.gameObject.layer;

    public Matrix4x4 localToWorldMatrix => _r.transform.localToWorldMatrix;

    public Vector3 position => _r.transform.position;

    public Vector3 forward => _r.transform.forward;

    /// <summary>The material of sub-mesh <paramref name="subMesh"/> (the last one for sub-meshes beyond).</summary>
    public MaterialView GetMaterial(int subMesh) => new(_r.DrawMaterial(subMesh));

    /// <summary>The sphere around the mesh placed by <paramref name="world"/>; call only with a mesh.</summary>
    public float GetBoundingSphere(in Matrix4x4 world, out Vector3 centre)
    {
        var b = (_r.mesh ?? throw new InvalidOperationException($"{_r} has no mesh")).bounds;
        centre = Vector3.Transform(b.center, world);
        return b.extents.Length() * Renderer.MaxScale(world);
    }

    public bool castShadow => _r.castShadow;

    /// <summary>The shadow's world size: the one set, or the mesh's footprint a little larger.</summary>
    public Vector2 shadowSize => _r.EffectiveShadowSize();

    public Vector3 shadowOffset => _r.shadowOffset;
}

public readonly struct BlobShadowDraw
{
    private readonly BlobShadow _s;

    internal BlobShadowDraw(BlobShadow shadow) => _s = shadow;

    public int layer => _s.gameObject.layer;

    public Vector3 position => _s.transform.position;

    public Vector3 forward => _s.transform.forward;

    public Vector3 offset => _s.offset;

    public Vector2 size => _s.size;

    public float opacity => _s.opacity;

    public float fadeHeight => _s.fadeHeight;
}

public readonly struct SpriteDraw
{
    private readonly SpriteRenderer _r;

    internal SpriteDraw(SpriteRenderer renderer) => _r = renderer;

    /// <summary>False when there is no sprite to draw.</summary>
    public bool hasSprite => _r.sprite != null;

    public int layer => _r.gameObject.layer;

    public Bounds bounds => _r.bounds;

    public int sortingOrder => _r.sortingOrder;

    public Matrix4x4 localToWorldMatrix => _r.transform.localToWorldMatrix;

    public SpriteAlignment alignment => _r.alignment;

    public Vector2 size => _r.size;

    public bool flipX => _r.flipX;

    public bool flipY => _r.flipY;

    /// <summary>The sprite's colour times the material's base colour.</summary>
    public Color tint => _r.color * _r.DrawMaterial(0).color;

    public TextureData texture => new(Sprite().texture);

    public Vector2 pivot => Sprite().pivot;

    /// <summary>(u0, v0) bottom left to (u1, v1) top right of the sprite's region.</summary>
    public Vector4 uvRect => Sprite().uvRect;

    private Sprite Sprite() => _r.sprite ?? throw new InvalidOperationException($"{_r} has no sprite");
}

public readonly struct TrailDraw
{
    private readonly TrailRenderer _r;

    internal TrailDraw(TrailRenderer renderer) => _r = renderer;

    public int layer => _r.gameObject.layer;

    /// <summary>While emitting, the object's own position is the ribbon's newest point.</summary>
    public bool emitting => _r.emitting;

    public Vector3 position => _r.transform.position;

    /// <summary>Laid points, oldest first.</summary>
    public int positionCount => _r.positionCount;

    public Vector3 GetPosition(int index) => _r.GetPosition(index);

    public float GetAge(int index) => _r.GetAge(index);

    /// <summary>Seconds a point stays.</summary>
    public float time => _r.time;

    public float startWidth => _r.startWidth;

    public float endWidth => _r.endWidth;

    public TrailAlignment alignment => _r.alignment;

    /// <summary>The colour at <paramref name="t"/>, 0 at the object to 1 at the tail.</summary>
    public Color ColorAt(float t) => _r.colorGradient.Evaluate(t);

    public MaterialView material => new(_r.DrawMaterial(0));
}

public readonly struct ParticleDraw
{
    private readonly ParticleBurst _b;

    internal ParticleDraw(ParticleBurst burst) => _b = burst;

    public int layer => _b.gameObject.layer;

    public int particleCount => _b.particleCount;

    public ReadOnlySpan<Particle> particles => _b.particles;

    public float SizeOf(in Particle p) => _b.SizeOf(p);

    public Color ColorOf(in Particle p) => _b.ColorOf(p);

    public bool additive => _b.additive;

    public MaterialView material => new(_b.DrawMaterial(0));
}

// One list per kind, each a window on the registry the renderers keep themselves in.

public readonly struct MeshDrawList
{
    public int Count => RenderRegistry.meshes.Count;

    public MeshDraw this[int index] => new(RenderRegistry.meshes[index]);
}

public readonly struct BlobShadowList
{
    public int Count => RenderRegistry.shadows.Count;

    public BlobShadowDraw this[int index] => new(RenderRegistry.shadows[index]);
}

public readonly struct SpriteDrawList
{
    public int Count => RenderRegistry.sprites.Count;

    public SpriteDraw this[int index] => new(RenderRegistry.sprites[index]);
}

public readonly struct TrailDrawList
{
    public int Count => RenderRegistry.trails.Count;

    public TrailDraw this[int index] => new(RenderRegistry.trails[index]);
}

public readonly struct ParticleDrawList
{
    public int Count => RenderRegistry.particles.Count;

    public ParticleDraw this[int index] => new(RenderRegistry.particles[index]);
}
