/*
 * Translates between the short text codes that level cells hold and the enum values an editing
 * tool works with. A CellTool describes one thing to place, and CodeFor joins its letters with
 * dashes after asking RoadOf which road the old code had, so that the new content can keep it. The
 * letter methods turn values into text, some by searching the LevelGeneratorHelper maps backwards.
 * Describe goes from a code to words. Nothing here changes a level; callers get a string and store
 * it themselves.
 */
using GridlockDrive.Game.Level;

namespace GridlockDrive.Game.Editor;

/// <summary>The things a cell can take, as the editor's tools and its script name them.</summary>
public enum CellKind
{
    Empty,
    Road,
    Vehicle,
    Stones,
    Crosswalk,
    Light,
    Crossing,
}

/// <summary>
/// One cell's content in words (a tool's settings), turned into its code. Vehicles, stones and crosswalks keep
/// the road they stand on, so a car put on a junction stays on a junction.
/// </summary>
public sealed record CellTool
{
    public CellKind kind { get; init; } = CellKind.Road;

    /// <summary>
    /// A Road tool writes this as it is; Stones and Crosswalk use it only when the old cell has no
    /// road, and a Vehicle ignores it.
    /// </summary>
    public RoadDirection road { get; init; } = RoadDirection.Vertical;

    public VehicleType vehicle { get; init; } = VehicleType.Car;

    public VehicleAlignment facing { get; init; } = VehicleAlignment.Up;

    public VehicleDirection path { get; init; } = VehicleDirection.Straight;

    public TrafficLightDirection lightFacing { get; init; } = TrafficLightDirection.Down;

    public TrafficLightLength lightLength { get; init; } = TrafficLightLength.SingleLane;

    /// <summary>
    /// With crossingStart true, number 2 gives the code "P-2-S"; with it false, "P-2-E".
    /// </summary>
    public int crossing { get; init; } = 1;

    public bool crossingStart { get; init; } = true;

    /// <summary>The code this tool puts on a cell that holds <paramref name="current"/>.</summary>
    public string CodeFor(string current)
    {
        // Null means there is no road to keep. A vehicle then gets a vertical road when it faces
        // up or down and a horizontal one otherwise, while stones fall back to the road property:
        // on empty ground with the default road they become "O-V".
        var kept = RoadOf(current);
        return kind switch
        {
            CellKind.Empty => EditedLevel.Empty,
            CellKind.Road => RoadLetter(road),
            CellKind.Vehicle => $"{VehicleLetter(vehicle)}-{FacingLetter(facing)}-{PathLetters(path)}-{RoadLetter(kept ?? (facing is VehicleAlignment.Up or VehicleAlignment.Down ? RoadDirection.Vertical : RoadDirection.Horizontal))}",
            CellKind.Stones => "O-" + RoadLetter(kept ?? road),
            CellKind.Crosswalk => "CW-" + RoadLetter(kept ?? road),
            CellKind.Light => $"TL-{LightLetter(lightFacing)}-{(lightLength == TrafficLightLength.DoubleLane ? "2" : "1")}",
            CellKind.Crossing => $"P-{crossing.ToString(CultureInfo.InvariantCulture)}-{(crossingStart ? "S" : "E")}",
            _ => throw new InvalidOperationException($"unknown cell kind {kind}"),
        };
    }

    /// <summary>The road under a code, or null for a cell that is not road.</summary>
    public static RoadDirection? RoadOf(string code)
    {
        // Lights and crossings are ruled out by their first part, so GetRoadDirection is asked
        // only about the remaining codes.
        var parts = code.Split('-');
        return code == EditedLevel.Empty || parts[0] is "TL" or "P" ? null : LevelGeneratorHelper.GetRoadDirection(code);
    }

    public static string RoadLetter(RoadDirection d) => d switch
    {
        RoadDirection.Vertical => "V",
        RoadDirection.Horizontal => "H",
        _ => "J",
    };

    /// <summary>
    /// Scans the map for the value, so a type without an entry makes First throw
    /// InvalidOperationException; a new vehicle type needs its map entry before a tool can place
    /// it.
    /// </summary>
    public static string VehicleLetter(VehicleType t) => LevelGeneratorHelper.vehicleTypeMap.First(e => e.Value == t).Key;

    public static string FacingLetter(VehicleAlignment a) => LevelGeneratorHelper.vehicleAlignmentMap.First(e => e.Value == a).Key;

    public static string PathLetters(VehicleDirection d) => LevelGeneratorHelper.vehicleDirectionMap.First(e => e.Value == d).Key;

    public static string LightLetter(TrafficLightDirection d) => d switch
    {
        TrafficLightDirection.Left => "L",
        TrafficLightDirection.Right => "R",
        _ => "D",
    };

    /// <summary>A short name of a code for the panel ("car up, turns left").</summary>
    public static string Describe(string code)
    {
        var parts = code.Split('-');
        if (code == EditedLevel.Empty)
        {
            return "empty ground";
        }
        if (parts[0] == "TL")
        {
            // "TL-D-2" gives "traffic light, two lanes"; a missing third part reads as a single
            // lane.
            return "traffic light" + (parts.Length > 2 && parts[2] == "2" ? ", two lanes" : "");
        }
        if (parts[0] == "P")
        {
            return $"crossing {(parts.Length > 1 ? parts[1] : "?")} {(parts.Length > 2 && parts[2] == "S" ? "start" : "end")}";
        }
        // Worked out after the light and crossing cases have returned, because those codes name no
        // road.
        var road = LevelGeneratorHelper.GetRoadDirection(code) switch
        {
            RoadDirection.Vertical => "road up and down",
            RoadDirection.Horizontal => "road across",
            _ => "junction",
        };
        // The "or" belongs to the pattern, so the length check covers both "O" and "CW".
        if (parts.Length == 2 && parts[0] is "O" or "CW")
        {
            return (parts[0] == "O" ? "stones on a " : "crosswalk on a ") + road;
        }
        // All three parts must be known to the maps; a code with an unknown part falls through and
        // is described by its road alone.
        if (parts.Length >= 3
            && LevelGeneratorHelper.vehicleTypeMap.TryGetValue(parts[0], out var type)
            && LevelGeneratorHelper.vehicleAlignmentMap.TryGetValue(parts[1], out var facing)
            && LevelGeneratorHelper.vehicleDirectionMap.TryGetValue(parts[2], out var path))
        {
            return $"{type.ToString().ToLowerInvariant()} facing {facing.ToString().ToLowerInvariant()}, {PathWords(path)}";
        }
        return road;
    }

    public static string PathWords(VehicleDirection d) => d switch
    {
        VehicleDirection.Left => "turns left",
        VehicleDirection.Right => "turns right",
        VehicleDirection.U_Left => "U-turn left",
        VehicleDirection.U_Right => "U-turn right",
        _ => "straight on",
    };
}
