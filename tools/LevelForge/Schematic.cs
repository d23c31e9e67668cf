using System.Numerics;
using GridlockDrive.Game.Play;

namespace LevelForge;

/// <summary>A top-down drawing of a built level: roads, vehicles with their arrows and paths, stones, lights, crossings.</summary>
public static class Schematic
{
    private const int Cell = 32;
    private const int Margin = Cell;
    private const int Title = 14;

    private const uint Ground = 0xB5D69A;
    private const uint Asphalt = 0x3B3E46;
    private const uint Marking = 0xF2F2F2;

    private static readonly uint[] CarColours = [0xE8423F, 0x3E7BE6, 0x2DB35A, 0xA04FD6, 0x20B8C8, 0xF06CAB, 0x6E7CF0, 0x8BC34A];
    private const uint TruckColour = 0xF28C1A;
    private const uint BulldozerColour = 0xF6C915;

    public static Canvas Draw(BuiltLevel level, string title)
    {
        var g = level.generator;
        var canvas = new Canvas(g.cols * Cell + 2 * Margin, g.rows * Cell + 2 * Margin + Title, 0xE9EEF2);
        canvas.Text(title, 4, 4, 2, 0x222222);
        (double x, double y) Px(Vector3 p) =>
            (Margin + (p.X / LevelGenerator.cellOffset + (g.cols - 1) / 2.0 + 0.5) * Cell,
             Title + Margin + (g.rows - 0.5 - p.Z / LevelGenerator.cellOffset) * Cell);
        double Scale(float world) => world / LevelGenerator.cellOffset * Cell;

        // Ground and roads.
        for (var r = 0; r < g.rows; r++)
        {
            for (var c = 0; c < g.cols; c++)
            {
                var (x, y) = CellOrigin(g, r, c);
                var cell = g.cells[r, c];
                canvas.Fill(x, y, Cell, Cell, cell.isRoad ? Asphalt : Ground);
            }
        }
        // Trailing roads a cell beyond the border, so the way out shows.
        for (var r = 0; r < g.rows; r++)
        {
            for (var c = 0; c < g.cols; c++)
            {
                var cell = g.cells[r, c];
                if (!cell.isRoad || cell.roadDirection == RoadDirection.Generic)
                {
                    continue;
                }
                var (x, y) = CellOrigin(g, r, c);
                if (cell.roadDirection == RoadDirection.Vertical && r == 0)
                {
                    canvas.Fill(x, y + Cell, Cell, Margin, Asphalt);
                }
                if (cell.roadDirection == RoadDirection.Vertical && r == g.rows - 1)
                {
                    canvas.Fill(x, y - Margin, Cell, Margin, Asphalt);
                }
                if (cell.roadDirection == RoadDirection.Horizontal && c == 0)
                {
                    canvas.Fill(x - Margin, y, Margin, Cell, Asphalt);
                }
                if (cell.roadDirection == RoadDirection.Horizontal && c == g.cols - 1)
                {
                    canvas.Fill(x + Cell, y, Margin, Cell, Asphalt);
                }
            }
        }
        // Centre lines between parallel lanes, dashed.
        for (var r = 0; r < g.rows; r++)
        {
            for (var c = 0; c < g.cols; c++)
            {
                var cell = g.cells[r, c];
                var (x, y) = CellOrigin(g, r, c);
                if (cell.roadDirection == RoadDirection.Vertical && c + 1 < g.cols && g.cells[r, c + 1].isRoad && g.cells[r, c + 1].roadDirection == RoadDirection.Vertical)
                {
                    for (var k = 2; k < Cell; k += 8)
                    {
                        canvas.Fill(x + Cell - 1, y + k, 2, 4, Marking);
                    }
                }
                if (cell.roadDirection == RoadDirection.Horizontal && r + 1 < g.rows && g.cells[r + 1, c].isRoad && g.cells[r + 1, c].roadDirection == RoadDirection.Horizontal)
                {
                    for (var k = 2; k < Cell; k += 8)
                    {
                        canvas.Fill(x + k, y - 1, 4, 2, Marking);
                    }
                }
            }
        }
        // Codes drawn on cells: crosswalks, crossing ends, lights.
        for (var r = 0; r < g.rows; r++)
        {
            for (var c = 0; c < g.cols; c++)
            {
                var code = g.levelData[r][c];
                var parts = code.Split('-');
                var (x, y) = CellOrigin(g, r, c);
                if (parts[0] == "CW" && parts.Length == 2)
                {
                    var along = parts[^1] == "H";
                    for (var k = 3; k < Cell - 2; k += 6)
                    {
                        if (along)
                        {
                            canvas.Fill(x + 4, y + k, Cell - 8, 3, Marking);
                        }
                        else
                        {
                            canvas.Fill(x + k, y + 4, 3, Cell - 8, Marking);
                        }
                    }
                }
                else if (parts[0] == "P")
                {
                    canvas.Disc(x + Cell / 2.0, y + Cell / 2.0, 6, 0xE07B2E);
                    canvas.Text(parts.Length > 2 && parts[2] == "S" ? "S" : "E", x + Cell / 2 - 2, y + Cell / 2 - 3, 1, 0xFFFFFF);
                }
                else if (parts[0] == "TL")
                {
                    canvas.Fill(x + 9, y + 6, 14, 20, 0x222222);
                    canvas.Disc(x + 16, y + 11, 4, 0xFF3B30);
                    canvas.Disc(x + 16, y + 21, 4, 0x34C759);
                    var lanes = parts.Length > 2 && parts[2] == "2" ? 2 : 1;
                    var (dr, dc) = (parts.Length > 1 ? parts[1] : "D") switch { "L" => (0, -1), "R" => (0, 1), _ => (-1, 0) };
                    for (var i = 1; i <= lanes; i++)
                    {
                        var (zx, zy) = CellOrigin(g, r + dr * i, c + dc * i);
                        if (dr == 0)
                        {
                            canvas.Fill(zx + 2, zy + Cell / 2 - 1, Cell - 4, 3, 0xFF3B30);
                        }
                        else
                        {
                            canvas.Fill(zx + Cell / 2 - 1, zy + 2, 3, Cell - 4, 0xFF3B30);
                        }
                    }
                }
            }
        }
        // Stones.
        foreach (var o in level.obstacles)
        {
            var (x, y) = Px(o.transform.position);
            canvas.Disc(x - 5, y + 3, 6, 0x8E9096);
            canvas.Disc(x + 5, y + 3, 6, 0x7A7C82);
            canvas.Disc(x, y - 4, 7, 0xA5A7AD);
        }
        // Paths under the vehicles.
        foreach (var v in level.vehicles)
        {
            var colour = Colour(v);
            var prev = Px(v.spline.GetPoint(0));
            for (var i = 1; i <= 80; i++)
            {
                var p = Px(v.spline.GetPoint(i / 80f));
                canvas.Line(prev.x, prev.y, p.x, p.y, 2, colour, 0.55);
                prev = p;
            }
            var end = Px(v.spline.GetPoint(1));
            canvas.Disc(end.x, end.y, 3, colour, 0.8);
        }
        // Vehicles with their arrows and numbers.
        foreach (var v in level.vehicles)
        {
            var t = v.transform;
            var forward = Vector3.Transform(Vector3.UnitZ, t.rotation);
            var size = v.colli is GridlockDrive.Engine.Physics.BoxCollider box ? box.size : new Vector3(2.2f, 1.8f, 3.8f);
            var (cx, cy) = Px(t.position);
            var vertical = MathF.Abs(forward.Z) > MathF.Abs(forward.X);
            var w = Scale(vertical ? size.X : size.Z);
            var h = Scale(vertical ? size.Z : size.X);
            canvas.Fill((int)Math.Round(cx - w / 2), (int)Math.Round(cy - h / 2), (int)Math.Round(w), (int)Math.Round(h), 0x1A1A1A);
            canvas.Fill((int)Math.Round(cx - w / 2) + 1, (int)Math.Round(cy - h / 2) + 1, (int)Math.Round(w) - 2, (int)Math.Round(h) - 2, Colour(v));
            var fx = forward.X;
            var fy = -forward.Z;
            var reach = Scale(size.Z / 2) - 2;
            var tip = (cx + fx * reach, cy + fy * reach);
            var baseC = (cx + fx * (reach - 7), cy + fy * (reach - 7));
            canvas.Triangle(tip, (baseC.Item1 - fy * 5, baseC.Item2 + fx * 5), (baseC.Item1 + fy * 5, baseC.Item2 - fx * 5), Marking);
            var label = v.direction switch
            {
                VehicleDirection.Left => "L",
                VehicleDirection.Right => "R",
                VehicleDirection.U_Left => "UL",
                VehicleDirection.U_Right => "UR",
                _ => "",
            };
            var id = v.vehicleID.ToString(CultureInfo.InvariantCulture);
            var back = (cx - fx * (reach - 6), cy - fy * (reach - 6));
            canvas.Text(id, (int)(back.Item1 - Canvas.TextWidth(id, 1) / 2.0), (int)back.Item2 - 2, 1, 0x111111);
            if (label.Length > 0)
            {
                canvas.Text(label, (int)(cx - Canvas.TextWidth(label, 1) / 2.0), (int)cy - 2, 1, 0xFFFFFF);
            }
        }
        return canvas;
    }

