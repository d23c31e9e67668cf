using System.Numerics;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Tests.Content;

public sealed class DirectionArrowTests : ContentTest
{
    /// <summary>Where the arrow points, read from its drawn pixels as they are shown (after flipping).</summary>
    private static Vector2 Tip(SpriteRenderer r, Func<Vector2, float> along)
    {
        var t = r.sprite!.texture;
        var best = Vector2.Zero;
        var bestScore = float.NegativeInfinity;
        for (var y = 0; y < t.height; y++)
        {
            for (var x = 0; x < t.width; x++)
            {
                var c = t.GetPixel(x, y);
                if (c.a < 0.9f || c.r < 0.9f)
                {
                    continue; // only the white body, not the soft rim
                }
                var p = new Vector2((x + 0.5f) / t.width * 2f - 1f, (y + 0.5f) / t.height * 2f - 1f);
                if (r.flipX)
                {
                    p.X = -p.X;
                }
                if (r.flipY)
                {
                    p.Y = -p.Y;
                }
                var s = along(p);
                if (s > bestScore)
                {
                    bestScore = s;
                    best = p;
                }
            }
        }
        return best;
    }

    [Fact]
    public void EachDirectionShowsAnArrowPointingItsWay()
    {
        var v = PlaceVehicle(ContentLibrary.DefaultCar, CellCentre(2, 2), 0f);
        var shown = new HashSet<(Sprite, bool, bool)>();
        foreach (var d in Enum.GetValues<VehicleDirection>())
        {
            v.spriteRend.enabled = false;
            v.direction = d;
            v.OnDirectionChanged();
            var r = v.spriteRend;
            Assert.True(r.isActiveAndEnabled);
            Assert.True(shown.Add((r.sprite!, r.flipX, r.flipY)), $"{d} looks like another direction");
            switch (d)
            {
                case VehicleDirection.Straight:
                    var top = Tip(r, p => p.Y);
                    Assert.True(top.Y > 0.6f && MathF.Abs(top.X) < 0.1f, $"straight arrow tip at {top}");
                    break;
                case VehicleDirection.Left:
                    Assert.True(Tip(r, p => -p.X).X < -0.6f, "left arrow does not point left");
                    break;
                case VehicleDirection.Right:
                    Assert.True(Tip(r, p => p.X).X > 0.6f, "right arrow does not point right");
                    break;
                case VehicleDirection.U_Left:
                    Assert.True(Tip(r, p => -p.Y).X < 0f, "the U-turn to the left does not come back on the left");
                    break;
                case VehicleDirection.U_Right:
                    Assert.True(Tip(r, p => -p.Y).X > 0f, "the U-turn to the right does not come back on the right");
                    break;
            }
            // A white body on a dark plate, so it reads on yellow bulldozers as well as on blue cars.
            var t = r.sprite!.texture;
            int white = 0, rim = 0;
            for (var y = 0; y < t.height; y++)
            {
                for (var x = 0; x < t.width; x++)
                {
                    var c = t.GetPixel(x, y);
                    white += c.a > 0.95f && c.r > 0.95f && c.g > 0.95f && c.b > 0.95f ? 1 : 0;
                    rim += c.a > 0.6f && c.r < 0.3f ? 1 : 0;
                }
            }
            Assert.InRange(white / (float)(t.width * t.height), 0.1f, 0.5f);
            Assert.True(rim > white, $"{d}: no dark plate behind the arrow");
            Assert.Equal(0f, t.GetPixel(0, 0).a); // the plate's corners are round
        }
    }

    /// <summary>Straight, turn and U-turn differ in shape, not only in where they point, so no colour is needed to tell them apart.</summary>
    [Theory]
    [InlineData(VehicleDirection.Straight, VehicleDirection.Left)]
    [InlineData(VehicleDirection.Straight, VehicleDirection.U_Left)]
    [InlineData(VehicleDirection.Left, VehicleDirection.U_Left)]
    [InlineData(VehicleDirection.Right, VehicleDirection.U_Right)]
    public void TheArrowKindsDifferInShape(VehicleDirection a, VehicleDirection b)
    {
        static bool[] Mask(VehicleDirection d)
        {
            var item = DirectionSpriteHelper.GetItem(d);
            var t = item.sprite.texture;
            var mask = new bool[t.width * t.height];
            for (var y = 0; y < t.height; y++)
            {
                for (var x = 0; x < t.width; x++)
                {
                    var sx = item.flipX ? t.width - 1 - x : x;
                    var c = t.GetPixel(sx, y);
                    mask[y * t.width + x] = c.a > 0.9f && c.r > 0.9f;
                }
            }
            return mask;
        }
        var ma = Mask(a);
        var mb = Mask(b);
        var differing = ma.Zip(mb).Count(p => p.First != p.Second);
        var either = ma.Zip(mb).Count(p => p.First || p.Second);
        Assert.True(differing > either * 0.4f, $"{a} and {b} share most of their pixels ({differing} of {either} differ)");
    }

    [Fact]
    public void AnUnknownDirectionIsRefused()
    {
        var v = PlaceVehicle(ContentLibrary.DefaultCar, CellCentre(2, 2), 0f);
        v.direction = (VehicleDirection)9;
        Assert.Equal("direction", Assert.Throws<ArgumentOutOfRangeException>(v.OnDirectionChanged).ParamName);
    }
}
