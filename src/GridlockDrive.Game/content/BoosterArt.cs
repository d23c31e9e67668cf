using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Content;

/// <summary>
/// The world objects of the boosters and the tutorial: the rescue helicopter, the hint marker that
/// hovers over a free vehicle, and the pointing hand of the first levels.
/// </summary>
internal static class BoosterArt
{
    public static readonly Color HeliBlue = UiPalette.HeliBlue;
    public static readonly Color HeliWhite = UiPalette.HeliWhite;
    public static readonly Color HintYellow = UiPalette.HintYellow;

    /// <summary>How far below the helicopter's origin the hook hangs: a lifted car's roof meets it.</summary>
    public const float HookDrop = 3.1f;

    private static Mesh? _heliBody;
    private static Mesh? _rotor;
    private static Mesh? _tailRotor;
    private static Material? _heliPaint;
    private static Material? _glow;
    private static Sprite? _bulb;
    private static Sprite? _ring;
    private static Sprite? _hand;
    private static Sprite? _ripple;
    private static Sprite? _blur;
    private static Mesh? _cable;
    private static Mesh? _hook;

    // ---- helicopter ----

    /// <summary>
    /// The body sits this far behind the hook (its own −z, up the screen once the helicopter is turned to
    /// face the camera), so the car on the hook shows below its nose instead of hiding under it.
    /// </summary>
    public const float BodyBehindHook = 3.3f;

    public const float BodyScale = 1.4f;

    public static GameObject BuildHelicopter()
    {
        var root = new GameObject(ContentLibrary.HelicopterName);
        var heli = root.AddComponent<Helicopter>();
        // The tilt pivot takes the banking; the root only moves.
        var tilt = ContentLibrary.Child(root, "Tilt", Vector3.Zero);
        var body = ContentLibrary.Child(tilt, "Body", new Vector3(0f, 0f, -BodyBehindHook));
        body.transform.localScale = new Vector3(BodyScale, BodyScale, BodyScale);
        var r = ContentLibrary.Draw(body, _heliBody ??= BuildHeliBody(), _heliPaint ??= new Material("Helicopter Paint")
        {
            color = HeliBlue,
            specularColor = new Color(0.5f, 0.5f, 0.5f),
            smoothness = 0.8f,
        }, Palette.Trim);
        r.castShadow = true;
        r.shadowSize = new Vector2(4.2f, 7.5f);
        r.shadowOffset = ContentLibrary.ShadowOffset;

        var rotor = ContentLibrary.Child(body, "Rotor", new Vector3(0f, 1.95f, 0.2f));
        ContentLibrary.Draw(rotor, _rotor ??= BuildRotor(), Palette.Trim);
        // A faint disc where the blades blur.
        var blur = ContentLibrary.Child(rotor, "Blur", new Vector3(0f, 0.02f, 0f)).AddComponent<SpriteRenderer>();
        blur.sprite = _blur ??= SpriteOf("Rotor Blur", 128, PaintRotorBlur, new Vector2(0.5f, 0.5f));
        blur.sharedMaterial = Glow();
        blur.alignment = SpriteAlignment.Flat;
        blur.size = new Vector2(8.4f, 8.4f);
        var tailRotor = ContentLibrary.Child(body, "Tail Rotor", new Vector3(0.36f, 0.95f, -5.55f));
        ContentLibrary.Draw(tailRotor, _tailRotor ??= BuildTailRotor(), Palette.Trim);

        // The winch line from under the cabin's nose down to the hook over the vehicle's roof.
        var from = new Vector3(0f, -0.5f * BodyScale, -BodyBehindHook + 1.1f * BodyScale);
        var to = new Vector3(0f, -HookDrop + 0.2f, 0f);
        var cable = ContentLibrary.Child(tilt, "Cable", (from + to) * 0.5f, LookAlong(to - from));
        ContentLibrary.Draw(cable, _cable ??= MeshBuilder.Box(new Vector3(0.09f, 0.09f, 1f), "Cable"), Palette.Matte("Cable", Palette.Chassis));
        cable.transform.localScale = new Vector3(1f, 1f, (to - from).Length());
        var hook = ContentLibrary.Child(tilt, "Hook", to + new Vector3(0f, -0.1f, 0f));
        ContentLibrary.Draw(hook, _hook ??= MeshBuilder.Box(new Vector3(0.8f, 0.22f, 0.34f), "Hook"), Palette.Matte("Hook", HintYellow));

        var animator = root.AddComponent<Animator>();
        animator.updateUnscaled = true;
        HelicopterAnimations.Add(animator, tilt.transform, body.transform);

        heli.tilt = tilt.transform;
        heli.rotor = rotor.transform;
        heli.tailRotor = tailRotor.transform;
        heli.animator = animator;
        return root;
    }

