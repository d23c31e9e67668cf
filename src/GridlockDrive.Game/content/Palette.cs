using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Game.Content;

/// <summary>The colours of the toy look and the shared materials made from them (built once, shared by every instance).</summary>
public static class Palette
{
    /// <summary>Car paints: saturated, and none of them truck orange or bulldozer yellow, so vehicle kinds stay apart.</summary>
    public static readonly Color[] CarColors =
    {
        new(0.93f, 0.18f, 0.22f), // red
        new(0.14f, 0.44f, 0.96f), // blue
        new(0.16f, 0.76f, 0.34f), // green
        new(0.60f, 0.30f, 0.92f), // purple
        new(0.98f, 0.36f, 0.64f), // pink
        new(0.06f, 0.74f, 0.78f), // teal
        new(0.36f, 0.70f, 1.00f), // sky blue
        new(0.55f, 0.84f, 0.12f), // lime
    };

    public static readonly Color TruckOrange = new(1.00f, 0.50f, 0.08f);
    public static readonly Color BulldozerYellow = new(1.00f, 0.80f, 0.06f);

    public static readonly Color Asphalt = new(0.20f, 0.21f, 0.25f);
    public static readonly Color Kerb = new(0.96f, 0.96f, 0.97f);
    public static readonly Color Marking = new(0.97f, 0.97f, 0.95f);
    public static readonly Color GroundColor = new(0.66f, 0.84f, 0.52f);

    public static readonly Color Glass = new(0.16f, 0.22f, 0.32f);
    public static readonly Color Tyre = new(0.10f, 0.10f, 0.12f);
    public static readonly Color Chassis = new(0.22f, 0.23f, 0.26f);
    public static readonly Color Headlight = new(1.00f, 0.97f, 0.82f);
    public static readonly Color Taillight = new(0.92f, 0.10f, 0.12f);
    public static readonly Color Steel = new(0.58f, 0.60f, 0.64f);
    public static readonly Color Rubber = new(0.14f, 0.14f, 0.16f);

    public static readonly Color LampRed = new(1.00f, 0.16f, 0.10f);
    public static readonly Color LampGreen = new(0.18f, 1.00f, 0.36f);

    private static Material[]? _carPaints;
    private static Material[]? _truckPaints;
    private static Material? _bulldozerPaint;
    private static Material? _trim;
    private static readonly Dictionary<string, Material> Flat = new(StringComparer.Ordinal);

    /// <summary>One glossy material per car colour.</summary>
    public static Material[] CarPaints => _carPaints ??= Array.ConvertAll(CarColors, c => PaintMaterial("Car Paint", c));

    /// <summary>Truck paints, three per skin group; the first is the default orange.</summary>
    public static Material[] TruckPaints => _truckPaints ??=
    [
        PaintMaterial("Truck Paint Orange", TruckOrange),
        PaintMaterial("Truck Paint Tangerine", new Color(1.00f, 0.40f, 0.12f)),
        PaintMaterial("Truck Paint Amber", new Color(1.00f, 0.62f, 0.10f)),
    ];

    public static Material BulldozerPaint => _bulldozerPaint ??= PaintMaterial("Bulldozer Paint", BulldozerYellow);

    /// <summary>White, so the trim's vertex colours show as they are.</summary>
    public static Material Trim => _trim ??= new Material("Vehicle Trim") { color = Color.white, specularColor = new Color(0.35f, 0.35f, 0.35f), smoothness = 0.7f };

    /// <summary>A shared matte (or glowing) material by name, made on first use.</summary>
    internal static Material Matte(string name, Color color, Color? emission = null, bool unlit = false, bool transparent = false)
    {
        if (!Flat.TryGetValue(name, out var m))
        {
            m = new Material(name)
            {
                color = color,
                specularColor = new Color(0.06f, 0.06f, 0.06f),
                smoothness = 0.2f,
                emissionColor = emission ?? Color.black,
                unlit = unlit,
                transparent = transparent,
            };
            Flat[name] = m;
        }
        return m;
    }

    private static Material PaintMaterial(string name, Color c) =>
        new(name) { color = c, specularColor = new Color(0.45f, 0.45f, 0.45f), smoothness = 0.78f };
}
