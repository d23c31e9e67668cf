using GridlockDrive.Engine.Hosting;
using Ray = GridlockDrive.Engine.Core.Ray;

namespace GridlockDrive.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Skybox,

    /// <summary>A flat <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor,
}

/// <summary>
/// A perspective camera looking along its transform's forward (+z). Its matrices are the ones the
/// backend draws with, so every conversion here agrees with the picture to the pixel.
/// Matrices are in the System.Numerics row-vector convention: clip = world × view × projection.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> Enabled = new();

    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private float? _aspect;

    // Matrices are rebuilt only when the pose, the settings or the window change.
    private int _cachedTransformVersion = -1;
    private int _cachedSettingsVersion = -1;
    private int _settingsVersion;
    private float _cachedAspect;
    private Matrix4x4 _view;
    private Matrix4x4 _projection;
    private Matrix4x4 _viewProjection;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!(value > 0.01f && value < 179f))
            {
                throw new ArgumentOutOfRangeException(nameof(fieldOfView), value, "the field of view is between 0.01 and 179 degrees");
            }
            _fieldOfView = value;
            _settingsVersion++;
        }
    }

    public float nearClipPlane
    {
        get => _near;
        set
        {
            if (!(value > 0f) || value >= _far)
            {
                throw new ArgumentOutOfRangeException(nameof(nearClipPlane), value, $"the near plane is positive and closer than the far plane ({_far})");
            }
            _near = value;
            _settingsVersion++;
        }
    }

    public float farClipPlane
    {
        get => _far;
        set
        {
            if (!(value > _near) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(farClipPlane), value, $"the far plane is finite and farther than the near plane ({_near})");
            }
            _far = value;
            _settingsVersion++;
        }
    }

    /// <summary>Width over height; follows the window unless set.</summary>
    public float aspect
    {
        get => _aspect ?? (Screen.height > 0 ? (float)Screen.width / Screen.height : 1f);
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(aspect), value, "the aspect ratio is positive");
            }
            _aspect = value;
        }
    }

    /// <summary>Goes back to following the window's shape.</summary>
    public void ResetAspect() => _aspect = null;

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Layers drawn by this camera, one bit per layer.</summary>
    public int cullingMask { get; set; } = -1;

    public int pixelWidth => Screen.width;

    public int pixelHeight => Screen.height;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in Enabled)
            {
                if (c.gameObject.CompareTag(MainCameraTag))
                {
                    return c;
                }
            }
            return Enabled.Count > 0 ? Enabled[0] : null;
        }
    }

    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> allCameras => Enabled;

    protected internal override void OnEnable() => Enabled.Add(this);

    protected internal override void OnDisable() => Enabled.Remove(this);

    internal static void ResetAll() => Enabled.Clear();

    /// <summary>World to view space, with z mirrored so the view looks down −z as OpenGL expects.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            Refresh();
            return _view;
        }
    }

    /// <summary>OpenGL-style perspective: view space (−z forward) to clip space with depth −1..1.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            Refresh();
            return _projection;
        }
    }

    /// <summary><see cref="worldToCameraMatrix"/> × <see cref="projectionMatrix"/>.</summary>
    public Matrix4x4 viewProjectionMatrix
    {
        get
        {
            Refresh();
            return _viewProjection;
        }
    }

    private void Refresh()
    {
        var a = aspect;
        var t = transform;
        if (t.version == _cachedTransformVersion && _settingsVersion == _cachedSettingsVersion && a == _cachedAspect)
        {
            return;
        }
        _cachedTransformVersion = t.version;
        _cachedSettingsVersion = _settingsVersion;
        _cachedAspect = a;
        _view = BuildView(t.position, t.rotation);
        _projection = BuildProjection(_fieldOfView, a, _near, _far);
        _viewProjection = _view * _projection;
    }

    /// <summary>The view matrix of a camera at a pose: the inverse pose (scale ignored), then z mirrored.</summary>
    public static Matrix4x4 BuildView(Vector3 position, Quaternion rotation)
    {
        var inverse = Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));
        return inverse * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>OpenGL's perspective matrix written for row vectors.</summary>
    public static Matrix4x4 BuildProjection(float fieldOfViewDegrees, float aspectRatio, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * Mathf.Deg2Rad * 0.5f);
        var m = default(Matrix4x4);
        m.M11 = f / aspectRatio;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = -1f;
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    /// <summary>Viewport position (0..1 from the bottom left) and distance along the view axis.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjectionMatrix);
        var w = clip.W; // equals the distance along the view axis
        if (MathF.Abs(w) < 1e-12f)
        {
            w = w < 0f ? -1e-12f : 1e-12f;
        }
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, clip.W);
    }

    /// <summary>Window pixels (origin bottom left) and distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z along the view axis.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var tanHalf = MathF.Tan(_fieldOfView * Mathf.Deg2Rad * 0.5f);
        var z = viewport.Z;
        var local = new Vector3((viewport.X * 2f - 1f) * z * tanHalf * aspect, (viewport.Y * 2f - 1f) * z * tanHalf, z);
        var t = transform;
        return t.position + Vector3.Transform(local, t.rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z));

    /// <summary>A ray from the near plane through viewport (x, y); z is ignored.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var onNear = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, _near));
        return new Ray(onNear, onNear - transform.position);
    }

    /// <summary>A ray from the near plane through a window pixel position (origin bottom left, as input reports it).</summary>
    public Ray ScreenPointToRay(Vector3 screen) =>
        ViewportPointToRay(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, 0f));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>The six planes of the view volume, for culling many things against one camera.</summary>
    public Frustum frustum => new(viewProjectionMatrix);

    /// <summary>True when a sphere is at least partly inside the view volume.</summary>
    public bool IsSphereVisible(Vector3 center, float radius) => frustum.Intersects(center, radius);

    public bool IsVisible(Bounds worldBounds) => frustum.Intersects(worldBounds.center, worldBounds.extents.Length());

    /// <summary>True when layer <paramref name="layer"/> is in <see cref="cullingMask"/>.</summary>
    public bool Draws(int layer) => (cullingMask & (1 << layer)) != 0;
}

/// <summary>A view volume as six inward-facing planes (normal, distance), taken from a view-projection matrix.</summary>
public readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public Frustum(Matrix4x4 m)
    {
        // Row-vector convention: clip.x = dot(p, column 1) and so on; a point is inside when -w <= x <= w.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalise(c4 + c1);
        _right = Normalise(c4 - c1);
        _bottom = Normalise(c4 + c2);
        _top = Normalise(c4 - c2);
        _near = Normalise(c4 + c3);
        _far = Normalise(c4 - c3);
    }

    /// <summary>True when the sphere is at least partly inside.</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        var p = new Vector4(center, 1f);
        return Vector4.Dot(_left, p) >= -radius && Vector4.Dot(_right, p) >= -radius
            && Vector4.Dot(_bottom, p) >= -radius && Vector4.Dot(_top, p) >= -radius
            && Vector4.Dot(_near, p) >= -radius && Vector4.Dot(_far, p) >= -radius;
    }

    private static Vector4 Normalise(Vector4 plane)
    {
        var len = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return len > 0f ? plane / len : plane;
    }
}