    private static Quaternion LookAlong(Vector3 direction)
    {
        // Turns +z onto the direction, which here lies in the y–z plane.
        var d = Vector3.Normalize(direction);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(-d.Y, d.Z));
    }

    /// <summary>Nose along +z: the rounded cabin, its glass, the tail boom and fin, the skids and the winch hook.</summary>
    private static Mesh BuildHeliBody()
    {
        var strut = MeshBuilder.Box(new Vector3(0.16f, 0.7f, 0.16f));
        var skid = MeshBuilder.Box(new Vector3(0.2f, 0.16f, 4.6f));
        var b = new ModelBuilder()
            .Paint(MeshBuilder.RoundedBox(new Vector3(2.5f, 2.1f, 4.2f), 0.8f, 2), new Vector3(0f, 0.55f, 0.2f))
            .Paint(LowPoly.Tapered(new Vector3(0.7f, 0.62f, 4.6f), new Vector2(0.36f, 4.4f)), new Vector3(0f, 0.5f, -3.8f))
            .Paint(LowPoly.Tapered(new Vector3(0.18f, 1.4f, 1.1f), new Vector2(0.14f, 0.7f), -0.3f), new Vector3(0f, 0.9f, -5.6f))
            .Paint(MeshBuilder.Box(new Vector3(1.8f, 0.12f, 0.6f)), new Vector3(0f, 0.85f, -5.1f))
            .Trim(MeshBuilder.RoundedBox(new Vector3(2.1f, 1.25f, 1.8f), 0.5f, 2), new Vector3(0f, 0.85f, 1.75f), Palette.Glass)
            .Trim(MeshBuilder.Box(new Vector3(2.56f, 0.3f, 3.2f)), new Vector3(0f, 0.05f, 0.0f), HeliWhite)
            .Trim(MeshBuilder.Cylinder(0.26f, 0.5f, 8), new Vector3(0f, 1.6f, 0.2f), Palette.Chassis)
            .Trim(MeshBuilder.Box(new Vector3(0.62f, 0.26f, 0.62f)), new Vector3(0f, 1.85f, 0.2f), Palette.Chassis)
            .Trim(MeshBuilder.Box(new Vector3(0.5f, 0.22f, 0.5f)), new Vector3(0f, -0.6f, 0.2f), Palette.Chassis)
            .Trim(MeshBuilder.Box(new Vector3(0.34f, 0.12f, 0.12f)), new Vector3(0f, 0.1f, 2.55f), Palette.Headlight);
        foreach (var x in new[] { -1.15f, 1.15f })
        {
            b.Trim(skid, new Vector3(x, -0.95f, 0.2f), Palette.Chassis);
            b.Trim(strut, new Vector3(x, -0.62f, 1.3f), Palette.Chassis);
            b.Trim(strut, new Vector3(x, -0.62f, -0.9f), Palette.Chassis);
        }
        return b.Build("Helicopter");
    }

    /// <summary>Two long blades across the hub; the rotor spins about its y axis.</summary>
    private static Mesh BuildRotor()
    {
        var blade = MeshBuilder.Box(new Vector3(8.2f, 0.08f, 0.42f));
        return MeshBuilder.Combine(
            CombineInstance.At(blade, Vector3.Zero, null, null, Palette.Chassis),
            CombineInstance.At(blade, Vector3.Zero, Quat.Euler(0f, 90f, 0f), null, Palette.Chassis),
            CombineInstance.At(MeshBuilder.Cylinder(0.34f, 0.2f, 8), Vector3.Zero, null, null, HintYellow));
    }

    /// <summary>A small two-blade rotor on the fin's side, spinning about its x axis.</summary>
    private static Mesh BuildTailRotor()
    {
        var blade = MeshBuilder.Box(new Vector3(0.06f, 1.7f, 0.22f));
        return MeshBuilder.Combine(
            CombineInstance.At(blade, Vector3.Zero, null, null, Palette.Chassis),
            CombineInstance.At(blade, Vector3.Zero, Quat.Euler(90f, 0f, 0f), null, Palette.Chassis));
    }

    // ---- hint marker ----

    /// <summary>
    /// A glowing bulb bobbing over the vehicle and a pulsing ring under it. Placed at the vehicle's
    /// template root, so its parts sit forward by the body's offset.
    /// </summary>
    public static GameObject BuildHintMarker()
    {
        var root = new GameObject(ContentLibrary.HintMarkerName);
        var centre = ContentLibrary.Child(root, "Centre", ContentLibrary.BodyLocalPosition);

        var ring = ContentLibrary.Child(centre, "Ring", new Vector3(0f, -0.7f, 0f));
        var ringSprite = ring.AddComponent<SpriteRenderer>();
        ringSprite.sprite = _ring ??= SpriteOf("Hint Ring", 128, PaintRing, new Vector2(0.5f, 0.5f));
        ringSprite.sharedMaterial = Glow();
        ringSprite.alignment = SpriteAlignment.Flat;
        ringSprite.size = new Vector2(6.4f, 6.4f);
        ringSprite.color = HintYellow;

        var bulb = ContentLibrary.Child(centre, "Bulb", new Vector3(0f, 4.2f, 0f));
        var bulbSprite = bulb.AddComponent<SpriteRenderer>();
        bulbSprite.sprite = _bulb ??= SpriteOf("Hint Bulb", 160, PaintBulb, new Vector2(0.5f, 0.5f));
        bulbSprite.sharedMaterial = Glow();
        bulbSprite.alignment = SpriteAlignment.Billboard;
        bulbSprite.size = new Vector2(3.4f, 3.4f);
        bulbSprite.sortingOrder = 2;

        var animator = root.AddComponent<Animator>();
        animator.AddState(HintMarker.PulseState, 1.2f, s =>
        {
            s.Insert(0f, bulb.transform.TweenLocalMoveY(5.0f, 0.6f).SetEase(Ease.InOutSine));
            s.Insert(0.6f, bulb.transform.TweenLocalMoveY(4.2f, 0.6f).SetEase(Ease.InOutSine));
            s.Insert(0f, ring.transform.TweenScale(1.12f, 0.6f).SetEase(Ease.InOutSine));
            s.Insert(0.6f, ring.transform.TweenScale(0.94f, 0.6f).SetEase(Ease.InOutSine));
        }, loop: true);
        animator.defaultState = HintMarker.PulseState;
        root.AddComponent<HintMarker>().bulb = bulb.transform;
        return root;
    }

    // ---- tutorial hand ----

    /// <summary>The pointing hand, its fingertip on the vehicle's roof, tapping with a ripple. Inactive until its step comes.</summary>
    public static GameObject BuildTutorialHand()
    {
        var root = new GameObject(ContentLibrary.TutorialHandName);
        var centre = ContentLibrary.Child(root, "Centre", Vector3.Zero);

        var ripple = ContentLibrary.Child(centre, "Ripple", new Vector3(0f, 2.0f, 0f));
        var rippleSprite = ripple.AddComponent<SpriteRenderer>();
        rippleSprite.sprite = _ripple ??= SpriteOf("Tap Ripple", 128, PaintRipple, new Vector2(0.5f, 0.5f));
        rippleSprite.sharedMaterial = Glow();
        rippleSprite.alignment = SpriteAlignment.Flat;
        rippleSprite.size = new Vector2(3.4f, 3.4f);
        rippleSprite.color = new Color(1f, 1f, 1f, 0f);

        var hand = ContentLibrary.Child(centre, "Hand", new Vector3(0f, 3.4f, 0f));
        var handSprite = hand.AddComponent<SpriteRenderer>();
        // The pivot is the fingertip, so the tip, not the palm, lands on the car.
        handSprite.sprite = _hand ??= SpriteOf("Tutorial Hand", 160, PaintHand, new Vector2(0.34f, 0.94f));
        handSprite.sharedMaterial = Palette.Matte("Tutorial Hand", Color.white, unlit: true, transparent: true);
        handSprite.alignment = SpriteAlignment.Billboard;
        handSprite.size = new Vector2(6f, 6f);
        handSprite.sortingOrder = 5;

        var animator = root.AddComponent<Animator>();
        animator.updateUnscaled = true;
        animator.AddState(TutorialStep.TapState, 1.1f, s =>
        {
            // Press: down onto the roof, a little smaller; the ripple spreads from the touch; lift off.
            s.Insert(0f, hand.transform.TweenLocalMoveY(2.3f, 0.28f).SetEase(Ease.InQuad));
            s.Insert(0f, hand.transform.TweenScale(0.88f, 0.28f).SetEase(Ease.InQuad));
            s.Insert(0.28f, ripple.transform.TweenScale(0.4f, 0.01f));
            s.Insert(0.28f, Tween.To(() => rippleSprite.color.a, a => rippleSprite.color = new Color(1f, 1f, 1f, a), 0.95f, 0.01f));
            s.Insert(0.3f, ripple.transform.TweenScale(1.6f, 0.5f).SetEase(Ease.OutQuad));
            s.Insert(0.3f, Tween.To(() => rippleSprite.color.a, a => rippleSprite.color = new Color(1f, 1f, 1f, a), 0f, 0.5f).SetEase(Ease.InQuad));
            s.Insert(0.36f, hand.transform.TweenLocalMoveY(3.6f, 0.4f).SetEase(Ease.OutQuad));
            s.Insert(0.36f, hand.transform.TweenScale(1f, 0.4f).SetEase(Ease.OutQuad));
        }, loop: true);
        animator.defaultState = TutorialStep.TapState;

        var step = root.AddComponent<TutorialStep>();
        step.centre = centre.transform;
        step.hand = hand.transform;
        root.SetActive(false);
        return root;
    }

    // ---- pictures ----

    private static Material Glow() => _glow ??= Palette.Matte("Booster Glow", Color.white, unlit: true, transparent: true);

    /// <summary>Paints a picture with the icon painter and turns it into a world sprite (textures keep row 0 at the bottom).</summary>
    private static Sprite SpriteOf(string name, int design, Action<IconPainter> paint, Vector2 pivot)
    {
        var painter = new IconPainter(design, 256);
        paint(painter);
        var ui = painter.ToSprite(name);
        var w = ui.width;
        var h = ui.height;
        var src = ui.pixels;
        var flipped = new byte[src.Length];
        var row = w * 4;
        for (var y = 0; y < h; y++)
        {
            src.Slice(y * row, row).CopyTo(flipped.AsSpan((h - 1 - y) * row, row));
        }
        var texture = Texture.FromPixels(w, h, flipped, name);
        return Sprite.Create(texture, pivot: pivot, name: name);
    }

    private static void PaintBulb(IconPainter p)
    {
        var c = new Vector2(80f, 70f);
        p.Circle(c, 66f, new Color(1f, 0.9f, 0.35f, 0.28f));
        p.Circle(c, 54f, new Color(1f, 0.92f, 0.4f, 0.4f));
        p.Circle(c + new Vector2(0f, -4f), 42f, (x, y) => Color.Lerp(UiPalette.BulbPaleYellow, UiPalette.BulbYellow, (y - 26f) / 84f));
        p.RoundBox(new Vector2(80f, 112f), new Vector2(20f, 16f), 6f, 0f, UiPalette.BulbYellow);
        p.RoundBox(new Vector2(80f, 128f), new Vector2(22f, 7f), 5f, 0f, UiPalette.BulbBaseLightGrey);
        p.RoundBox(new Vector2(80f, 141f), new Vector2(20f, 7f), 5f, 0f, UiPalette.BulbBaseGrey);
        p.RoundBox(new Vector2(80f, 152f), new Vector2(11f, 5f), 4f, 0f, UiPalette.MetalDarkGrey);
        p.Capsule(new Vector2(68f, 96f), new Vector2(80f, 80f), 4f, UiPalette.FilamentOrange);
        p.Capsule(new Vector2(80f, 80f), new Vector2(92f, 96f), 4f, UiPalette.FilamentOrange);
        p.Ellipse(new Vector2(63f, 50f), new Vector2(10f, 16f), 0.5f, new Color(1f, 1f, 1f, 0.85f));
    }

    private static void PaintRing(IconPainter p)
    {
        var c = new Vector2(64f, 64f);
        p.Ring(c, 54f, 8f, new Color(1f, 1f, 1f, 0.35f));
        p.Ring(c, 54f, 4f, new Color(1f, 1f, 1f, 0.9f));
        p.Ring(c, 42f, 2f, new Color(1f, 1f, 1f, 0.35f));
    }

    private static void PaintRotorBlur(IconPainter p)
    {
        var c = new Vector2(64f, 64f);
        p.Circle(c, 62f, new Color(1f, 1f, 1f, 0.16f));
        p.Ring(c, 60f, 2f, new Color(1f, 1f, 1f, 0.3f));
    }

    private static void PaintRipple(IconPainter p)
    {
        var c = new Vector2(64f, 64f);
        p.Circle(c, 50f, new Color(1f, 1f, 1f, 0.25f));
        p.Ring(c, 50f, 6f, Color.white);
    }

    /// <summary>A cartoon hand pointing up with its index finger: white glove, dark outline, a cuff.</summary>
    private static void PaintHand(IconPainter p)
    {
        var ink = UiPalette.BoosterInk;
        var skin = UiPalette.PaintWhite;
        var shade = UiPalette.GloveShadeGrey;
        // Outline first (each shape a little bigger), then the fill over it.
        void Shapes(float grow, Color fill, Color fist)
        {
            p.Capsule(new Vector2(54f, 22f), new Vector2(54f, 84f), 13f + grow, fill);       // index finger
            p.RoundBox(new Vector2(74f, 104f), new Vector2(36f + grow, 32f + grow), 22f + grow, 0f, fist); // fist
            p.Capsule(new Vector2(72f, 82f), new Vector2(72f, 92f), 11f + grow, fist);      // middle knuckle
            p.Capsule(new Vector2(90f, 86f), new Vector2(90f, 96f), 10.5f + grow, fist);    // ring knuckle
            p.Capsule(new Vector2(105f, 91f), new Vector2(105f, 100f), 9.5f + grow, fist);  // little knuckle
            p.Capsule(new Vector2(40f, 100f), new Vector2(26f, 84f), 10f + grow, fill);     // thumb
            p.RoundBox(new Vector2(78f, 142f), new Vector2(30f + grow, 12f + grow), 6f + grow, 0f, fist); // cuff
        }
        Shapes(5f, ink, ink);
        Shapes(0f, skin, skin);
        p.RoundBox(new Vector2(78f, 142f), new Vector2(30f, 12f), 6f, 0f, UiPalette.FaceBlue);
        p.Capsule(new Vector2(64f, 112f), new Vector2(100f, 118f), 3f, shade);
        p.Capsule(new Vector2(47f, 30f), new Vector2(47f, 60f), 3f, new Color(1f, 1f, 1f, 0.9f));
        p.RoundBox(new Vector2(54f, 20f), new Vector2(7f, 5f), 4f, 0f, shade);
    }
}

