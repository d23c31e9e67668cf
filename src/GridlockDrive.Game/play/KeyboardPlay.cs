using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Input;
using GridlockDrive.Engine.Physics;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Game.Content;

namespace GridlockDrive.Game.Play;

/// <summary>
/// Plays the board from the keyboard: Tab steps through the vehicles still on the board in reading
/// order, the arrow keys jump to the nearest one that way on screen, and Space or Enter taps the
/// highlighted one through <see cref="InputController.KeyboardTap"/>, so every rule of a tap holds.
/// The highlight, a white frame on the road round the vehicle, shows from the first key on.
/// </summary>
public sealed class KeyboardPlay : Component
{
    public const float FrameMargin = 0.35f;
    public const float FrameWidth = 0.28f;

    private GameObject? _frame;
    private Vehicle? _frameFor;

    /// <summary>The highlighted vehicle, or null before the first key or when the board is empty.</summary>
    public Vehicle? selected { get; private set; }

    /// <summary>The vehicles a key can reach: on the board and not on their way out, in reading order on screen.</summary>
    public List<Vehicle> Candidates()
    {
        var list = new List<Vehicle>();
        var gc = GameController.instance;
        var cam = Camera.main;
        if (gc?.oracle == null || cam == null)
        {
            return list;
        }
        foreach (var v in gc.oracle.vehicles)
        {
            if (OnBoard(v))
            {
                list.Add(v);
            }
        }
        // Rows by screen height (a cell is far taller than this band), then left to right.
        list.Sort((a, b) =>
        {
            var pa = ScreenOf(a, cam);
            var pb = ScreenOf(b, cam);
            if (MathF.Abs(pa.Y - pb.Y) > Screen.height * 0.02f)
            {
                return pb.Y.CompareTo(pa.Y);
            }
            var byX = pa.X.CompareTo(pb.X);
            return byX != 0 ? byX : a.vehicleID.CompareTo(b.vehicleID);
        });
        return list;
    }

    /// <summary>Still on the board and not on its way out: a key can reach it.</summary>
    private static bool OnBoard(Vehicle v) => v.isAlive && v.gameObject.activeInHierarchy && !v.destinationOverTriggered;

