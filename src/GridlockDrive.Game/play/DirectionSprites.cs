using GridlockDrive.Engine.Rendering;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Play;

public sealed class DirectionSpriteItem
{
    public Sprite sprite;
    public bool flipX;
    public bool flipY;

    public DirectionSpriteItem(Sprite sprite, bool flipX = false, bool flipY = false)
    {
        this.sprite = sprite ?? throw new ArgumentNullException(nameof(sprite));
        this.flipX = flipX;
        this.flipY = flipY;
    }
}

/// <summary>The roof arrows, one item per <see cref="VehicleDirection"/> value, in its order.</summary>
public sealed class DirectionSpriteData
{
    public DirectionSpriteItem[] directionSpriteItems = Array.Empty<DirectionSpriteItem>();
}

/// <summary>
/// Draws the roof arrows once. Right-hand arrows are the left-hand ones mirrored, so a left and a right
/// turn can never drift apart in shape.
/// </summary>
public static class DirectionSpriteHelper
{
    public const int TextureSize = 128;

    private static DirectionSpriteData? _data;

    public static DirectionSpriteData directionSpriteData => _data ??= Build();

    public static DirectionSpriteItem GetItem(VehicleDirection direction)
    {
        var items = directionSpriteData.directionSpriteItems;
        var i = (int)direction;
        if (!Enum.IsDefined(direction) || i >= items.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(direction), direction, "no arrow is drawn for this direction");
        }
        return items[i];
    }

    private static DirectionSpriteData Build()
    {
        var straight = Sprite.Create(Draw("Arrow Straight", StraightShape));
        var turn = Sprite.Create(Draw("Arrow Turn Left", TurnLeftShape));
        var uTurn = Sprite.Create(Draw("Arrow U-Turn Left", UTurnLeftShape));
        var items = new DirectionSpriteItem[Enum.GetValues<VehicleDirection>().Length];
        items[(int)VehicleDirection.Straight] = new DirectionSpriteItem(straight);
        items[(int)VehicleDirection.Left] = new DirectionSpriteItem(turn);
        items[(int)VehicleDirection.Right] = new DirectionSpriteItem(turn, flipX: true);
        items[(int)VehicleDirection.U_Left] = new DirectionSpriteItem(uTurn);
        items[(int)VehicleDirection.U_Right] = new DirectionSpriteItem(uTurn, flipX: true);
        return new DirectionSpriteData { directionSpriteItems = items };
    }

    // Shapes live in [-1, 1] both ways, +y pointing ahead of the vehicle. Each gives a signed distance:
    // negative inside the white arrow.
    private const float Stroke = 0.17f;

    private static float StraightShape(Vector2 p) =>
        MathF.Min(Segment(p, new(0f, -0.72f), new(0f, 0.16f)) - Stroke,
            Triangle(p, new(0f, 0.90f), new(-0.48f, 0.16f), new(0.48f, 0.16f)));

    private static float TurnLeftShape(Vector2 p)
    {
        var d = Segment(p, new(0.32f, -0.72f), new(0.32f, -0.12f)) - Stroke;
        d = MathF.Min(d, Arc(p, new(-0.08f, -0.12f), 0.40f, 0f, MathF.PI / 2f) - Stroke);
        d = MathF.Min(d, Segment(p, new(-0.08f, 0.28f), new(-0.30f, 0.28f)) - Stroke);
        return MathF.Min(d, Triangle(p, new(-0.92f, 0.28f), new(-0.30f, 0.72f), new(-0.30f, -0.16f)));
    }

    private static float UTurnLeftShape(Vector2 p)
    {
        var d = Segment(p, new(0.40f, -0.60f), new(0.40f, 0.16f)) - Stroke;
        d = MathF.Min(d, Arc(p, new(-0.02f, 0.16f), 0.42f, 0f, MathF.PI) - Stroke);
        d = MathF.Min(d, Segment(p, new(-0.44f, 0.16f), new(-0.44f, -0.22f)) - Stroke);
        return MathF.Min(d, Triangle(p, new(-0.44f, -0.90f), new(-0.88f, -0.22f), new(0.00f, -0.22f)));
    }

    /// <summary>
    /// A thick white arrow on a dark rounded plate: it reads the same on every paint, yellow and white
    /// included, and the plate's edge frames it on the roof. 4×4 samples per pixel.
    /// </summary>
    private static Texture Draw(string name, Func<Vector2, float> shape) =>
        Texture.Painted(TextureSize, TextureSize, name, t => Paint(t, shape));

    private static void Paint(Texture t, Func<Vector2, float> shape)
    {
        const int n = TextureSize;
        var plate = UiPalette.ArrowPlateInk;
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                float white = 0f, dark = 0f;
                for (var sy = 0; sy < 4; sy++)
                {
                    for (var sx = 0; sx < 4; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / 4f) / n * 2f - 1f, (y + (sy + 0.5f) / 4f) / n * 2f - 1f);
                        if (shape(p) <= 0f)
                        {
                            white++;
                        }
                        else if (Plate(p) <= 0f)
                        {
                            dark++;
                        }
                    }
                }
                var cover = white + dark;
                if (cover <= 0f)
                {
                    t.SetPixel(x, y, Color.clear);
                    continue;
                }
                var w = white / cover;
                t.SetPixel(x, y, new Color(Mathf.Lerp(plate.r, 1f, w), Mathf.Lerp(plate.g, 1f, w), Mathf.Lerp(plate.b, 1f, w), cover / 16f * PlateAlpha(w)));
            }
        }
        t.Apply();
    }

    // The plate lets a little paint through, so the car keeps its colour; the arrow itself is opaque.
    private static float PlateAlpha(float whiteShare) => Mathf.Lerp(0.82f, 1f, whiteShare);

    /// <summary>Signed distance to the rounded square plate behind the arrow.</summary>
    private static float Plate(Vector2 p)
    {
        const float half = 0.98f;
        const float r = 0.34f;
        var q = new Vector2(MathF.Abs(p.X) - (half - r), MathF.Abs(p.Y) - (half - r));
        var outside = new Vector2(MathF.Max(q.X, 0f), MathF.Max(q.Y, 0f)).Length();
        return outside + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var h = Mathf.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * h);
    }

    /// <summary>Distance to a circular arc running counter-clockwise from angle <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static float Arc(Vector2 p, Vector2 centre, float radius, float from, float to)
    {
        var q = p - centre;
        var angle = MathF.Atan2(q.Y, q.X);
        if (angle < from - 1e-4f)
        {
            angle += MathF.Tau;
        }
        if (angle >= from && angle <= to)
        {
            return MathF.Abs(q.Length() - radius);
        }
        var a = centre + radius * new Vector2(MathF.Cos(from), MathF.Sin(from));
        var b = centre + radius * new Vector2(MathF.Cos(to), MathF.Sin(to));
        return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b));
    }

    /// <summary>Signed distance to a filled triangle.</summary>
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        var s1 = Cross(b - a, p - a);
        var s2 = Cross(c - b, p - b);
        var s3 = Cross(a - c, p - c);
        var inside = (s1 >= 0f && s2 >= 0f && s3 >= 0f) || (s1 <= 0f && s2 <= 0f && s3 <= 0f);
        return inside ? -d : d;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
