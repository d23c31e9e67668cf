using System.Numerics;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Tests.Content;

/// <summary>Templates registered, a headless host to run frames, and placement the way the level generator places pieces.</summary>
public abstract class ContentTest : GameTest
{
    protected const float Cell = ContentLibrary.CellSize;

    protected ContentTest()
    {
        Application.assetsPath = RepoAssets.path;
        host = new GameHost(new HeadlessBackend());
        ContentLibrary.RegisterAll();
    }

    protected GameHost host { get; }

    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }

    /// <summary>Centre of cell (row, column) in a grid of <paramref name="cols"/> columns.</summary>
    protected static Vector3 CellCentre(int row, int col, int cols = 5) => new((col - (cols - 1) * 0.5f) * Cell, 0f, row * Cell);

    /// <summary>A vehicle template placed on a cell facing <paramref name="yaw"/> degrees: its root stands behind the cell centre.</summary>
    protected static Vehicle PlaceVehicle(string template, Vector3 cellCentre, float yaw)
    {
        var root = GameObject.Instantiate(template);
        var facing = Quat.Euler(0f, yaw, 0f);
        var back = template == ContentLibrary.Truck ? 2f * ContentLibrary.VehicleRootOffset : ContentLibrary.VehicleRootOffset;
        root.transform.SetPositionAndRotation(cellCentre - facing.Rotate(Vector3.UnitZ) * back, facing);
        return root.GetComponentInChildren<Vehicle>() ?? throw new InvalidOperationException($"template '{template}' has no {nameof(Vehicle)}");
    }
}
