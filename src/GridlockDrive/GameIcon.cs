namespace GridlockDrive;

/// <summary>
/// The window's icon, painted in code: a red car seen from above on a grey road, on the game's sky
/// blue rounded square, with a yellow direction arrow on its roof.
/// </summary>
internal static class GameIcon
{
    public const int Size = 64;

    /// <summary>RGBA rows from the top, <see cref="Size"/> square.</summary>
    public static byte[] Paint()
    {
        var px = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var c = PixelAt(x + 0.5f, y + 0.5f);
                var k = (y * Size + x) * 4;
                px[k] = c.r;
                px[k + 1] = c.g;
                px[k + 2] = c.b;
                px[k + 3] = c.a;
            }
        }
        return px;
    }

    private readonly record struct Rgba(byte r, byte g, byte b, byte a = 255);

    private static readonly Rgba Clear = new(0, 0, 0, 0);
    private static readonly Rgba Sky = new(70, 160, 235);
    private static readonly Rgba Road = new(88, 92, 104);
    private static readonly Rgba Lane = new(245, 245, 245);
    private static readonly Rgba Body = new(232, 56, 62);
    private static readonly Rgba BodyDark = new(150, 28, 36);
    private static readonly Rgba Glass = new(170, 220, 250);
    private static readonly Rgba Arrow = new(255, 214, 64);

    private static Rgba PixelAt(float x, float y)
    {
        if (!InRoundRect(x, y, 1f, 1f, Size - 1f, Size - 1f, 14f))
        {
            return Clear;
        }
        // The car: a rounded body, darker rim, windscreen at the front (the top), arrow on the roof.
        if (InRoundRect(x, y, 19f, 8f, 45f, 58f, 8f))
        {
            if (!InRoundRect(x, y, 21f, 10f, 43f, 56f, 6.5f))
            {
                return BodyDark;
            }
            if (InRoundRect(x, y, 23f, 14f, 41f, 22f, 3f))
            {
                return Glass;
            }
            if (InArrow(x, y))
            {
                return Arrow;
            }
            return Body;
        }
        // The road runs up the middle, with dashed lane marks at its edges.
        if (x >= 12f && x <= 52f)
        {
            var edge = x is >= 13f and <= 15.5f || x is >= 48.5f and <= 51f;
            return edge && ((int)(y / 6f) % 2 == 0) ? Lane : Road;
        }
        return Sky;
    }

    private static bool InArrow(float x, float y)
    {
        // Pointing up: a triangle head over a short shaft.
        const float cx = 32f;
        if (y is >= 26f and <= 36f)
        {
            var half = (y - 26f) * 0.8f;
            return Math.Abs(x - cx) <= half;
        }
        return y is > 36f and <= 48f && Math.Abs(x - cx) <= 3f;
    }

    private static bool InRoundRect(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        if (x < x0 || x > x1 || y < y0 || y > y1)
        {
            return false;
        }
        var dx = Math.Max(0f, Math.Max(x0 + r - x, x - (x1 - r)));
        var dy = Math.Max(0f, Math.Max(y0 + r - y, y - (y1 - r)));
        return dx * dx + dy * dy <= r * r;
    }
}
