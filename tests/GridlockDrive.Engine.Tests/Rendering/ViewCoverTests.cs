/*
 * Checks the two questions ViewCover answers about a ground mesh: whether it is a full flat
 * rectangle facing up, and whether that rectangle covers the whole camera view. It also checks the
 * size at which Raylib3DPass draws the world. The cover tests need the 540 by 960 headless host,
 * because its shape sets the camera's aspect ratio and so how wide the view is.
 */
using GridlockDrive.Engine.Raylib;
using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Engine.Tests.Rendering;

public sealed class ViewCoverTests : IDisposable
{
    private readonly GameHost _host;

    public ViewCoverTests()
    {
        // The reset comes before the new host, so that the host starts on clean static state.
        GameHost.ResetEngine();
        _host = new GameHost(new HeadlessBackend(540, 960));
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, bool> Meshes => new()
    {
        { "plane", true },
        { "plane in 6 x 6 cells", true },
        { "disc", false },
        { "box", false },
        { "upright quad", false },
        { "plane with a hole", false },
        { "plane facing down", false },
    };

    private static Mesh MakeMesh(string name)
    {
        switch (name)
        {
            case "plane":
                return MeshBuilder.Plane(new Vector2(40f, 60f));
            case "plane in 6 x 6 cells":
                return MeshBuilder.Plane(new Vector2(40f, 60f), 6);
            case "disc":
                return MeshBuilder.Disc(20f);
            case "box":
                return MeshBuilder.Box(40f, 1f, 60f);
            case "upright quad":
                return MeshBuilder.Quad(new Vector2(40f, 60f));
            case "plane with a hole":
            {
                // Three cells a side make nine cells of six indices each, so the middle one, the
                // fifth, holds indices 24 to 29.
                var mesh = MeshBuilder.Plane(new Vector2(40f, 60f), 3);
                var tris = mesh.GetTriangles(0).ToArray();
                // Drop the middle cell's two triangles: the bounds stay, the rectangle is no longer full.
                mesh.SetTriangles(tris.Take(24).Concat(tris.Skip(30)).ToArray(), 0);
                return mesh;
            }
            case "plane facing down":
            {
                var mesh = MeshBuilder.Plane(new Vector2(40f, 60f));
                // Only the normals are turned and the triangles stay as they were, so the check
                // has to look at the normals.
                mesh.normals = mesh.normals.Select(n => -n).ToArray();
                return mesh;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, null);
        }
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void OnlyAFullFlatRectangleFacingUpCounts(string name, bool expected) =>
        Assert.Equal(expected, ViewCover.FillsFlatRectangle(new MeshData(MakeMesh(name))));

    /// <summary>
    /// For the two straight-down rows, a camera 10 up with a 60 degree vertical field sees 2 * 10 *
    /// tan 30 = 11.5 deep and 11.5 * 540 / 960 = 6.5 wide: a ground 8 wide covers that, one 6 wide
    /// does not. In the horizon row the view tilts 10 degrees down but reaches 30 up from its
    /// centre, so its top rays never meet the ground.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector2, Vector3, bool> Views => new()
    {
        // camera, its euler angles, field of view, ground size, ground centre, fills
        { "the level's view of a wide ground", new Vector3(0f, 72f, 14f), new Vector3(75f, 0f, 0f), 60f, new Vector2(420f, 520f), new Vector3(0f, -0.1f, 45f), true },
        { "straight down on a ground just wider than the view", new Vector3(0f, 10f, 0f), new Vector3(90f, 0f, 0f), 60f, new Vector2(8f, 13f), Vector3.Zero, true },
        { "straight down on a ground just narrower than the view", new Vector3(0f, 10f, 0f), new Vector3(90f, 0f, 0f), 60f, new Vector2(6f, 13f), Vector3.Zero, false },
        { "a ground off to one side", new Vector3(0f, 72f, 14f), new Vector3(75f, 0f, 0f), 60f, new Vector2(420f, 520f), new Vector3(300f, -0.1f, 45f), false },
        { "the horizon in view", new Vector3(0f, 5f, 0f), new Vector3(10f, 0f, 0f), 60f, new Vector2(4000f, 4000f), Vector3.Zero, false },
        { "the ground above the camera", new Vector3(0f, -10f, 0f), new Vector3(-90f, 0f, 0f), 60f, new Vector2(400f, 400f), Vector3.Zero, false },
        { "the ground beyond the far plane", new Vector3(0f, 2000f, 0f), new Vector3(90f, 0f, 0f), 60f, new Vector2(40000f, 40000f), Vector3.Zero, false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void AGroundFillsTheViewOnlyWhenEveryCornerRayMeetsIt(string what, Vector3 position, Vector3 euler, float fov, Vector2 size, Vector3 centre, bool expected)
    {
        var go = new GameObject("Camera") { tag = Camera.MainCameraTag };
        go.transform.SetPositionAndRotation(position, Quat.Euler(euler));
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        var mesh = MeshBuilder.Plane(size);
        // The mesh must pass the shape check first, so that a false result below can come only
        // from the view.
        Assert.True(ViewCover.FillsFlatRectangle(new MeshData(mesh)), what);
        var model = Matrix4x4.CreateTranslation(centre);
        // Compared with == inside Assert.True so that a failure shows the name of the case.
        Assert.True(expected == ViewCover.RectangleFillsView(cam.viewProjectionMatrix, model, mesh.bounds), what);
    }

    /// <summary>
    /// With no scale set, sizes up to a million pixels stay as they are and larger ones shrink with
    /// their shape kept: 1080 x 1920 is 2,073,600 pixels, so each side is multiplied by about
    /// 0.694, giving 750 x 1333. A scale that is set applies as it stands, so 1 keeps the full size
    /// even above a million.
    /// </summary>
    [Theory]
    [InlineData(null, 540, 960, 540, 960)]
    [InlineData(null, 1000, 1000, 1000, 1000)]
    [InlineData(null, 1080, 1920, 750, 1333)]
    [InlineData(1f, 1080, 1920, 1080, 1920)]
    [InlineData(0.5f, 1080, 1920, 540, 960)]
    [InlineData(0.25f, 540, 960, 135, 240)]
    public void TheWorldIsDrawnAtTheScaleAskedOrAtAboutAMillionPixels(float? scale, int width, int height, int drawWidth, int drawHeight)
    {
        var pass = new Raylib3DPass { renderScale = scale };
        Assert.Equal((drawWidth, drawHeight), pass.DrawSize(width, height));
    }

    /// <summary>
    /// Zero is refused while 1 is allowed. NaN has its own case because every ordered comparison
    /// with it is false, so a plain test for too small or too large would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(1.01f)]
    [InlineData(float.NaN)]
    public void ARenderScaleOutsideZeroToOneIsRefused(float scale) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Raylib3DPass { renderScale = scale });
}
