namespace GridlockDrive.Game.Level;

public sealed partial class LevelGenerator
{
    private const int TrailingLength = 10;

    /// <summary>A landscape window sees far to the sides of a tall grid: sideways roads run on to its edges, up to this.</summary>
    private const int MaxSideTrailingLength = 28;

    private int _sideTrailingLength = TrailingLength;

    /// <summary>Cells a sideways road needs past the grid to reach the window's edges, seen from <paramref name="camera"/> as framed.</summary>
    private int SideTrailingLength(Engine.Rendering.Camera camera)
    {
        var reach = 0f;
        foreach (var corner in new[] { new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 0f) })
        {
            var ray = camera.ViewportPointToRay(corner);
            if (ray.direction.Y >= -1e-4f)
            {
                // That corner sees the sky: as far as the road may go.
                return MaxSideTrailingLength;
            }
            var hit = ray.GetPoint(-ray.origin.Y / ray.direction.Y);
            reach = MathF.Max(reach, MathF.Abs(hit.X));
        }
        var cells = (int)MathF.Ceiling((reach - cols * HalfCell) / cellOffset) + 1;
        return Math.Clamp(cells, TrailingLength, MaxSideTrailingLength);
    }

    private static bool IsRoadCode(string code, CellCodeParts parts) => !(code == "E" || parts.first is "TL" or "P");

    /// <summary>Cells, road squares, obstacles, crosswalks, vehicle data, lights, crossing ends (row pass), then the kerbs across columns.</summary>
    private void GenerateRoads()
    {
        cells = new Cell[rows, cols];
        pedestrianData.Clear();

        for (var r = 0; r < rows; r++)
        {
            var previousNotRoad = true;
            for (var c = 0; c < cols; c++)
            {
                var code = levelData[r][c];
                var parts = new CellCodeParts(code);
                var pos = CellCentre(r, c);
                var isRoad = IsRoadCode(code, parts);
                Cell cell;
                if (isRoad)
                {
                    _pool.Place(PoolObjectType.Road, pos, Quaternion.Identity);
                    cell = new Cell(pos, true, new Coord(r, c)) { roadDirection = LevelGeneratorHelper.GetRoadDirection(code) };
                    cells[r, c] = cell;
                    if (parts.count == 2)
                    {
                        if (parts.first is "O")
                        {
                            GameObject.Instantiate(obstacleTemplate!, pos + new Vector3(0f, 1.5f, 0f), Quaternion.Identity, levelParent!.transform);
                        }
                        else if (parts.first is "CW")
                        {
                            var rotation = parts.last is "H" ? Turned : Quaternion.Identity;
                            GameObject.Instantiate(crosswalkTemplate!, pos + new Vector3(0f, 0.1f, 0f), rotation, levelParent!.transform);
                        }
                    }
                    SetCellVehicleData(cell, parts);
                    // At the left border a horizontal road runs on out of the grid, so it stays open.
                    if (previousNotRoad && (c > 0 || cell.isVerticalRoad))
                    {
                        _pool.Place(PoolObjectType.Edge, pos - new Vector3(HalfCell, 0f, 0f), Quaternion.Identity);
                    }
                    previousNotRoad = false;
                }
                else
                {
                    cell = new Cell(pos, false, new Coord(r, c));
                    cells[r, c] = cell;
                    if (parts.first is "TL")
                    {
                        GenerateTrafficLight(parts, pos);
                    }
                    else if (parts.first is "P")
                    {
                        RecordPedestrianEnd(code, parts, pos, r, c);
                    }
                    if (c > 0 && !previousNotRoad)
                    {
                        _pool.Place(PoolObjectType.Edge, pos - new Vector3(HalfCell, 0f, 0f), Quaternion.Identity);
                    }
                    previousNotRoad = true;
                }
                if (c == cols - 1 && isRoad && cell.isVerticalRoad)
                {
                    _pool.Place(PoolObjectType.Edge, pos + new Vector3(HalfCell, 0f, 0f), Quaternion.Identity);
                }
            }
        }

        for (var c = 0; c < cols; c++)
        {
            var previousNotRoad = true;
            for (var r = 0; r < rows; r++)
            {
                var cell = cells[r, c];
                var pos = cell.pos;
                if (cell.isRoad)
                {
                    if (previousNotRoad && (r > 0 || cell.isHorizontalRoad))
                    {
                        _pool.Place(PoolObjectType.Edge, pos - new Vector3(0f, 0f, HalfCell), Turned);
                    }
                    previousNotRoad = false;
                }
                else
                {
                    if (r > 0 && !previousNotRoad)
                    {
                        _pool.Place(PoolObjectType.Edge, pos - new Vector3(0f, 0f, HalfCell), Turned);
                    }
                    previousNotRoad = true;
                }
                if (r == rows - 1 && cell.isRoad && cell.isHorizontalRoad)
                {
                    _pool.Place(PoolObjectType.Edge, pos + new Vector3(0f, 0f, HalfCell), Turned);
                }
            }
        }

        foreach (var crossing in pedestrianData)
        {
            if (!crossing.hasStart || !crossing.hasEnd)
            {
                var missing = crossing.hasStart ? "end (P-" + crossing.id + "-E)" : "start (P-" + crossing.id + "-S)";
                throw new LevelFileException(_path, $"crossing {crossing.id} has no {missing}");
            }
        }
    }

    /// <summary>A code of three or more parts puts a vehicle on the cell: type, facing, direction.</summary>
    private static void SetCellVehicleData(Cell cell, CellCodeParts parts)
    {
        if (parts.count <= 2)
        {
            return;
        }
        var facing = parts.second;
        cell.SetVehicleData(
            LevelGeneratorHelper.VehicleTypeByCode[parts.first],
            LevelGeneratorHelper.VehicleRotationByCode[facing],
            LevelGeneratorHelper.VehicleDirectionByCode[parts.third],
            LevelGeneratorHelper.VehiclePosOffsetByCode[facing],
            LevelGeneratorHelper.VehicleAlignmentByCode[facing]);
    }

    private void RecordPedestrianEnd(string code, CellCodeParts parts, Vector3 pos, int row, int column)
    {
        if (parts.count < 2 || !int.TryParse(parts.second, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
        {
            throw CellFault(row, column, $"the crossing end \"{code}\" has no whole crossing number");
        }
        PedestrianData? data = null;
        foreach (var d in pedestrianData)
        {
            if (d.id == id)
            {
                data = d;
                break;
            }
        }
        if (data == null)
        {
            data = new PedestrianData { id = id };
            pedestrianData.Add(data);
        }
        if (parts.count > 2 && parts.third is "S")
        {
            data.startPos = pos;
            data.hasStart = true;
        }
        else
        {
            data.endPos = pos;
            data.hasEnd = true;
        }
    }

    /// <summary>Roads that leave the grid run on for ten cells, so vehicles are seen driving away.</summary>
    private void GenerateTrailingRoads()
    {
        _sideTrailingLength = Engine.Rendering.Camera.main is { } camera ? SideTrailingLength(camera) : TrailingLength;
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                var cell = cells[r, c];
                for (var k = 0; k < 4; k++)
                {
                    var d = k switch { 0 => Coord.Up, 1 => Coord.Down, 2 => Coord.Left, _ => Coord.Right };
                    if (CheckCellForTrailingRoadGeneration(cell, d))
                    {
                        TryGenerateTrailingRoadForCell(cell, d);
                    }
                }
            }
        }
    }

    private bool CheckCellForTrailingRoadGeneration(Cell cell, Coord d)
    {
        if (!cell.isRoad || cell.roadDirection == RoadDirection.Generic)
        {
            return false;
        }
        if (cell.roadDirection == RoadDirection.Vertical ? !d.IsVertical() : !d.IsHorizontal())
        {
            return false;
        }
        if (!IsCoordOnEdge(cell.coord))
        {
            return false;
        }
        return !IsRoadAt(cell.coord, d);
    }

    private void TryGenerateTrailingRoadForCell(Cell cell, Coord d)
    {
        Vector3 step, sideOffset;
        Quaternion pieceRotation;
        Coord sideA, sideB;
        bool centreLine;
        if (d.IsHorizontal())
        {
            step = new Vector3(MathF.Sign(d.y) * cellOffset, 0f, 0f);
            pieceRotation = Turned;
            sideA = Coord.Up;
            sideB = Coord.Down;
            sideOffset = new Vector3(0f, 0f, HalfCell);
            centreLine = CellAt(cell.coord.x + Coord.Down.x, cell.coord.y + Coord.Down.y) is { isRoad: true, isHorizontalRoad: true };
        }
        else
        {
            step = new Vector3(0f, 0f, MathF.Sign(d.x) * cellOffset);
            pieceRotation = Quaternion.Identity;
            sideA = Coord.Right;
            sideB = Coord.Left;
            sideOffset = new Vector3(HalfCell, 0f, 0f);
            centreLine = CellAt(cell.coord.x + Coord.Left.x, cell.coord.y + Coord.Left.y) is { isRoad: true, isVerticalRoad: true };
        }
        var kerbA = !IsRoadAt(cell.coord, sideA);
        var kerbB = !IsRoadAt(cell.coord, sideB);
        var lineRotation = cell.roadDirection == RoadDirection.Horizontal ? Turned : Quaternion.Identity;
        var length = d.IsHorizontal() ? _sideTrailingLength : TrailingLength;
        for (var k = 1; k <= length; k++)
        {
            var p = cell.pos + k * step;
            _pool.Place(PoolObjectType.Road, p, Quaternion.Identity);
            if (centreLine)
            {
                _pool.Place(PoolObjectType.MiddleLine, p - sideOffset, lineRotation);
            }
            if (kerbA)
            {
                _pool.Place(PoolObjectType.Edge, p + sideOffset, pieceRotation);
            }
            if (kerbB)
            {
                _pool.Place(PoolObjectType.Edge, p - sideOffset, pieceRotation);
            }
        }
    }

    /// <summary>Two parallel lanes side by side read as one two-lane road with a line between them.</summary>
    private void GenerateMiddleRoadSigns()
    {
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                var cell = cells[r, c];
                if (!cell.isRoad)
                {
                    continue;
                }
                if (cell.roadDirection == RoadDirection.Horizontal
                    && CellAt(r + Coord.Up.x, c + Coord.Up.y) is { isRoad: true, roadDirection: RoadDirection.Horizontal })
                {
                    _pool.Place(PoolObjectType.MiddleLine, cell.pos + new Vector3(0f, 0f, HalfCell), Turned);
                }
                else if (cell.roadDirection == RoadDirection.Vertical
                    && CellAt(r + Coord.Right.x, c + Coord.Right.y) is { isRoad: true, roadDirection: RoadDirection.Vertical })
                {
                    _pool.Place(PoolObjectType.MiddleLine, cell.pos + new Vector3(HalfCell, 0f, 0f), Quaternion.Identity);
                }
            }
        }
    }

    /// <summary>The cell one <paramref name="step"/> from <paramref name="coord"/> is road (false outside the grid).</summary>
    private bool IsRoadAt(Coord coord, Coord step) => CellAt(coord.x + step.x, coord.y + step.y) is { isRoad: true };

    // Rows and columns rather than a new Coord for every neighbour looked at.
    private Cell? CellAt(int row, int column) => row >= 0 && row < rows && column >= 0 && column < cols ? cells[row, column] : null;
}