/// <summary>The helicopter's banking while it comes in, hovers and flies off.</summary>
internal static class HelicopterAnimations
{
    public static void Add(Animator animator, Transform tilt, Transform body)
    {
        // The helicopter is turned half round, so its left is the world's right: a roll of +z leans it towards world +x.
        static Quaternion Lean(float roll, float pitch) => Quat.Euler(pitch, 0f, roll);
        void Arrive(string name, float roll)
        {
            animator.AddState(name, 1f, s =>
            {
                s.Insert(0f, tilt.TweenLocalRotation(Lean(roll, 8f), 0.35f).SetEase(Ease.OutQuad));
                s.Insert(0.55f, tilt.TweenLocalRotation(Lean(-roll * 0.3f, -4f), 0.3f).SetEase(Ease.InOutSine));
            });
        }
        void Leave(string name, float roll)
        {
            animator.AddState(name, 1f, s =>
            {
                s.Insert(0f, tilt.TweenLocalRotation(Lean(roll, 10f), 0.45f).SetEase(Ease.InOutSine));
            });
        }
        Arrive(Helicopter.ArriveFromLeft, 14f);
        Arrive(Helicopter.ArriveFromRight, -14f);
        Leave(Helicopter.LeaveFromLeft, -16f);
        Leave(Helicopter.LeaveFromRight, 16f);
        animator.AddState(Helicopter.StayState, 1.2f, s =>
        {
            s.Insert(0f, tilt.TweenLocalRotation(Quaternion.Identity, 0.3f).SetEase(Ease.OutQuad));
            s.Insert(0f, body.TweenLocalMoveY(0.18f, 0.6f).SetEase(Ease.InOutSine));
            s.Insert(0.6f, body.TweenLocalMoveY(0f, 0.6f).SetEase(Ease.InOutSine));
        }, loop: true);
    }
}
