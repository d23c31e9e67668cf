/*
 * Builds two worlds out of the level templates, one for a picture with named points and one for
 * frame times under load. Both builders register the content, let RenderWorlds.Common reset the
 * points and make the camera and sun, lay road pieces under one parent and batch them, then add
 * vehicles and props outside that batch. Points have to be added after Common, since it empties
 * the list that ScreenPoints reads. Cell turns a row and column into a world position, Piece and
 * Vehicle place templates there, and Drive moves chosen vehicles frame by frame.
 */
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Game.Content;

namespace GridlockDrive.Scenes.Render;

/// <summary>
/// A look-book of the level templates: a 3 × 3 patch of road, laid out the way the level generator
/// places pieces, with every vehicle kind, each roof arrow, stones, a crossing with a walker, a
/// traffic light and a car driving past with its trail, under a camera framed like the game's.
/// </summary>
internal static class ContentScene
{
    /// <summary>
    /// Grid positions scale with this, while the camera offsets and small nudges below are fixed
    /// world units.
    /// </summary>
    private const float Size = ContentLibrary.CellSize;
    private const int Cols = 3;
    private const int Rows = 3;

    public static void Build()
    {
        ContentLibrary.RegisterAll();
        // Row 1, the middle of the three, lies at z = Size. The x of 2 moves the frame right, the
        // side where the light stands in column 3.
        var centre = new Vector3(2f, 0f, Size);
        // About 60 degrees down, looking up the screen's z as the game does.
        RenderWorlds.Common(centre + new Vector3(0f, 34f, -19.5f), centre + new Vector3(0f, 0f, 0.5f), 45f);

        var level = new GameObject("Level Look-Book");
        var ground = GameObject.Instantiate(SkinHelper.GetCurrentEnvironmentPrefab(), level.transform);
        ground.transform.position = new Vector3(0f, -0.1f, 0f);

        var roads = new GameObject("Road Pieces");
        // Rows run from -3 to 5, but outside 0 to 2 only column 1 is kept: 9 patch cells plus 6
        // lane cells make 15 pieces.
        for (var r = -3; r < Rows + 3; r++)
        {
            for (var c = 0; c < Cols; c++)
            {
                // The middle lane runs on past the patch, as a trailing road does.
                if ((r < 0 || r >= Rows) && c != 1)
                {
                    continue;
                }
                Piece(ContentLibrary.RoadUnit, roads, Cell(r, c), 0f);
            }
        }
        // A horizontal road across the bottom for the passing car.
        for (var c = -3; c < Cols + 3; c++)
        {
            // The lane loop has already laid a piece at row -1, column 1; a second one would lie
            // in the same plane.
            if (c != 1)
            {
                Piece(ContentLibrary.RoadUnit, roads, Cell(-1, c), 0f);
            }
            Piece(ContentLibrary.Edge, roads, Cell(-1, c) + new Vector3(0f, 0f, -Size * 0.5f), 90f);
            // The upper edge stays open at column 1, where the lane enters the patch.
            if (c != 1)
            {
                Piece(ContentLibrary.Edge, roads, Cell(-1, c) + new Vector3(0f, 0f, Size * 0.5f), 90f);
            }
        }
        for (var r = 0; r < Rows; r++)
        {
            Piece(ContentLibrary.Edge, roads, Cell(r, 0) + new Vector3(-Size * 0.5f, 0f, 0f), 0f);
            Piece(ContentLibrary.Edge, roads, Cell(r, Cols - 1) + new Vector3(Size * 0.5f, 0f, 0f), 0f);
            // Half a cell right of column 0's centre is the border between columns 0 and 1.
            Piece(ContentLibrary.MiddleLine, roads, Cell(r, 0) + new Vector3(Size * 0.5f, 0f, 0f), 0f);
        }
        for (var r = Rows; r < Rows + 3; r++)
        {
            Piece(ContentLibrary.Edge, roads, Cell(r, 1) + new Vector3(-Size * 0.5f, 0f, 0f), 0f);
            Piece(ContentLibrary.Edge, roads, Cell(r, 1) + new Vector3(Size * 0.5f, 0f, 0f), 0f);
        }
        // Closes the tops of the outer columns; column 1 stays open for the rows above it.
        Piece(ContentLibrary.Edge, roads, Cell(Rows - 1, 0) + new Vector3(0f, 0f, Size * 0.5f), 90f);
        Piece(ContentLibrary.Edge, roads, Cell(Rows - 1, 2) + new Vector3(0f, 0f, Size * 0.5f), 90f);
        // Runs once the pieces are all under roads; one added later would miss the batch.
        StaticBatching.Combine(roads);

        var crossing = GameObject.Instantiate(ContentLibrary.Crosswalk, level.transform);
        crossing.transform.position = Cell(1, 2) + new Vector3(0f, 0.1f, 0f);

        var stones = GameObject.Instantiate(ContentLibrary.Stones, level.transform);
        stones.transform.position = Cell(2, 2) + new Vector3(0f, 1.5f, 0f);

        var car = SkinHelper.GetCurrentVehiclePrefab();
        var trailTemplate = SkinHelper.GetCurrentTrailPrefab();
        Vehicle(car, level, 0, 0, 0f, VehicleDirection.U_Right, trailTemplate);
        Vehicle(car, level, 1, 0, 0f, VehicleDirection.Left, trailTemplate);
        Vehicle(car, level, 2, 0, 180f, VehicleDirection.Right, trailTemplate);
        var truck = Vehicle(Templates.Get(ContentLibrary.Truck), level, 1, 1, 0f, VehicleDirection.Straight, trailTemplate);
        Vehicle(car, level, 2, 1, 0f, VehicleDirection.U_Left, trailTemplate);
        var dozer = Vehicle(Templates.Get(ContentLibrary.Bulldozer), level, 0, 2, 0f, VehicleDirection.Straight, trailTemplate);

        // Starts at the left end of the bottom road. Yaw 90 turns local z onto world x, so Drive's
        // local move takes it along the road.
        var passing = Vehicle(car, level, -1, -3, 90f, VehicleDirection.Straight, trailTemplate);
        passing.trail!.SetActive(true);
        passing.spline.gameObject.AddComponent<Drive>().body = passing;

        var light = GameObject.Instantiate(ContentLibrary.TrafficLightContainer, level.transform);
        // Column 3 is one past the last column, so the light stands beside the patch.
        light.transform.position = Cell(1, 3);
        var lightComponent = light.GetComponentInChildren<TrafficLight>()!;
        lightComponent.Init(TrafficLightDirection.Left, TrafficLightLength.SingleLane);

        var walker = GameObject.Instantiate(ContentLibrary.Pedestrian, level.transform);
        walker.transform.position = Cell(1, 2) + new Vector3(-1.2f, 0f, 0.3f);
        walker.GetComponentInChildren<Pedestrian>()!.transform.localRotation = Quat.Euler(0f, 90f, 0f);

        // A fixed offset from the cell, not read from the car, so it has to change along with the
        // car placed at row 1, column 0.
        var hood = Cell(1, 0) + new Vector3(0f, 1.13f, 1.35f);
        RenderWorlds.AddPoint("car.hood", hood);
        // The truck and bulldozer points are read from the placed objects, so they follow if
        // either is moved.
        RenderWorlds.AddPoint("truck.arrow", truck.spriteRend.transform.position);
        RenderWorlds.AddPoint("bulldozer.arrow", dozer.spriteRend.transform.position);
        RenderWorlds.AddPoint("bulldozer.blade", dozer.transform.TransformPoint(new Vector3(0f, 0.66f, 1.55f)));
        // Read only after Init has run above. Head and Red Lamp must match child names in the
        // template, or the build fails here.
        RenderWorlds.AddPoint("lamp", lightComponent.currentRedLight!.transform.Find("Head")!.Find("Red Lamp")!.position);
        RenderWorlds.AddPoint("stop.line", Cell(1, 2) + new Vector3(0f, 0.05f, 0f));
        RenderWorlds.AddPoint("road", Cell(-2, 1) + new Vector3(1.2f, 0f, 0f));
        // Row 3 has road in column 1 only, so column 0 shows bare ground.
        RenderWorlds.AddPoint("ground", Cell(3, 0));
        RenderWorlds.AddPoint("stones", Cell(2, 2) + new Vector3(0f, 1.2f, 0f));
    }

