using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Level;

public sealed partial class LevelGenerator
{
    /// <summary>Every vehicle, bottom row first and left to right, with its path and trail.</summary>
    private void GenerateVehicles()
    {
        var trailTemplate = SkinHelper.GetCurrentTrailPrefab();
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                var cell = cells[r, c];
                if (!cell.hasVehicle)
                {
                    continue;
                }
                var template = cell.vehicleType switch
                {
                    VehicleType.Car => carTemplate!,
                    VehicleType.Truck => truckTemplate!,
                    VehicleType.Bulldozer => bulldozerTemplate!,
                    _ => throw CellFault(r, c, $"a vehicle of type {cell.vehicleType}"),
                };
                var go = GameObject.Instantiate(template, cell.pos + cell.posOffset, cell.vehicleRotation, levelParent!.transform);
                go.name = string.Create(CultureInfo.InvariantCulture, $"vehicle {r} {c}");
                var vehicle = go.GetComponentInChildren<Vehicle>(true)
                    ?? throw new InvalidOperationException($"template '{template.name}' has no {nameof(Vehicle)} below its root");
                if (vehicle.spline == null)
                {
                    throw new InvalidOperationException($"the {nameof(Vehicle)} of template '{template.name}' has no {nameof(Vehicle.spline)}");
                }
                vehicle.direction = cell.vehicleDirection;
                vehicle.OnDirectionChanged();
                GenerateSplineUntilRoadEnd(
                    vehicle.spline,
                    cell,
                    LevelGeneratorHelper.alignmentDirectionMap[cell.vehicleAlignment],
                    LevelGeneratorHelper.GetTurnDirectionsForVehicle(vehicle, cell));
                vehicle.GenerateTrail(trailTemplate);
            }
        }
    }

    private void GenerateTrafficLight(CellCodeParts parts, Vector3 spawnPos)
    {
        var go = GameObject.Instantiate(trafficLightTemplate!, spawnPos, Quaternion.Identity, levelParent!.transform);
        var direction = parts.second switch
        {
            "L" => TrafficLightDirection.Left,
            "R" => TrafficLightDirection.Right,
            _ => TrafficLightDirection.Down,
        };
        var length = parts.count > 2 && parts.third is "2" ? TrafficLightLength.DoubleLane : TrafficLightLength.SingleLane;
        var light = go.GetComponentInChildren<TrafficLight>(true)
            ?? throw new InvalidOperationException($"template '{trafficLightTemplate!.name}' has no {nameof(TrafficLight)} below its root");
        light.Init(direction, length);
    }

    /// <summary>One walker per crossing, on a straight curve from the start cell's centre to the end cell's.</summary>
    private void GeneratePedestrians()
    {
        foreach (var data in pedestrianData)
        {
            var go = GameObject.Instantiate(pedestrianTemplate!, levelParent!.transform);
            var pedestrian = go.GetComponentInChildren<Pedestrian>(true)
                ?? throw new InvalidOperationException($"template '{pedestrianTemplate!.name}' has no {nameof(Pedestrian)}");
            var mover = pedestrian.transform.parent ?? pedestrian.transform;
            mover.position = data.startPos;
            var spline = pedestrian.GetComponentInParent<BezierSpline>()
                ?? throw new InvalidOperationException($"template '{pedestrianTemplate!.name}' has no {nameof(BezierSpline)} on or above its {nameof(Pedestrian)}");
            var toSpline = spline.transform;
            var along = data.endPos - data.startPos;
            spline.SetControlPoint(3, toSpline.InverseTransformPoint(data.endPos));
            spline.SetControlPoint(0, toSpline.InverseTransformPoint(data.startPos));
            spline.SetControlPoint(2, toSpline.InverseTransformPoint(data.startPos + 0.66f * along));
            spline.SetControlPoint(1, toSpline.InverseTransformPoint(data.startPos + 0.33f * along));
        }
    }
}
