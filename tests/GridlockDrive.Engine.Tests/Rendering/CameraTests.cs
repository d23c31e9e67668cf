using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly GameHost _host;

    public CameraTests()
    {
        RunState.Reset();
        _host = new GameHost(new HeadlessBackend(540, 960));
    }

    public void Dispose() => _host.Dispose();

    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f, string tag = Camera.MainCameraTag)
    {
        var go = new GameObject("Camera") { tag = tag };
        go.transform.SetPositionAndRotation(position, Quat.Euler(euler));
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        return cam;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3, float> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, 60f },
        { new Vector3(10f, 40f, -20f), new Vector3(60f, 0f, 0f), 45f },
        { new Vector3(-3f, 7f, 12f), new Vector3(35f, 140f, 10f), 30f },
        { new Vector3(0f, 78f, -30f), new Vector3(68f, -20f, 0f), 90f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void ViewportConversionsRoundTripAndCentreIsHalfHalf(Vector3 position, Vector3 euler, float fov)
    {
        var cam = MakeCamera(position, euler, fov);
        var t = cam.transform;

        var ahead = t.position + t.forward * 17f;
        Near(new Vector3(0.5f, 0.5f, 17f), cam.WorldToViewportPoint(ahead));

        foreach (var v in new[] { new Vector3(0.1f, 0.9f, 3f), new Vector3(0.75f, 0.2f, 40f), new Vector3(1f, 1f, 0.5f), new Vector3(-0.3f, 1.4f, 12f) })
        {
            var world = cam.ViewportToWorldPoint(v);
            Near(v, cam.WorldToViewportPoint(world), 1e-3f * MathF.Max(1f, v.Z));
            var screen = cam.WorldToScreenPoint(world);
            Near(world, cam.ScreenToWorldPoint(screen), 1e-3f * MathF.Max(1f, v.Z));
        }
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void RayThroughThePixelOfAPointPassesThroughIt(Vector3 position, Vector3 euler, float fov)
    {
        var cam = MakeCamera(position, euler, fov);
        var target = cam.ViewportToWorldPoint(new Vector3(0.3f, 0.65f, 25f));
        var screen = cam.WorldToScreenPoint(target);

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        var along = Vector3.Dot(target - ray.origin, ray.direction);
        Assert.True(along > 0f, "the point is in front of the ray's origin");
        Near(target, ray.GetPoint(along), 2e-3f);
        // Rays start on the near plane.
        Assert.Equal(cam.nearClipPlane, cam.WorldToViewportPoint(ray.origin).Z, 3);
    }

    [Fact]
    public void EdgesOfTheScreenAreTheEdgesOfTheFieldOfView()
    {
        // 90° vertical on a 540x960 window: tan(45°) = 1, so at distance d the view is d high each way and d·aspect wide.
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, 90f);
        var aspect = 540f / 960f;
        Near(new Vector3(0.5f, 1f, 10f), cam.WorldToViewportPoint(new Vector3(0f, 10f, 10f)));
        Near(new Vector3(1f, 0.5f, 10f), cam.WorldToViewportPoint(new Vector3(10f * aspect, 0f, 10f)));
        Near(new Vector3(0f, 0f, 10f), cam.WorldToViewportPoint(new Vector3(-10f * aspect, -10f, 10f)));

        var top = cam.ScreenPointToRay(new Vector2(270f, 960f));
        Near(Vector3.Normalize(new Vector3(0f, 1f, 1f)), top.direction);
        var right = cam.ScreenPointToRay(new Vector2(540f, 480f));
        Near(Vector3.Normalize(new Vector3(aspect, 0f, 1f)), right.direction);
    }

    [Fact]
    public void ScreenSidesFollowTheCameraAndPointsBehindHaveNegativeDepth()
    {
        var cam = MakeCamera(new Vector3(4f, 20f, -6f), new Vector3(50f, 30f, 0f));
        var t = cam.transform;
        var ahead = t.position + t.forward * 10f;
        Assert.True(cam.WorldToViewportPoint(ahead + t.right).X > 0.5f);
        Assert.True(cam.WorldToViewportPoint(ahead + t.up).Y > 0.5f);
        Assert.True(cam.WorldToViewportPoint(t.position - t.forward * 5f).Z < 0f);
    }

    [Fact]
    public void ProjectionMapsNearAndFarToOpenGlDepthRange()
    {
        var cam = MakeCamera(new Vector3(1f, 2f, 3f), new Vector3(20f, 70f, 0f));
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 200f;
        var t = cam.transform;
        float Depth(float d)
        {
            var clip = Vector4.Transform(new Vector4(t.position + t.forward * d, 1f), cam.viewProjectionMatrix);
            return clip.Z / clip.W;
        }

        Assert.Equal(-1f, Depth(0.5f), 4);
        Assert.Equal(1f, Depth(200f), 3);
        Assert.InRange(Depth(20f), -1f, 1f);
        // The view looks down -z, as OpenGL expects.
        Assert.True(Vector3.Transform(t.position + t.forward, cam.worldToCameraMatrix).Z < 0f);
    }

    [Fact]
    public void MatricesFollowTheTransformAndTheWindow()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var before = cam.WorldToViewportPoint(new Vector3(1f, 0f, 10f));
        cam.transform.position = new Vector3(1f, 0f, 0f);
        Assert.Equal(0.5f, cam.WorldToViewportPoint(new Vector3(1f, 0f, 10f)).X, 4);
        cam.transform.position = Vector3.Zero;
        ((HeadlessBackend)_host.backend).Resize(960, 960);
        _host.RunFrame();
        Assert.True(cam.WorldToViewportPoint(new Vector3(1f, 0f, 10f)).X < before.X, "a wider window shows more, so the point moves towards the centre");
    }

    [Fact]
    public void MainIsTheFirstEnabledTaggedCameraElseTheFirstCamera()
    {
        Assert.Null(Camera.main);
        var plain = MakeCamera(Vector3.Zero, Vector3.Zero, tag: GameObject.Untagged);
        Assert.Same(plain, Camera.main);
        var tagged = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Same(plain, Camera.main);
        tagged.enabled = true;
        tagged.gameObject.SetActive(false);
        Assert.Same(plain, Camera.main);
        tagged.gameObject.SetActive(true);
        Assert.Same(tagged, Camera.main);
        GameObject.DestroyImmediate(tagged.gameObject);
        Assert.Same(plain, Camera.main);
    }

    [Fact]
    public void FrustumCullsWhatIsOutOfView()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, 60f);
        cam.farClipPlane = 100f;
        Assert.True(cam.IsSphereVisible(new Vector3(0f, 0f, 10f), 0.1f));
        Assert.False(cam.IsSphereVisible(new Vector3(0f, 0f, -10f), 1f));
        Assert.False(cam.IsSphereVisible(new Vector3(0f, 0f, 150f), 1f));
        Assert.False(cam.IsSphereVisible(new Vector3(0f, 20f, 10f), 1f));
        // Centre outside the top plane, but the sphere reaches over it.
        var top = MathF.Tan(30f * Mathf.Deg2Rad) * 10f;
        Assert.True(cam.IsSphereVisible(new Vector3(0f, top + 0.5f, 10f), 1f));
        Assert.True(cam.IsVisible(new Bounds(new Vector3(0f, 0f, 50f), new Vector3(2f))));
    }

    [Fact]
    public void LayersOutsideTheCullingMaskAreNotDrawn()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.cullingMask = (1 << 0) | (1 << 12);
        Assert.True(cam.Draws(12));
        Assert.False(cam.Draws(5));
        var go = new GameObject("thing") { layer = 5 };
        Assert.False(RenderSystem.IsDrawnBy(go, cam));
        go.layer = 12;
        Assert.True(RenderSystem.IsDrawnBy(go, cam));
        go.SetActive(false);
        Assert.False(RenderSystem.IsDrawnBy(go, cam));
    }

    [Fact]
    public void BadSettingsAreRefusedByName()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Equal("fieldOfView", Assert.Throws<ArgumentOutOfRangeException>(() => cam.fieldOfView = 0f).ParamName);
        Assert.Equal("fieldOfView", Assert.Throws<ArgumentOutOfRangeException>(() => cam.fieldOfView = 180f).ParamName);
        Assert.Equal("nearClipPlane", Assert.Throws<ArgumentOutOfRangeException>(() => cam.nearClipPlane = cam.farClipPlane).ParamName);
        Assert.Equal("farClipPlane", Assert.Throws<ArgumentOutOfRangeException>(() => cam.farClipPlane = 0.01f).ParamName);
        Assert.Equal("aspect", Assert.Throws<ArgumentOutOfRangeException>(() => cam.aspect = -1f).ParamName);
        Assert.Equal(60f, cam.fieldOfView);
    }
}