    /// <summary>
    /// The busiest level's load: a 7 × 17 grid of road with trailing roads, 40 vehicles of every kind,
    /// stones, lights and walkers, under the frame of a 17-row level. For frame times under software GL.
    /// </summary>
    public static void BuildBusy()
    {
        ContentLibrary.RegisterAll();
        const int cols = 7;
        const int rows = 17;
        var mid = new Vector3(0f, 0f, (rows - 1) * Size * 0.5f);
        RenderWorlds.Common(mid + new Vector3(0f, 92f, -50f), mid + new Vector3(0f, 0f, -3f), 48f);
        var level = new GameObject("Busy Level");
        GameObject.Instantiate(SkinHelper.GetCurrentEnvironmentPrefab(), level.transform).transform.position = new Vector3(0f, -0.1f, 0f);
        // The same sum as Cell for seven columns: column 3 is at x = 0 and column 0 at -3 * Size.
        Vector3 At(int r, int c) => new((c - (cols - 1) * 0.5f) * Size, 0f, r * Size);

        var roads = new GameObject("Road Pieces");
        for (var c = 0; c < cols; c++)
        {
            // Even columns are lanes running ten rows past both ends, rows -10 to 26; odd columns
            // fill rows 0 to 16.
            var lane = c % 2 == 0;
            for (var r = lane ? -10 : 0; r < (lane ? rows + 10 : rows); r++)
            {
                Piece(ContentLibrary.RoadUnit, roads, At(r, c), 0f);
                // Odd columns get an edge on both sides, which also borders the neighbouring
                // lanes, so a lane adds its own only on the outside of the grid.
                if (c == 0 || !lane)
                {
                    Piece(ContentLibrary.Edge, roads, At(r, c) + new Vector3(-Size * 0.5f, 0f, 0f), 0f);
                }
                if (c == cols - 1 || !lane)
                {
                    Piece(ContentLibrary.Edge, roads, At(r, c) + new Vector3(Size * 0.5f, 0f, 0f), 0f);
                }
                if (r is >= 0 and < rows && c + 1 < cols && lane && (c + 1) % 2 == 0)
                {
                    Piece(ContentLibrary.MiddleLine, roads, At(r, c) + new Vector3(Size * 0.5f, 0f, 0f), 0f);
                }
            }
        }
        StaticBatching.Combine(roads);

        var car = SkinHelper.GetCurrentVehiclePrefab();
        var truck = Templates.Get(ContentLibrary.Truck);
        var dozer = Templates.Get(ContentLibrary.Bulldozer);
        var trail = SkinHelper.GetCurrentTrailPrefab();
        var directions = Enum.GetValues<VehicleDirection>();
        // Counts vehicles, not cells, and picks kind, direction and movement below. 40 is an upper
        // limit: the loops also end when the rows run out.
        var placed = 0;
        for (var r = 0; r < rows && placed < 40; r += 1)
        {
            for (var c = 0; c < cols && placed < 40; c += 2)
            {
                // Leaves gaps in a diagonal pattern: row 0 skips column 2 and fills 0, 4 and 6.
                if ((r + c) % 3 == 2)
                {
                    continue;
                }
                // Trucks fall on counts 4, 13, 22 and 31, bulldozers on 7, 18 and 29; the truck
                // test comes first and would win a tie.
                var kind = placed % 9 == 4 ? truck : placed % 11 == 7 ? dozer : car;
                if (kind == truck && r == 0)
                {
                    kind = car;
                }
                var v = Vehicle(kind, level, r, c, r % 4 == 3 ? 180f : 0f, directions[placed % directions.Length], trail, cols);
                if (placed % 6 == 0)
                {
                    v.trail!.SetActive(true);
                    v.spline.gameObject.AddComponent<Drive>().body = v;
                }
                placed++;
                if (kind == truck)
                {
                    // This moves the rest of the current pass up a row too. The truck at row 1,
                    // column 2 sets r to 2, so column 4 is tested and filled in row 2, and the
                    // outer loop goes on at row 3.
                    r++;
                }
            }
        }
        for (var k = 0; k < 3; k++)
        {
            // Columns 1, 3 and 5 are odd, and the vehicle loop uses even ones only.
            GameObject.Instantiate(ContentLibrary.Stones, level.transform).transform.position = At(4 + k * 5, 1 + 2 * k) + new Vector3(0f, 1.5f, 0f);
            var light = GameObject.Instantiate(ContentLibrary.TrafficLightContainer, level.transform);
            light.transform.position = At(2 + k * 6, 1 + 2 * k);
            light.GetComponentInChildren<TrafficLight>()!.Init((TrafficLightDirection)k, k == 1 ? TrafficLightLength.DoubleLane : TrafficLightLength.SingleLane);
            var walker = GameObject.Instantiate(ContentLibrary.Pedestrian, level.transform);
            walker.transform.position = At(6 + k * 4, 1 + 2 * k);
        }
        RenderWorlds.AddPoint("ground", At(8, -3));
    }

