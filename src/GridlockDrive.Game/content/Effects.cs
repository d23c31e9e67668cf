using GridlockDrive.Engine.Rendering;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Content;

/// <summary>The short-lived effects of play: the crash burst, the sparkle of a vehicle leaving, the red-light sign.</summary>
internal static class Effects
{
    private static Material? _sparks;
    private static Material? _smoke;
    private static Material? _stars;
    private static Material? _badge;
    private static Sprite? _disc;
    private static Texture? _star;

    /// <summary>Hot sparks thrown every way, a white flash and a puff of grey smoke.</summary>
    public static GameObject BuildCrashEffect()
    {
        var root = new GameObject(ContentLibrary.CrashEffect);

        var sparks = root.AddComponent<ParticleBurst>();
        sparks.sharedMaterial = _sparks ??= Palette.Matte("Crash Sparks", Color.white, unlit: true, transparent: true);
        sparks.maxParticles = 40;
        sparks.burstOnEnable = 30;
        sparks.startSpeed = new FloatRange(8f, 15f);
        sparks.startLifetime = new FloatRange(0.3f, 0.6f);
        sparks.startSize = new FloatRange(0.6f, 1.1f);
        sparks.spreadAngle = 95f;
        sparks.gravity = new Vector3(0f, -20f, 0f);
        sparks.drag = 2f;
        sparks.sizeOverLife = x => 1f - 0.7f * x;
        sparks.colorOverLife = Gradient.Between(new Color(1f, 0.92f, 0.3f), new Color(1f, 0.3f, 0.05f, 0f));

        // A bright pop where the two met, gone in a blink.
        var flash = ContentLibrary.Child(root, "Flash", Vector3.Zero).AddComponent<ParticleBurst>();
        flash.sharedMaterial = sparks.sharedMaterial;
        flash.maxParticles = 1;
        flash.burstOnEnable = 1;
        flash.startSpeed = FloatRange.Constant(0f);
        flash.startLifetime = FloatRange.Constant(0.22f);
        flash.startSize = FloatRange.Constant(5.5f);
        flash.sizeOverLife = x => 0.7f + 0.6f * x;
        flash.colorOverLife = Gradient.Between(new Color(1f, 1f, 0.85f, 0.95f), new Color(1f, 0.75f, 0.3f, 0f));

        var smoke = ContentLibrary.Child(root, "Smoke", Vector3.Zero).AddComponent<ParticleBurst>();
        smoke.sharedMaterial = _smoke ??= Palette.Matte("Crash Smoke", Color.white, unlit: true, transparent: true);
        smoke.maxParticles = 10;
        smoke.burstOnEnable = 8;
        smoke.startSpeed = new FloatRange(1.5f, 3.5f);
        smoke.startLifetime = new FloatRange(0.6f, 0.95f);
        smoke.startSize = new FloatRange(1.4f, 2.4f);
        smoke.spreadAngle = 70f;
        smoke.drag = 2.5f;
        smoke.shapeRadius = 0.6f;
        smoke.sizeOverLife = x => 0.7f + 0.9f * x;
        smoke.colorOverLife = Gradient.Between(new Color(0.85f, 0.85f, 0.85f, 0.75f), new Color(0.6f, 0.6f, 0.62f, 0f));
        return root;
    }

    /// <summary>Gold stars fountaining up where a vehicle left the screen: the coin it earned.</summary>
    public static GameObject BuildLeavingEffect()
    {
        var root = new GameObject(ContentLibrary.LeavingEffect);
        var stars = root.AddComponent<ParticleBurst>();
        stars.sharedMaterial = _stars ??= StarMaterial();
        stars.maxParticles = 24;
        stars.burstOnEnable = 18;
        stars.startSpeed = new FloatRange(4f, 9f);
        stars.startLifetime = new FloatRange(0.5f, 0.9f);
        stars.startSize = new FloatRange(0.8f, 1.5f);
        stars.spreadAngle = 40f;
        stars.gravity = new Vector3(0f, -9f, 0f);
        stars.drag = 1f;
        stars.shapeRadius = 0.8f;
        stars.additive = true;
        stars.sizeOverLife = x => 1f - 0.6f * x;
        stars.colorOverLife = Gradient.Between(new Color(1f, 0.93f, 0.45f), new Color(1f, 0.7f, 0.15f, 0f));
        return root;
    }

    /// <summary>A red disc with "-2" in white: what the light just cost.</summary>
    public static GameObject BuildRedLightAlert()
    {
        var root = new GameObject(ContentLibrary.RedLightAlertName);
        root.AddComponent<RedLightAlert>();
        var disc = root.AddComponent<SpriteRenderer>();
        disc.sprite = _disc ??= Sprite.Create(DiscTexture(), name: "Alert Disc");
        disc.sharedMaterial = _badge ??= Palette.Matte("Alert Badge", Color.white, unlit: true, transparent: true);
        disc.size = new Vector2(3.2f, 3.2f);
        disc.alignment = SpriteAlignment.Vertical;
        var label = ContentLibrary.Child(root, "Penalty", new Vector3(0f, 0f, -0.05f));
        var text = label.AddComponent<SpriteRenderer>();
        text.sharedMaterial = disc.sharedMaterial;
        text.alignment = SpriteAlignment.Vertical;
        text.sortingOrder = 1;
        var sprite = DotMatrixFont.GetSprite("-2");
        text.sprite = sprite;
        const float height = 1.6f * DotMatrixFont.HeightPerGlyphHeight;
        text.size = new Vector2(height * sprite.texture.width / sprite.texture.height, height);
        return root;
    }

    /// <summary>A red disc with a white rim, so it reads on red paint too.</summary>
    private static Texture DiscTexture()
    {
        const int n = 96;
        var t = new Texture(n, n, "Alert Disc");
        var red = new Color(0.93f, 0.12f, 0.12f);
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f, n / 2f)) / (n / 2f);
                var a = Mathf.Clamp01((1f - d) * n * 0.5f);
                var rim = Mathf.Clamp01((d - 0.82f) * n * 0.5f);
                t.SetPixel(x, y, Color.Lerp(red, Color.white, rim).WithAlpha(a));
            }
        }
        t.Apply();
        return t;
    }

    private static Material StarMaterial()
    {
        var m = Palette.Matte("Leaving Stars", Color.white, unlit: true, transparent: true);
        m.mainTexture = _star ??= StarTexture();
        return m;
    }

    /// <summary>A soft four-pointed star.</summary>
    private static Texture StarTexture()
    {
        const int n = 64;
        var t = new Texture(n, n, "Star");
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var p = new Vector2((x + 0.5f) / n * 2f - 1f, (y + 0.5f) / n * 2f - 1f);
                var ax = MathF.Abs(p.X);
                var ay = MathF.Abs(p.Y);
                var star = MathF.Pow(ax, 0.6f) + MathF.Pow(ay, 0.6f);
                var a = Mathf.Clamp01((1f - star) * 3f);
                var glow = Mathf.Clamp01(1f - p.Length()) * 0.35f;
                t.SetPixel(x, y, new Color(1f, 1f, 1f, MathF.Max(a, glow)));
            }
        }
        t.Apply();
        return t;
    }
}
