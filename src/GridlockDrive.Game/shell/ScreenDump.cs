using GridlockDrive.Engine.Physics;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Shell;

/// <summary>
/// The game's UI dump: the engine's list of drawn UI, and in a level each vehicle's body as it
/// shows on screen, so a check can see whether every car can be seen and tapped.
/// </summary>
public static class ScreenDump
{
    /// <summary>Every vehicle still drawn in the level (none outside one), by id, with the screen box of its body.</summary>
    public static List<UiDumpBody> Vehicles()
    {
        var list = new List<UiDumpBody>();
        var cam = Camera.main;
        var oracle = GameController.instance?.oracle;
        if (cam == null || oracle == null)
        {
            return list;
        }
        foreach (var v in oracle.vehicles)
        {
            if (!v.isAlive || !v.gameObject.activeInHierarchy || !v.VehicleRenderers.Any(r => r.isActiveAndEnabled))
            {
                continue;
            }
            var t = v.transform;
            var (centre, half) = v.colli is BoxCollider box
                ? (box.center, box.size * 0.5f)
                : (Vector3.Zero, new Vector3(1f, 1f, 2f));
            var scale = t.lossyScale;
            list.Add(new UiDumpBody(v.vehicleID, UiDump.ScreenBoxOf(
                cam.WorldToScreenPoint,
                Vector3.Transform(centre, t.localToWorldMatrix),
                half * scale,
                t.rotation)));
        }
        list.Sort((a, b) => a.id.CompareTo(b.id));
        return list;
    }

    public static string ToJson() => UiDump.ToJson(UiDump.Elements(), Vehicles());

    /// <summary>Writes this frame's dump to <paramref name="path"/>.</summary>
    public static void Write(string path) => UiDump.Write(path, Vehicles());
}