    /// <summary>
    /// Centres the columns on x = 0 and accepts indexes off the grid: with three columns, column 0
    /// is at -Size and column -3 at -4 * Size.
    /// </summary>
    private static Vector3 Cell(int r, int c, int cols = Cols) => new((c - (cols - 1) * 0.5f) * Size, 0f, r * Size);

    private static void Piece(string template, GameObject parent, Vector3 at, float yaw)
    {
        var go = GameObject.Instantiate(template, parent.transform);
        go.transform.SetPositionAndRotation(at, Quat.Euler(0f, yaw, 0f));
    }

    /// <summary>
    /// Callers with another grid width must pass cols, or the column is centred as if there were
    /// three.
    /// </summary>
    private static Vehicle Vehicle(Template template, GameObject level, int r, int c, float yaw, VehicleDirection direction, Template trail, int cols = Cols)
    {
        var root = GameObject.Instantiate(template, level.transform);
        var facing = Quat.Euler(0f, yaw, 0f);
        var back = template.name == ContentLibrary.Truck ? 2f * ContentLibrary.VehicleRootOffset : ContentLibrary.VehicleRootOffset;
        // The root goes behind the cell along its own facing, so at yaw 180 it lies on the +z
        // side; a truck's goes twice as far.
        root.transform.SetPositionAndRotation(Cell(r, c, cols) - facing.Rotate(Vector3.UnitZ) * back, facing);
        var v = root.GetComponentInChildren<Vehicle>()!;
        v.direction = direction;
        // The direction is set first, so the handler sees the new value.
        v.OnDirectionChanged();
        v.GenerateTrail(trail);
        return v;
    }

    /// <summary>Drives the passing car along the bottom road and round again, so its trail shows.</summary>
    private sealed class Drive : Component
    {
        /// <summary>
        /// Must be set right after the component is added, before its first Update.
        /// </summary>
        public Vehicle body = null!;
        private float _x;

        protected override void Update()
        {
            _x += Time.deltaTime * 9f;
            // At 9 units a second a run lasts about 3.3 seconds. The trail is switched off and on
            // before the body jumps back, dividing one run from the next.
            if (_x > 30f)
            {
                _x = 0f;
                body.trail!.SetActive(false);
                body.trail.SetActive(true);
            }
            // Set from the base position each frame, not added up, and in local space, so the
            // parent's yaw decides the world heading.
            body.transform.localPosition = ContentLibrary.BodyLocalPosition + new Vector3(0f, 0f, _x);
        }
    }
}