    protected override void Update()
    {
        var input = InputController.instance;
        var gc = GameController.instance;
        if (input == null || gc == null)
        {
            return;
        }
        // Sorted only when a key or a leaving highlight needs them: sorting by screen place every frame
        // was a tenth of the busiest level's frame with no key pressed.
        List<Vehicle>? sorted = null;
        List<Vehicle> Sorted() => sorted ??= Candidates();
        if (selected != null && !(OnBoard(selected) && gc.oracle != null && Camera.main != null && gc.oracle.vehicles.Contains(selected)))
        {
            // The highlighted one left: the highlight goes to the nearest still on the board.
            selected = Nearest(selected, Sorted());
        }
        if (input.canTap)
        {
            if (Input.GetKeyDown(Key.Tab))
            {
                Step(Sorted(), 1);
            }
            else if (Input.GetKeyDown(Key.Right))
            {
                Move(Sorted(), new Vector2(1f, 0f));
            }
            else if (Input.GetKeyDown(Key.Left))
            {
                Move(Sorted(), new Vector2(-1f, 0f));
            }
            else if (Input.GetKeyDown(Key.Up))
            {
                Move(Sorted(), new Vector2(0f, 1f));
            }
            else if (Input.GetKeyDown(Key.Down))
            {
                Move(Sorted(), new Vector2(0f, -1f));
            }
            else if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter))
            {
                if (selected == null)
                {
                    Step(Sorted(), 1);
                }
                else
                {
                    input.KeyboardTap(selected);
                }
            }
        }
        ShowFrame();
    }

    protected override void OnDestroy()
    {
        if (_frame != null && !_frame.isDestroyed)
        {
            GameObject.Destroy(_frame);
        }
    }

    private void Step(List<Vehicle> candidates, int by)
    {
        if (candidates.Count == 0)
        {
            selected = null;
            return;
        }
        var i = selected == null ? -1 : candidates.IndexOf(selected);
        selected = candidates[((i + by) % candidates.Count + candidates.Count) % candidates.Count];
    }

    /// <summary>The nearest vehicle on screen in <paramref name="dir"/>, favouring ones straight that way; stays put when there is none.</summary>
    private void Move(List<Vehicle> candidates, Vector2 dir)
    {
        var cam = Camera.main;
        if (selected == null || cam == null)
        {
            Step(candidates, 1);
            return;
        }
        var from = ScreenOf(selected, cam);
        Vehicle? best = null;
        var bestScore = float.MaxValue;
        foreach (var v in candidates)
        {
            if (v == selected)
            {
                continue;
            }
            var d = ScreenOf(v, cam) - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f)
            {
                continue;
            }
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = v;
            }
        }
        selected = best ?? selected;
    }

    private static Vehicle? Nearest(Vehicle gone, List<Vehicle> candidates)
    {
        Vehicle? best = null;
        var bestDistance = float.MaxValue;
        var from = gone.isAlive ? gone.transform.position : gone.initialPosition;
        foreach (var v in candidates)
        {
            var d = Vector3.DistanceSquared(v.transform.position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = v;
            }
        }
        return best;
    }

    private static Vector2 ScreenOf(Vehicle v, Camera cam)
    {
        var p = cam.WorldToScreenPoint(v.transform.position);
        return new Vector2(p.X, p.Y);
    }

    private void ShowFrame()
    {
        if (selected == null || !selected.isAlive)
        {
            _frame?.SetActive(false);
            return;
        }
        if (_frame == null || _frame.isDestroyed || _frameFor != selected)
        {
            if (_frame != null && !_frame.isDestroyed)
            {
                GameObject.Destroy(_frame);
            }
            var size = selected.colli is BoxCollider box ? box.size : new Vector3(2f, 1f, 4f);
            _frame = BuildFrame(size.X + 2f * FrameMargin, size.Z + 2f * FrameMargin);
            _frame.transform.SetParent(selected.transform, false);
            _frame.transform.SetLocalPositionAndRotation(new Vector3(0f, 0.06f, 0f), Quaternion.Identity);
            _frameFor = selected;
        }
        // A slow pulse, so the eye finds it on a busy board.
        var pulse = 1f + 0.04f * MathF.Sin(Time.unscaledTime * 5f);
        _frame.transform.localScale = new Vector3(pulse, 1f, pulse);
        _frame.SetActive(true);
    }

    /// <summary>An outline of <paramref name="x"/> by <paramref name="z"/>: a white band over a wider dark rim, so it shows on road and grass.</summary>
    private static GameObject BuildFrame(float x, float z)
    {
        var go = new GameObject("Keyboard Highlight");
        const float w = FrameWidth;
        var parts = new List<CombineInstance>();
        void Band(float cx, float cz, float sx, float sz, float y, Color c) =>
            parts.Add(CombineInstance.At(MeshBuilder.Box(new Vector3(sx, 0.04f, sz)), new Vector3(cx, y, cz), color: c));
        var rim = new Color(0.1f, 0.12f, 0.2f);
        var white = Color.white;
        foreach (var (r, y, c) in new[] { (w * 1.8f, 0f, rim), (w, 0.03f, white) })
        {
            Band(0f, z * 0.5f, x + r, r, y, c);
            Band(0f, -z * 0.5f, x + r, r, y, c);
            Band(x * 0.5f, 0f, r, z + r, y, c);
            Band(-x * 0.5f, 0f, r, z + r, y, c);
        }
        var mesh = MeshBuilder.Combine(parts, "Keyboard Highlight");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.sharedMaterials = [Palette.Matte("Keyboard Highlight", Color.white, emission: new Color(0.4f, 0.4f, 0.4f), unlit: true)];
        renderer.castShadow = false;
        return go;
    }
}
