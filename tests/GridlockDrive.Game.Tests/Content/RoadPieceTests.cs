using System.Numerics;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Game.Content;

namespace GridlockDrive.Game.Tests.Content;

public sealed class RoadPieceTests : ContentTest
{
    [Fact]
    public void EveryTemplateIsRegisteredOnceAndBuilds()
    {
        var before = ContentLibrary.AllNames.Select(Templates.Get).ToList();
        ContentLibrary.RegisterAll();
        Assert.Equal(before, ContentLibrary.AllNames.Select(Templates.Get));
        foreach (var name in ContentLibrary.AllNames)
        {
            var go = GameObject.Instantiate(name);
            Assert.NotEmpty(go.GetComponentsInChildren<Renderer>(includeInactive: true));
        }
        host.RunFrame();
    }

    public static TheoryData<string, float, float, float> Footprints => new()
    {
        // template placed unrotated at the origin: extent across x, along z, top above the road
        { ContentLibrary.RoadUnit, 4.5f, 4.5f, 0f },
        { ContentLibrary.Edge, 0.34f, 4.5f, 0.22f },
        { ContentLibrary.MiddleLine, 0.2f, 3.55f, 0.03f },
    };

    [Theory]
    [MemberData(nameof(Footprints))]
    public void PiecesRunAlongZUnrotatedAndTileACell(string template, float across, float along, float top)
    {
        var go = GameObject.Instantiate(template);
        var b = Assert.Single(go.GetComponentsInChildren<MeshRenderer>()).bounds;
        Assert.Equal(across, b.size.X, 2);
        Assert.Equal(along, b.size.Z, 2);
        Assert.Equal(0f, b.center.X, 3);
        Assert.Equal(0f, b.center.Z, 3);
        Assert.Equal(top, b.max.Y, 2);
        Assert.True(b.min.Y >= -1e-4f, $"{template} reaches below the road");
    }

    [Fact]
    public void TurnedPiecesRunAlongXAsTheGeneratorTurnsThem()
    {
        var kerb = GameObject.Instantiate(ContentLibrary.Edge);
        kerb.transform.SetPositionAndRotation(new Vector3(2f, 0f, 2.25f), Quat.Euler(0f, 90f, 0f));
        var b = kerb.GetComponent<MeshRenderer>()!.bounds;
        Assert.Equal(4.5f, b.size.X, 2);
        Assert.Equal(2.25f, b.center.Z, 3);
    }

    [Fact]
    public void MiddleLineDashesRepeatEvenlyAcrossPieces()
    {
        var mesh = GameObject.Instantiate(ContentLibrary.MiddleLine).GetComponent<MeshRenderer>()!.mesh!;
        // Dash starts along z within one piece, then the same shifted one cell on: gaps stay equal across the join.
        var starts = mesh.vertices.Select(v => MathF.Round(v.Z, 3)).Distinct().Order().ToArray();
        Assert.Equal(4, starts.Length);
        var dash = starts[1] - starts[0];
        var gap = starts[2] - starts[1];
        var join = Cell + starts[0] - starts[3];
        Assert.Equal(gap, join, 3);
        Assert.True(dash > gap, $"dash {dash} shorter than gap {gap}");
    }

    [Fact]
    public void CrosswalkStripesLieOnTheRoadAcrossAVerticalLane()
    {
        var cw = GameObject.Instantiate(ContentLibrary.Crosswalk);
        cw.transform.position = new Vector3(0f, 0.1f, 0f); // as the generator lifts it
        var b = cw.GetComponent<MeshRenderer>()!.bounds;
        Assert.InRange(b.min.Y, 0f, 0.02f);
        Assert.InRange(b.max.Y, 0f, 0.05f);
        // Within the kerbs across the lane, and a band along the lane.
        Assert.InRange(b.size.X, 3f, Cell - 0.34f); // kerbs are centred on the cell border
        Assert.InRange(b.size.Z, 2f, Cell - 1f);
        // Stripes parallel to the traffic: each run of vertices along x is narrower than the band is long.
        var xs = cw.GetComponent<MeshRenderer>()!.mesh!.vertices.Select(v => MathF.Round(v.X, 3)).Distinct().Order().ToArray();
        Assert.Equal(10, xs.Length);
        Assert.True(xs[1] - xs[0] < b.size.Z / 3f);

        cw.transform.rotation = Quat.Euler(0f, 90f, 0f);
        var turned = cw.GetComponent<MeshRenderer>()!.bounds;
        Assert.Equal(b.size.X, turned.size.Z, 2);
    }

    [Fact]
    public void GroundFillsTheLargestGridAndItsTrailingRoads()
    {
        var ground = GameObject.Instantiate(ContentLibrary.DefaultEnvironment);
        ground.transform.position = new Vector3(0f, -0.1f, 0f);
        var b = ground.GetComponent<MeshRenderer>()!.bounds;
        const int cols = 9;
        const int rows = 20;
        const float trailing = 45f;
        var halfWidth = cols * Cell * 0.5f + trailing;
        Assert.True(b.min.X <= -halfWidth - 40f && b.max.X >= halfWidth + 40f, $"ground x {b.min.X}..{b.max.X}");
        Assert.True(b.min.Z <= -Cell * 0.5f - trailing - 40f && b.max.Z >= rows * Cell + trailing + 40f, $"ground z {b.min.Z}..{b.max.Z}");
        Assert.Equal(-0.1f, b.center.Y, 3);
    }

    [Fact]
    public void RoadPiecesBatchIntoOneDrawPerMaterial()
    {
        var parent = new GameObject("Roads");
        for (var i = 0; i < 6; i++)
        {
            foreach (var name in new[] { ContentLibrary.RoadUnit, ContentLibrary.Edge, ContentLibrary.MiddleLine, ContentLibrary.Crosswalk })
            {
                GameObject.Instantiate(name, parent.transform).transform.position = new Vector3(0f, 0f, i * Cell);
            }
        }
        // Road, kerb and one marking material shared by lines and stripes.
        Assert.Equal(3, StaticBatching.Combine(parent));
    }
}
