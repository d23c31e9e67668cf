/*
 * Compares the screen dump with a level that is really running. Both tests start the same
 * three-lane level and then read the dump in one of its two forms: ScreenDump.Vehicles gives typed
 * boxes to hold against the camera's projection, and ScreenDump.ToJson gives text that is parsed
 * back. The second test drives a car off the board first, so the level has to be stepped before
 * the dump is taken.
 */
using System.Numerics;
using System.Text.Json;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Game.Tests.Play;

namespace GridlockDrive.Game.Tests.Shell;

/// <summary>The dump in a level: each vehicle still drawn, by id, with the screen box of its body.</summary>
public sealed class ScreenDumpTests : PlayTest
{
    [Fact]
    public void Each_vehicle_on_the_board_is_listed_with_the_box_it_covers_on_screen()
    {
        StartLevel(Grids.ThreeLanes, moveLimit: null, level: 4, withHud: false);
        var bodies = ScreenDump.Vehicles();
        // Compared as sequences, so the dump must list the vehicles in the level's order as well
        // as with the same ids.
        Assert.Equal(all.Select(v => v.vehicleID), bodies.Select(b => b.id));
        foreach (var b in bodies)
        {
            var v = all.Single(x => x.vehicleID == b.id);
            var p = Camera.main!.WorldToScreenPoint(v.transform.position + new Vector3(0f, 0.9f, 0f));
            // The projected Y counts up from the bottom edge while the dump's boxes count down
            // from the top, hence the flip: in a window 960 high, a Y of 200 becomes 760.
            var fromTop = Screen.height - p.Y;
            Assert.True(b.rect.Contains(new Vector2(p.X, fromTop)), $"vehicle {b.id}: {b.rect} misses its body at ({p.X}, {fromTop})");
            Assert.True(b.rect.xMin >= 0f && b.rect.yMin >= 0f && b.rect.xMax <= Screen.width && b.rect.yMax <= Screen.height, $"vehicle {b.id} box {b.rect} leaves the window");
            // A car is taller than it is wide on a portrait board seen from above.
            Assert.True(b.rect.height > b.rect.width && b.rect.width > 10f, $"vehicle {b.id} box {b.rect}");
        }
        // Side by side and apart: no two boxes overlap.
        for (var i = 0; i < bodies.Count; i++)
        {
            for (var j = i + 1; j < bodies.Count; j++)
            {
                Assert.False(bodies[i].rect.Overlaps(bodies[j].rect), $"{bodies[i]} overlaps {bodies[j]}");
            }
        }
    }

    [Fact]
    public void A_vehicle_that_left_is_no_longer_listed_and_the_hud_is()
    {
        StartLevel(Grids.ThreeLanes, moveLimit: null, level: 4, withHud: false);
        Tap(V(1));
        RunUntil(() => Gone(V(1)), what: "the car leaving");
        using var doc = JsonDocument.Parse(ScreenDump.ToJson());
        var ids = doc.RootElement.GetProperty("vehicles").EnumerateArray().Select(v => v.GetProperty("id").GetInt32());
        // The remaining cars keep their ids 0 and 2; the gap left by 1 is not closed by
        // renumbering.
        Assert.Equal(new[] { 0, 2 }, ids);
        var texts = doc.RootElement.GetProperty("elements").EnumerateArray()
            .Where(e => e.GetProperty("kind").GetString() == "text" && e.GetProperty("visible").GetBoolean())
            .Select(e => e.GetProperty("text").GetString());
        Assert.Contains("Level 4", texts);
    }

}
