using Jitter2.Collision;
using Jitter2.LinearMath;

namespace GridlockDrive.Engine.Physics;

internal enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// A collider's primitive in its own frame (centred, capsule along local y), sized with the scale already applied.
/// Used for queries at arbitrary poses without touching the simulated bodies.
/// </summary>
internal readonly struct ShapeSupport : ISupportMappable
{
    public readonly ShapeKind kind;
    public readonly Vector3 halfExtents; // box
    public readonly float radius;        // sphere and capsule
    public readonly float halfLength;    // capsule: half the straight part

    private ShapeSupport(ShapeKind kind, Vector3 halfExtents, float radius, float halfLength)
    {
        this.kind = kind;
        this.halfExtents = halfExtents;
        this.radius = radius;
        this.halfLength = halfLength;
    }

    public static ShapeSupport Box(Vector3 halfExtents) => new(ShapeKind.Box, halfExtents, 0f, 0f);

    public static ShapeSupport Sphere(float radius) => new(ShapeKind.Sphere, Vector3.Zero, radius, 0f);

    public static ShapeSupport Capsule(float radius, float halfLength) => new(ShapeKind.Capsule, Vector3.Zero, radius, halfLength);

    public void SupportMap(in JVector direction, out JVector result)
    {
        switch (kind)
        {
            case ShapeKind.Box:
                result = new JVector(
                    direction.X >= 0f ? halfExtents.X : -halfExtents.X,
                    direction.Y >= 0f ? halfExtents.Y : -halfExtents.Y,
                    direction.Z >= 0f ? halfExtents.Z : -halfExtents.Z);
                return;
            case ShapeKind.Sphere:
                result = RoundPoint(direction, radius);
                return;
            default:
                result = RoundPoint(direction, radius);
                result.Y += direction.Y >= 0f ? halfLength : -halfLength;
                return;
        }
    }

    private static JVector RoundPoint(in JVector d, float r)
    {
        var len = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        return len < 1e-12f ? new JVector(r, 0f, 0f) : new JVector(d.X / len * r, d.Y / len * r, d.Z / len * r);
    }

    public void GetCenter(out JVector point) => point = JVector.Zero;

    /// <summary>The world axis-aligned box of this primitive at the given pose.</summary>
    public Bounds WorldBounds(Vector3 position, Quaternion rotation)
    {
        var inv = Quaternion.Inverse(rotation);
        var min = Vector3.Zero;
        var max = Vector3.Zero;
        for (var axis = 0; axis < 3; axis++)
        {
            var e = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            SupportMap(Vector3.Transform(e, inv).ToJ(), out var hi);
            SupportMap(Vector3.Transform(-e, inv).ToJ(), out var lo);
            var hiW = Vector3.Transform(hi.ToV(), rotation);
            var loW = Vector3.Transform(lo.ToV(), rotation);
            SetAxis(ref max, axis, Component(hiW, axis));
            SetAxis(ref min, axis, Component(loW, axis));
        }
        var b = new Bounds();
        b.SetMinMax(position + min, position + max);
        return b;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static void SetAxis(ref Vector3 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else if (axis == 1)
        {
            v.Y = value;
        }
        else
        {
            v.Z = value;
        }
    }
}
