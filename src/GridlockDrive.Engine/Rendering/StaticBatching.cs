using System.Runtime.CompilerServices;

namespace GridlockDrive.Engine.Rendering;

/// <summary>
/// Merges the many still pieces of a scene (road squares, kerbs, lines) into a few meshes, one per
/// material and layer, so they cost a few draws instead of hundreds. The pieces stay in the scene with
/// their renderers switched off; <see cref="Release"/> switches them back on.
/// </summary>
public static class StaticBatching
{
    /// <summary>Vertices per merged mesh: the most a 16-bit index reaches.</summary>
    public const int MaxVerticesPerBatch = 65535;

    private sealed class Info
    {
        public readonly List<GameObject> batches = new();
        public readonly List<MeshRenderer> pieces = new();
    }

    private static readonly ConditionalWeakTable<GameObject, Info> Combined = new();

    public static bool IsCombined(GameObject root) => Combined.TryGetValue(root, out _);

    /// <summary>
    /// Merges every enabled, shadowless mesh renderer under <paramref name="root"/> (its own too) and
    /// returns how many merged meshes were made. Pieces moved or recoloured later do not show until
    /// <see cref="Release"/> and a new <see cref="Combine"/>.
    /// </summary>
    public static int Combine(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (IsCombined(root))
        {
            throw new InvalidOperationException($"'{root.name}' is already combined; release it first");
        }
        var toRoot = root.transform.worldToLocalMatrix;
        var groups = new Dictionary<(Material material, int layer), List<MeshRenderer>>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled || r.castShadow || r.mesh == null || r.mesh.vertexCount == 0 || r.mesh.subMeshCount != 1 || r.mesh.vertexCount > MaxVerticesPerBatch)
            {
                continue;
            }
            var key = (r.DrawMaterial(0), r.gameObject.layer);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<MeshRenderer>();
            }
            list.Add(r);
        }

        var info = new Info();
        Combined.AddOrUpdate(root, info);
        var made = 0;
        foreach (var ((material, layer), list) in groups)
        {
            if (list.Count < 2)
            {
                continue;
            }
            // Nearby pieces together, so a merged mesh off screen is culled as a whole.
            list.Sort(static (a, b) =>
            {
                var pa = a.transform.position;
                var pb = b.transform.position;
                var c = MathF.Floor(pa.Z / 20f).CompareTo(MathF.Floor(pb.Z / 20f));
                return c != 0 ? c : pa.X.CompareTo(pb.X);
            });
            var parts = new List<CombineInstance>();
            var vertices = 0;
            void Flush()
            {
                if (parts.Count == 0)
                {
                    return;
                }
                var go = new GameObject($"Static batch {made} ({material.name})") { layer = layer };
                go.transform.SetParent(root.transform, false);
                var mr = go.AddComponent<MeshRenderer>();
                mr.mesh = MeshBuilder.Combine(parts, go.name);
                mr.sharedMaterial = material;
                info.batches.Add(go);
                made++;
                parts.Clear();
                vertices = 0;
            }
            foreach (var r in list)
            {
                if (vertices + r.mesh!.vertexCount > MaxVerticesPerBatch)
                {
                    Flush();
                }
                parts.Add(new CombineInstance(r.mesh, r.transform.localToWorldMatrix * toRoot));
                vertices += r.mesh.vertexCount;
                r.enabled = false;
                info.pieces.Add(r);
            }
            Flush();
        }
        return made;
    }

    /// <summary>Removes the merged meshes under <paramref name="root"/> and switches its pieces back on.</summary>
    public static void Release(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!Combined.TryGetValue(root, out var info))
        {
            throw new InvalidOperationException($"'{root.name}' was not combined");
        }
        foreach (var go in info.batches)
        {
            GameObject.DestroyImmediate(go);
        }
        foreach (var r in info.pieces)
        {
            if (r.isAlive)
            {
                r.enabled = true;
            }
        }
        Combined.Remove(root);
    }
}
