using System.Numerics;
using GridlockDrive.Engine.Physics;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Tests.Play;

/// <summary>The crushable decoration, and the pointer follower, the looker and the text mirror.</summary>
public sealed class SmallComponentTests : GameTest
{
    private readonly HeadlessBackend _backend = new(540, 960);
    private readonly GameHost _host;
    private readonly Camera _camera;

    public SmallComponentTests()
    {
        _host = new GameHost(_backend, 540, 960);
        Application.assetsPath = RepoAssets.path;
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0f, 60f, -20f);
        cam.transform.LookAt(Vector3.Zero);
        _camera = cam.AddComponent<Camera>();
    }

    public override void Dispose()
    {
        _host.Dispose();
        base.Dispose();
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _host.RunFrame();
        }
    }

    private Vector2 Screen(Vector3 world)
    {
        var s = _camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static VehicleCrusher Crusher(Vector3 at)
    {
        GameLayers.Register();
        var go = new GameObject("Crushable") { layer = GameLayers.Crushable };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(3f, 2f, 4f);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var whole = new GameObject("Whole");
        whole.transform.SetParent(go.transform, false);
        var wrecks = Enumerable.Range(0, 3).Select(i =>
        {
            var w = new GameObject("Wreck " + i);
            w.transform.SetParent(go.transform, false);
            w.SetActive(false);
            return w;
        }).ToArray();
        var puff = new GameObject("Puff");
        puff.SetActive(false);
        go.SetActive(false);
        var crusher = go.AddComponent<VehicleCrusher>();
        crusher.baseVehicle = whole;
        crusher.crushedVehicles = wrecks;
        crusher.rb = rb;
        crusher.particles = [puff];
        go.SetActive(true);
        return crusher;
    }

    [Fact]
    public void ATapOnTheCrushableSwapsInOneWreckThrowsItAndPuffs()
    {
        var crusher = Crusher(new Vector3(8f, 0f, 0f));
        var elsewhere = Crusher(new Vector3(-8f, 0f, 0f));
        Run(1);

        _backend.script.Tap(Time.frameCount + 1, Screen(crusher.transform.position + new Vector3(0f, 1f, 0f)));
        Run(3);

        Assert.True(crusher.isCrushed);
        Assert.False(crusher.baseVehicle.activeSelf);
        Assert.Single(crusher.crushedVehicles, w => w.activeSelf);
        Assert.True(crusher.particles[0].activeSelf);
        Assert.True(crusher.rb.velocity.Y > 0f);
        Assert.False(elsewhere.isCrushed);
        Assert.True(elsewhere.baseVehicle.activeSelf);
    }

    [Fact]
    public void TheFollowerSitsUnderThePointerSixtyFiveUnitsOut()
    {
        var follower = new GameObject("Follower").AddComponent<FollowMouse>();
        var target = new Vector2(300f, 500f);
        _backend.script.Press(Time.frameCount + 1, target);
        Run(2);
        var p = follower.transform.position;
        Assert.Equal(FollowMouse.DISTANCE, _camera.WorldToViewportPoint(p).Z, 2);
        Assert.True(Vector2.Distance(target, Screen(p)) < 0.5f);
    }

    [Fact]
    public void TheLookerFacesItsTargetAndStaysPutWithoutOne()
    {
        var looker = new GameObject("Looker").AddComponent<LookAt>();
        Run(1);
        Assert.Equal(Quaternion.Identity, looker.transform.rotation);
        var target = new GameObject("Target");
        target.transform.position = new Vector3(5f, 0f, 5f);
        looker.target = target.transform;
        Run(1);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1f, 0f, 1f)), looker.transform.forward) < 1e-4f);
    }

    [Fact]
    public void TheMirrorCopiesItsSourceWhenEnabledAndOnEveryChangeOfIt()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var source = RectTransform.Create("Source", canvas.transform).gameObject.AddComponent<Text>();
        var other = RectTransform.Create("Other", canvas.transform).gameObject.AddComponent<Text>();
        source.text = "moves: 4";
        var mirrorGo = RectTransform.Create("Mirror", canvas.transform).gameObject;
        mirrorGo.SetActive(false);
        var mirror = mirrorGo.AddComponent<Text>();
        mirrorGo.AddComponent<TextCloner>().textSource = source;

        mirrorGo.SetActive(true);
        Assert.Equal("moves: 4", mirror.text);
        source.text = "moves: 3";
        Assert.Equal("moves: 3", mirror.text);
        other.text = "Level 12";
        Assert.Equal("moves: 3", mirror.text);
        mirrorGo.SetActive(false);
        source.text = "moves: 2";
        Assert.Equal("moves: 3", mirror.text);
        mirrorGo.SetActive(true);
        Assert.Equal("moves: 2", mirror.text);
    }
}
