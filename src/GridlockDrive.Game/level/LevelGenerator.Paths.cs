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
        // Counted first, so the path's arrays grow once instead of at every curve.
        spline.ReserveCurves(WalkPath(null, startCell, straightDirection, turnDirections, out _) + 2);
        _ = WalkPath(spline, startCell, straightDirection, turnDirections, out var heading);
        var world = new Vector3(heading.y, 0f, heading.x);
        AddStraightSpline(spline, world);
        AddStraightSpline(spline, world);
    }

    /// <summary>
    /// The walk of <see cref="GenerateSplineUntilRoadEnd"/> up to the trailing road: lays its curves on
    /// <paramref name="spline"/> and takes the turns it made off <paramref name="turnDirections"/>; with no
    /// spline it only counts the curves. Returns the number of curves.
    /// </summary>
    private int WalkPath(BezierSpline? spline, Cell startCell, Coord straightDirection, List<Coord> turnDirections, out Coord heading)
    {
        var frame = spline?.transform;
        var taken = 0;
        var curves = 0;
        var pending = turnDirections.Count > 0 ? turnDirections[0] : null;
        // Right after a turn the cell it ended on may not start the next one (a U-turn needs a lane between).
        var blocked = false;
        int row = startCell.coord.x, column = startCell.coord.y;
        heading = straightDirection;
        while (true)
        {
            row += heading.x;
            column += heading.y;
            if (row < 0 || row >= rows || column < 0 || column >= cols)
            {
                break;
            }
            var cell = cells[row, column];
            if (row == 0 || row == rows - 1 || column == 0 || column == cols - 1 || !cell.isRoad)
            {
                break;
            }
            curves++;
            spline?.AddCurve(SplineTemplate.up);
            if (pending != null && !blocked && CanTurn(row + pending.x, column + pending.y, IsTurnVertical(pending)))
            {
                if (spline != null)
                {
                    var n = spline.ControlPointCount;
                    var next = cells[row + pending.x, column + pending.y];
                    var towards = next.pos - cell.pos;
                    var length = towards.Length();
                    var u = length <= 1e-5f ? Vector3.Zero : towards / length;
                    spline.SetControlPoint(n - 1, frame!.InverseTransformPoint(next.pos));
                    spline.SetControlPoint(n - 2, frame.InverseTransformPoint(next.pos - 0.1f * u));
                    spline.SetControlPoint(n - 3, frame.InverseTransformPoint(cell.pos));
                }
                taken++;
                heading = pending;
                pending = turnDirections.Count > taken ? turnDirections[taken] : null;
                // The walk stays on this cell, so its next step enters the cell the turn ended on.
                blocked = pending != null;
            }
            else
            {
                if (spline != null)
                {
                    SetSegmentEnd(spline, frame!.InverseTransformPoint(cell.pos));
                }
                blocked = false;
            }
        }
        if (spline != null)
        {
            turnDirections.RemoveRange(0, taken);
        }
        return curves;
    }

    /// <summary>The cell is road and runs the way the turn needs: up/down for a vertical turn, left/right otherwise.</summary>
    public bool CanTurn(Coord checkedCoord, bool isVertical) => CanTurn(checkedCoord.x, checkedCoord.y, isVertical);

    private bool CanTurn(int row, int column, bool isVertical)
    {
        var cell = cells[row, column];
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