    private static (int x, int y) CellOrigin(LevelGenerator g, int r, int c) => (Margin + c * Cell, Title + Margin + (g.rows - 1 - r) * Cell);

    private static uint Colour(Vehicle v) => v.vehicleType switch
    {
        VehicleType.Truck => TruckColour,
        VehicleType.Bulldozer => BulldozerColour,
        _ => CarColours[v.vehicleID % CarColours.Length],
    };

    /// <summary>Thumbnails of many levels on one sheet, in rows of ten.</summary>
    public static Canvas Sheet(IReadOnlyList<(string label, Canvas picture)> levels, int across = 10)
    {
        const int tileW = 150;
        const int tileH = 330;
        var rows = (levels.Count + across - 1) / across;
        var sheet = new Canvas(across * tileW, Math.Max(1, rows) * tileH, 0xFFFFFF);
        for (var i = 0; i < levels.Count; i++)
        {
            var (label, picture) = levels[i];
            var factor = Math.Max(1, (int)Math.Ceiling(Math.Max(picture.width / (double)(tileW - 6), picture.height / (double)(tileH - 18))));
            var thumb = picture.Shrink(factor);
            var x = i % across * tileW;
            var y = i / across * tileH;
            sheet.Text(label, x + 4, y + 3, 2, 0x111111);
            sheet.Blit(thumb, x + (tileW - thumb.width) / 2, y + 16);
        }
        return sheet;
    }
}
