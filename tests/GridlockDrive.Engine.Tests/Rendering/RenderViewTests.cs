/*
 * Checks the public RenderView lists and the small view structs a backend draws from: they follow
 * the scene, compare by the identity of what they wrap, and allocate nothing when walked. Tests
 * build a scene from game objects, then read it back through RenderView, often by way of View,
 * which finds the entry of one renderer. A last test uses reflection to keep the view types
 * read-only. All of it rests on static engine state, which the constructor resets before each
 * test.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Engine.Tests.Rendering;

/// <summary>What a backend sees of the world through the public view, and that it sees it without copies.</summary>
public sealed class RenderViewTests
{
    /// <summary>
    /// The tests read entries by fixed index and expect exact counts, and one expects no camera at
    /// first, so nothing may be left from an earlier test.
    /// </summary>
    public RenderViewTests() => GameHost.ResetEngine();

    /// <summary>
    /// The order must match the array built in Seen, because Only places its expected count by
    /// position in this list.
    /// </summary>
    private static readonly string[] KindNames = ["mesh", "sprite", "particles", "trail", "shadow"];

    public static TheoryData<string> Kinds => new(KindNames);

    /// <summary>How many renderers each public list shows, in the order of <see cref="KindNames"/>.</summary>
    private static int[] Seen() =>
        [RenderView.meshes.Count, RenderView.sprites.Count, RenderView.particles.Count, RenderView.trails.Count, RenderView.blobShadows.Count];

    /// <summary>The counts when only <paramref name="kind"/>'s list holds <paramref name="n"/>.</summary>
    private static int[] Only(string kind, int n) => KindNames.Select(k => k == kind ? n : 0).ToArray();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ListsOnlyWhatIsEnabledOnActiveObjects(string kind)
    {
        var parent = new GameObject("parent");
        var go = new GameObject("drawn");
        go.transform.SetParent(parent.transform);
        Component c = kind switch
        {
            "mesh" => go.AddComponent<MeshRenderer>(),
            "sprite" => go.AddComponent<SpriteRenderer>(),
            "particles" => go.AddComponent<ParticleBurst>(),
            "trail" => go.AddComponent<TrailRenderer>(),
            _ => go.AddComponent<BlobShadow>(),
        };
        // Comparing all five counts also proves that the component did not land in a list of
        // another kind: for "sprite" the expected array is 0, 1, 0, 0, 0.
        Assert.Equal(Only(kind, 1), Seen());

        parent.SetActive(false);
        Assert.Equal(Only(kind, 0), Seen());
        parent.SetActive(true);
        Assert.Equal(Only(kind, 1), Seen());
        c.enabled = false;
        Assert.Equal(Only(kind, 0), Seen());
        c.enabled = true;
        Assert.Equal(Only(kind, 1), Seen());
        // Destroying the parent must also take the child's renderer out of the public list at
        // once.
        GameObject.DestroyImmediate(parent);
        Assert.Equal(Only(kind, 0), Seen());
    }

    [Fact]
    public void MaterialsAreReadAsDrawnWithoutMakingCopies()
    {
        var shared = new Material("Paint");
        var trim = new Material("Trim");
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.sharedMaterials = [shared, trim];
        b.sharedMaterial = shared;
        // This renderer is given no material, to show that the view falls back to a default one
        // instead of failing.
        var bare = new GameObject("bare").AddComponent<MeshRenderer>();

        var va = View(a);
        var vb = View(b);
        // Two renderers that share one material must give equal views and equal sort keys, so that
        // a backend can group their draws.
        Assert.Equal(va.GetMaterial(0), vb.GetMaterial(0));
        Assert.Equal(va.GetMaterial(0).sortKey, vb.GetMaterial(0).sortKey);
        Assert.Equal("Trim", va.GetMaterial(1).name);
        Assert.Equal("Trim", va.GetMaterial(5).name); // slots beyond take the last material
        Assert.Equal("Default-Lit", View(bare).GetMaterial(0).name);
        // Reading through the view never gave the renderer its own copy.
        Assert.Same(shared, a.sharedMaterial);

        // Reading material, unlike sharedMaterial, gives b a copy of its own, so the colour change
        // must not reach a, which still draws with the shared one.
        b.material.color = Color.red; // b now has its own copy
        Assert.NotEqual(va.GetMaterial(0), View(b).GetMaterial(0));
        Assert.Equal(Color.red, View(b).GetMaterial(0).color);
        Assert.Equal(Color.white, va.GetMaterial(0).color);
    }

    [Fact]
    public void MeshAndTextureViewsAreKeysByIdentityWithTheirVersion()
    {
        var one = MeshBuilder.Box(Vector3.One);
        var twin = MeshBuilder.Box(Vector3.One);
        var r = new GameObject("box").AddComponent<MeshRenderer>();
        r.mesh = one;
        // The dictionary plays the part of a backend's upload cache: the mesh view is the key and
        // the version at upload time is the value.
        var cache = new Dictionary<MeshData, int> { [View(r).mesh!.Value] = one.version };
        r.mesh = twin;
        Assert.False(cache.ContainsKey(View(r).mesh!.Value), "the same shape in another mesh is another upload");
        r.mesh = one;
        Assert.True(cache.ContainsKey(View(r).mesh!.Value));
        // The lookup after this must still find the entry, so the version is no part of the key's
        // equality; a backend detects stale data by comparing the stored version with the current
        // one.
        one.MarkModified();
        Assert.NotEqual(cache[View(r).mesh!.Value], View(r).mesh!.Value.version);
        Assert.Equal(one.vertexCount, View(r).mesh!.Value.vertices.Length);

        var tex = new Texture(2, 1, "Dots");
        tex.SetPixel(1, 0, Color.red);
        tex.Apply();
        var seen = new TextureData(tex);
        Assert.True(seen.isReadable);
        // Four bytes per pixel in the order red, green, blue, alpha: pixel 0 was never set and
        // stays all zero, pixel 1 is opaque red.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 255, 0, 0, 255 }, seen.pixels.ToArray());
        Assert.Equal(seen, new TextureData(tex));
        // Size and name are the same here, so only the identity of the texture can tell the two
        // views apart.
        Assert.NotEqual(seen, new TextureData(new Texture(2, 1, "Dots")));

        r.sharedMaterial = new Material("Dotted") { mainTexture = tex };
        Assert.Equal(seen, View(r).GetMaterial(0).mainTexture);
        r.sharedMaterial = new Material("Plain");
        Assert.Null(View(r).GetMaterial(0).mainTexture);
    }

    /// <summary>
    /// A zero set size selects the mesh footprint, X by Z, times the object scale and 1.35. In the
    /// last row 2 * 2 = 4 and 4 * 0.5 = 2, giving 5.4 by 2.7; the height scale of 9 has no effect.
    /// </summary>
    public static TheoryData<Vector2, Vector3, Vector2> ShadowSizes => new()
    {
        // set size, object scale, expected shadow size; the mesh is 2 × 1 × 4
        { new Vector2(3f, 5f), Vector3.One, new Vector2(3f, 5f) },
        { Vector2.Zero, Vector3.One, new Vector2(2f * 1.35f, 4f * 1.35f) },
        { Vector2.Zero, new Vector3(2f, 9f, 0.5f), new Vector2(4f * 1.35f, 2f * 1.35f) },
    };

    [Theory]
    [MemberData(nameof(ShadowSizes))]
    public void AMeshShadowIsTheSetSizeOrTheScaledFootprint(Vector2 set, Vector3 scale, Vector2 expected)
    {
        var r = new GameObject("car").AddComponent<MeshRenderer>();
        r.mesh = MeshBuilder.Box(new Vector3(2f, 1f, 4f));
        r.transform.localScale = scale;
        r.castShadow = true;
        r.shadowSize = set;
        var size = View(r).shadowSize;
        Assert.Equal(expected.X, size.X, 4);
        Assert.Equal(expected.Y, size.Y, 4);
    }

    [Fact]
    public void CameraLightsAndSpriteTintAreWhatTheSceneHolds()
    {
        Assert.Null(RenderView.camera);
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 10f, -5f);
        // Only bit 3 is set, so the camera draws layer 3 and leaves out layer 0.
        cam.cullingMask = 1 << 3;
        var seen = RenderView.camera!.Value;
        Assert.Equal(cam.viewProjectionMatrix, seen.viewProjectionMatrix);
        Assert.Equal(cam.transform.position, seen.position);
        Assert.True(seen.Draws(3));
        Assert.False(seen.Draws(0));

        var sun = new GameObject("sun").AddComponent<Light>();
        sun.intensity = 0.7f;
        Assert.Equal(1, RenderView.lights.Count);
        Assert.Equal(0.7f, RenderView.lights[0].intensity);
        // Lights follow the same rule as renderers: a disabled one leaves the list.
        sun.enabled = false;
        Assert.Equal(0, RenderView.lights.Count);

        var s = new GameObject("coin").AddComponent<SpriteRenderer>();
        // A sprite renderer is listed even before it has a sprite, so a backend has to test
        // hasSprite before it draws.
        Assert.False(RenderView.sprites[0].hasSprite);
        s.sprite = Sprite.Create(new Texture(4, 4));
        s.color = new Color(1f, 0.5f, 0.5f);
        s.sharedMaterial = new Material("Tint") { color = new Color(0.5f, 1f, 1f) };
        // The tint is the renderer's colour times the material's, channel by channel: 1 * 0.5, 0.5
        // * 1 and 0.5 * 1 all give 0.5.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), RenderView.sprites[0].tint);
    }

    [Fact]
    public void WalkingEveryListAllocatesNothing()
    {
        // Every list that Walk reads needs at least one entry, and the burst needs live particles,
        // or a loop would be skipped and its allocations missed.
        new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        new GameObject("sun").AddComponent<Light>();
        var box = new GameObject("box").AddComponent<MeshRenderer>();
        box.mesh = MeshBuilder.Box(Vector3.One);
        box.sharedMaterial = new Material("Textured") { mainTexture = new Texture(2, 2) };
        new GameObject("blob").AddComponent<BlobShadow>();
        new GameObject("coin").AddComponent<SpriteRenderer>().sprite = Sprite.Create(new Texture(2, 2));
        new GameObject("trail").AddComponent<TrailRenderer>();
        new GameObject("sparks").AddComponent<ParticleBurst>().Emit(10);

        var sum = Walk(); // the first walk may fill lazy defaults
        // The counter covers the current thread alone, so work on other threads does not disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        sum += Walk();
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        // Using the sum shows that the walks really read data and did not pass over empty lists.
        Assert.True(sum > 0f);
    }

    /// <summary>
    /// Reads members of each view type and adds them into one number. Plain index loops are used
    /// because a LINQ query or a capturing lambda in here would allocate by itself and fail the
    /// test that measures it.
    /// </summary>
    private static float Walk()
    {
        var sum = 0f;
        if (RenderView.camera is { } cam)
        {
            sum += cam.frustum.Intersects(cam.position, 1f) ? 1f : 0f;
        }
        for (var i = 0; i < RenderView.lights.Count; i++)
        {
            sum += RenderView.lights[i].intensity;
        }
        sum += RenderView.look.shadowColor.a;
        for (var i = 0; i < RenderView.meshes.Count; i++)
        {
            var m = RenderView.meshes[i];
            if (m.mesh is { } mesh)
            {
                sum += m.GetBoundingSphere(m.localToWorldMatrix, out _) + mesh.vertices.Length + mesh.GetTriangles(0).Length;
            }
            var mat = m.GetMaterial(0);
            sum += mat.sortKey + (mat.mainTexture is { } t ? t.pixels.Length + t.version : 0);
        }
        for (var i = 0; i < RenderView.blobShadows.Count; i++)
        {
            sum += RenderView.blobShadows[i].size.X;
        }
        for (var i = 0; i < RenderView.sprites.Count; i++)
        {
            var s = RenderView.sprites[i];
            sum += s.uvRect.Z + s.texture.width + s.tint.a;
        }
        for (var i = 0; i < RenderView.trails.Count; i++)
        {
            sum += RenderView.trails[i].ColorAt(0.5f).a;
        }
        for (var i = 0; i < RenderView.particles.Count; i++)
        {
            var p = RenderView.particles[i];
            // Iterating by readonly reference reads each particle in place instead of copying the
            // struct.
            foreach (ref readonly var part in p.particles)
            {
                sum += p.SizeOf(part) + p.ColorOf(part).a;
            }
        }
        return sum;
    }

    [Fact]
    public void NoViewOffersAWayToChangeTheEngine()
    {
        // Types are picked by the ending of their name, so a new public view type in this
        // namespace is checked as soon as it follows the naming.
        var views = typeof(RenderView).Assembly.GetExportedTypes()
            .Where(t => t.Namespace == typeof(RenderView).Namespace && (t == typeof(RenderView) || t.Name.EndsWith("View", StringComparison.Ordinal) || t.Name.EndsWith("Draw", StringComparison.Ordinal) || t.Name.EndsWith("List", StringComparison.Ordinal) || t.Name.EndsWith("Data", StringComparison.Ordinal)))
            .ToList();
        // These two guard the filter itself: if it matched nothing, the loop below would pass
        // without checking anything.
        Assert.Contains(typeof(MeshDraw), views);
        Assert.Contains(typeof(TextureData), views);
        foreach (var t in views)
        {
            // A static class is both abstract and sealed in metadata, and a readonly struct
            // carries IsReadOnlyAttribute, so these two tests tell the permitted shapes from the
            // rest.
            Assert.True(t.IsAbstract && t.IsSealed || t.GetCustomAttribute<IsReadOnlyAttribute>() != null, $"{t.Name} is a readonly struct or a static class");
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
            {
                // A missing or non-public setter passes; an init accessor counts as a public
                // setter and fails.
                Assert.True(p.SetMethod is not { IsPublic: true }, $"{t.Name}.{p.Name} has a public setter");
            }
            // Property getters are methods too, so this also covers what properties return.
            // DeclaredOnly leaves out the members inherited from object.
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                var type = m.ReturnType;
                Assert.False(type.IsClass && type.Assembly == t.Assembly, $"{t.Name}.{m.Name} hands out the engine's {type.Name} itself");
            }
        }
    }

    /// <summary>
    /// Uses the renderer's registry index as its position in the public list, so r must be enabled
    /// on an active object when this is called.
    /// </summary>
    private static MeshDraw View(MeshRenderer r) => RenderView.meshes[((IRegistered)r).registryIndex];
}
