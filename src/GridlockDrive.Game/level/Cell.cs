namespace GridlockDrive.Game.Level;

/// <summary>One grid cell: where it is, whether it is road, and the vehicle that starts on it.</summary>
public sealed class Cell
{
    public Vector3 pos;
    public bool isRoad;
    public RoadDirection roadDirection = RoadDirection.Generic;
    public bool hasVehicle;
    public VehicleType vehicleType = VehicleType.NaV;
    public VehicleDirection vehicleDirection = VehicleDirection.Straight;
    public Quaternion vehicleRotation = Quaternion.Identity;
    public VehicleAlignment vehicleAlignment = VehicleAlignment.Up;
    public Vector3 posOffset;
    public Coord coord;

    public Cell(Vector3 pos, bool isRoad, Coord coord)
    {
        this.pos = pos;
        this.isRoad = isRoad;
        this.coord = coord;
    }

    public bool isVerticalRoad => roadDirection is RoadDirection.Generic or RoadDirection.Vertical;

    public bool isHorizontalRoad => roadDirection is RoadDirection.Generic or RoadDirection.Horizontal;

    public void SetVehicleData(VehicleType type, Quaternion rotation, VehicleDirection direction, Vector3 offset, VehicleAlignment alignment)
    {
        vehicleType = type;
        vehicleRotation = rotation;
        vehicleDirection = direction;
        posOffset = type == VehicleType.Truck ? offset * 2f : offset;
        vehicleAlignment = alignment;
        hasVehicle = true;
    }

    public override string ToString() => $"Cell {coord} {(isRoad ? roadDirection.ToString() : "ground")}{(hasVehicle ? $" {vehicleType}" : "")}";
}
