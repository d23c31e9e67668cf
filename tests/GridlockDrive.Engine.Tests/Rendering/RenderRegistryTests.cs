using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Engine.Tests.Rendering;

/// <summary>The draw lists hold exactly what is enabled on active objects.</summary>
public sealed class RenderRegistryTests
{
    public RenderRegistryTests() => RunState.Reset();

    private static bool Listed<T>(RendererList<T> list, T item) where T : class, IRegistered
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                return true;
            }
        }
        return false;
    }

    public static TheoryData<string> Kinds => new() { "mesh", "sprite", "particles", "trail", "shadow" };

    private static (Component c, Func<bool> listed) Make(string kind, GameObject go) => kind switch
    {
        "mesh" => Pair(go.AddComponent<MeshRenderer>(), RenderRegistry.meshes),
        "sprite" => Pair(go.AddComponent<SpriteRenderer>(), RenderRegistry.sprites),
        "particles" => Pair(go.AddComponent<ParticleBurst>(), RenderRegistry.particles),
        "trail" => Pair(go.AddComponent<TrailRenderer>(), RenderRegistry.trails),
        _ => Pair(go.AddComponent<BlobShadow>(), RenderRegistry.shadows),
    };

    private static (Component, Func<bool>) Pair<T>(T c, RendererList<T> list) where T : Component, IRegistered => (c, () => Listed(list, c));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void DrawnOnlyWhileEnabledAndActiveInTheHierarchy(string kind)
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        var (c, listed) = Make(kind, child);
        Assert.True(listed());

        parent.SetActive(false);
        Assert.False(listed());
        parent.SetActive(true);
        Assert.True(listed());

        c.enabled = false;
        Assert.False(listed());
        c.enabled = true;
        Assert.True(listed());

        GameObject.DestroyImmediate(parent);
        Assert.False(listed());
    }

    [Fact]
    public void RemovingFromTheMiddleKeepsTheOthers()
    {
        var renderers = Enumerable.Range(0, 5).Select(i => new GameObject($"r{i}").AddComponent<MeshRenderer>()).ToList();
        renderers[1].enabled = false;
        renderers[3].gameObject.SetActive(false);
        Assert.Equal(3, RenderRegistry.meshes.Count);
        foreach (var i in new[] { 0, 2, 4 })
        {
            Assert.True(Listed(RenderRegistry.meshes, renderers[i]));
        }
    }

    [Fact]
    public void StaticBatchingMergesPiecesPerMaterialAndReleasesThem()
    {
        var root = new GameObject("roads");
        root.transform.position = new Vector3(100f, 0f, 0f);
        var asphalt = new Material("Asphalt");
        var paint = new Material("Paint");
        var quad = MeshBuilder.Plane(new Vector2(4.5f, 4.5f));
        var pieces = new List<MeshRenderer>();
        for (var i = 0; i < 10; i++)
        {
            var go = new GameObject($"piece {i}");
            go.transform.SetParent(root.transform, false);
            go.transform.localPosition = new Vector3(0f, 0f, i * 4.5f);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = quad;
            r.sharedMaterial = i % 2 == 0 ? asphalt : paint;
            pieces.Add(r);
        }
        var shadowed = new GameObject("post").AddComponent<MeshRenderer>();
        shadowed.transform.SetParent(root.transform, false);
        shadowed.mesh = quad;
        shadowed.castShadow = true;

        Assert.Equal(2, StaticBatching.Combine(root));
        Assert.All(pieces, p => Assert.False(p.enabled));
        Assert.True(shadowed.enabled, "a shadow caster keeps its own shadow, so it is not merged");
        var batches = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.enabled && r != shadowed).ToList();
        Assert.Equal(2, batches.Count);
        Assert.Equal(new[] { asphalt, paint }.OrderBy(m => m.name), batches.Select(b => b.sharedMaterial).OrderBy(m => m.name));
        Assert.All(batches, b => Assert.Equal(5 * quad.vertexCount, b.mesh!.vertexCount));
        // Merged in the root's space: the world places stay.
        var world = batches[0].bounds;
        Assert.Equal(100f, world.center.X, 3);
        Assert.Throws<InvalidOperationException>(() => StaticBatching.Combine(root));

        StaticBatching.Release(root);
        Assert.All(pieces, p => Assert.True(p.enabled));
        Assert.Equal(11, root.GetComponentsInChildren<MeshRenderer>().Count);
        Assert.False(StaticBatching.IsCombined(root));
    }
}
