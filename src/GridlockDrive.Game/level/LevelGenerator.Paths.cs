namespace GridlockDrive.Game.Level;

public sealed partial class LevelGenerator
{
    private const float StraightExtension = 3f;

    /// <summary>
    /// Lays a vehicle's path cell by cell: straight ahead, taking each pending turn at the first interior
    /// cell whose neighbour in that direction is road of the right orientation, until the next cell is a
    /// border cell, not road, or outside; then two short straights carry it onto the trailing road.
    /// Consumes <paramref name="turnDirections"/> as the turns are taken.
    /// </summary>
    public void GenerateSplineUntilRoadEnd(BezierSpline spline, Cell startCell, Coord straightDirection, List<Coord> turnDirections)
    {
        ArgumentNullException.ThrowIfNull(spline);
        ArgumentNullException.ThrowIfNull(startCell);
        ArgumentNullException.ThrowIfNull(straightDirection);
        ArgumentNullException.ThrowIfNull(turnDirections);
        var frame = spline.transform;
        var pending = turnDirections.Count > 0 ? turnDirections[0] : null;
        // Right after a turn the cell it ended on may not start the next one (a U-turn needs a lane between).
        var blocked = false;
        var current = startCell.coord;
        var heading = straightDirection;
        while (true)
        {
            current += heading;
            if (!IsCoordWithinBounds(current))
            {
                break;
            }
            var cell = cells[current.x, current.y];
            if (IsCoordOnEdge(current) || !cell.isRoad)
            {
                break;
            }
            spline.AddCurve(SplineTemplate.up);
            var n = spline.ControlPointCount;
            if (pending != null && !blocked && CanTurn(cell.coord + pending, IsTurnVertical(pending)))
            {
                var next = cells[cell.coord.x + pending.x, cell.coord.y + pending.y];
                var towards = next.pos - cell.pos;
                var length = towards.Length();
                var u = length <= 1e-5f ? Vector3.Zero : towards / length;
                spline.SetControlPoint(n - 1, frame.InverseTransformPoint(next.pos));
                spline.SetControlPoint(n - 2, frame.InverseTransformPoint(next.pos - 0.1f * u));
                spline.SetControlPoint(n - 3, frame.InverseTransformPoint(cell.pos));
                turnDirections.RemoveAt(0);
                heading = pending;
                pending = turnDirections.Count > 0 ? turnDirections[0] : null;
                // The walk stays on this cell, so its next step enters the cell the turn ended on.
                blocked = pending != null;
            }
            else
            {
                SetSegmentEnd(spline, frame.InverseTransformPoint(cell.pos));
                blocked = false;
            }
        }
        var world = new Vector3(heading.y, 0f, heading.x);
        AddStraightSpline(spline, world);
        AddStraightSpline(spline, world);
    }

    /// <summary>The cell is road and runs the way the turn needs: up/down for a vertical turn, left/right otherwise.</summary>
    public bool CanTurn(Coord checkedCoord, bool isVertical)
    {
        var cell = cells[checkedCoord.x, checkedCoord.y];
        return cell.isRoad && (isVertical ? cell.isVerticalRoad : cell.isHorizontalRoad);
    }

    public static bool IsTurnVertical(Coord turn) => turn.IsVertical();

    /// <summary>One straight curve of three world units from the path's end along <paramref name="direction"/>.</summary>
    public static void AddStraightSpline(BezierSpline spline, Vector3 direction)
    {
        ArgumentNullException.ThrowIfNull(spline);
        var end = spline.GetPoint(1f) + StraightExtension * direction;
        spline.AddCurve(SplineTemplate.up);
        SetSegmentEnd(spline, spline.transform.InverseTransformPoint(end));
    }

    /// <summary>Makes the curve just appended a straight one from the previous end to <paramref name="local"/>.</summary>
    private static void SetSegmentEnd(BezierSpline spline, Vector3 local)
    {
        var n = spline.ControlPointCount;
        var e = spline.GetControlPoint(n - 4);
        spline.SetControlPoint(n - 1, local);
        spline.SetControlPoint(n - 2, e + 0.6f * (local - e));
        spline.SetControlPoint(n - 3, e + 0.3f * (local - e));
    }
}
