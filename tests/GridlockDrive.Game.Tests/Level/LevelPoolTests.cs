using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Game.Tests.Level;

public sealed class LevelPoolTests : LevelTest
{
    [Fact]
    public void PiecesArePrebuiltInactiveUnderThePoolAndTakenFirstFreeFirst()
    {
        foreach (var (type, count) in new[] { (PoolObjectType.Road, 200), (PoolObjectType.Edge, 300), (PoolObjectType.MiddleLine, 100) })
        {
            var pieces = pool.Pieces(type);
            Assert.Equal(count, pieces.Count);
            Assert.All(pieces, p => Assert.False(p.gameObject.activeSelf));
            Assert.All(pieces, p => Assert.Same(pool.transform, p.transform.parent));
            Assert.Equal(Enumerable.Range(0, count), pieces.Select(p => p.poolIndex));
        }
        var first = pool.GetPoolObject(PoolObjectType.Edge);
        var second = pool.GetPoolObject(PoolObjectType.Edge);
        Assert.Equal(new[] { 0, 1 }, new[] { first, second }.Select(p => p.GetComponent<PoolObject>()!.poolIndex));
        Assert.True(first.activeSelf && second.activeSelf);
        pool.ResetPools();
        Assert.False(first.activeSelf);
        Assert.Same(first, pool.GetPoolObject(PoolObjectType.Edge));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void AnUnknownPieceTypeIsRefusedByName(int type)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => pool.GetPoolObject((PoolObjectType)type));
        Assert.Equal("type", e.ParamName);
    }

    [Fact]
    public void ASecondPoolDestroysItselfAndTheFirstSurvivesSceneLoads()
    {
        var first = pool;
        var again = new GameObject("Another pool").AddComponent<LevelPool>();
        Assert.False(again.isAlive);
        Assert.Same(first, LevelPool.Create());
        SceneManager.LoadSceneImmediate("Game");
        Assert.Same(first, LevelPool.instance);
        Assert.True(first.isAlive);
        Assert.Single(GameObject.FindObjectsOfType<LevelPool>(true));
    }

    [Fact]
    public void PlayingTheSameLevelTwiceLeavesOneSetOfRoadPieces()
    {
        const string grid = "E V E\nE C-U-S-V E\nE V E";
        Build(grid);
        var once = CountActive();
        SceneManager.LoadSceneImmediate("Game");
        Build(grid);
        Assert.Equal(once, CountActive());
        Assert.Equal((23, 46, 0), once);
        Assert.Single(Roots("Level 1"));
    }

    [Fact]
    public void ALevelNeedingMoreThan200RoadPiecesGrowsThePoolAndLaterLevelsReuseIt()
    {
        // Seven lanes bottom to top over 17 rows: 119 squares plus 7 × 20 trailing ones.
        var big = string.Join('\n', Enumerable.Repeat("V V V V V V V", 17));
        Build(big, 1);
        var roads = pool.Pieces(PoolObjectType.Road);
        Assert.Equal(259, roads.Count);
        Assert.Equal(259, pool.CountInUse(PoolObjectType.Road));
        Assert.Equal(Enumerable.Range(0, 259), roads.Select(p => p.poolIndex));
        Assert.All(roads, p => Assert.Same(pool.transform, p.transform.parent));
        var grown = roads[258];

        SceneManager.LoadSceneImmediate("Game");
        Build("E V E\nE V E", 2);
        Assert.Equal(259, pool.Pieces(PoolObjectType.Road).Count);
        Assert.Equal(22, pool.CountInUse(PoolObjectType.Road));
        Assert.False(grown.gameObject.activeSelf);

        SceneManager.LoadSceneImmediate("Game");
        Build(big, 1);
        Assert.Equal(259, pool.Pieces(PoolObjectType.Road).Count);
        Assert.Same(grown, pool.Pieces(PoolObjectType.Road)[258]);
        Assert.True(grown.gameObject.activeSelf);
    }

    [Fact]
    public void ALaidOutLevelIsMergedIntoFewDrawsAndTheMergeGoesWithTheNextRelease()
    {
        // Without a window the generator leaves the pieces as they are; merge them by hand here.
        Build("E V E\nE V E\nE V E");
        Assert.False(StaticBatching.IsCombined(pool.gameObject));
        pool.CombineInUse();
        Assert.True(StaticBatching.IsCombined(pool.gameObject));
        var inUse = GameObject.FindObjectsOfType<PoolObject>();
        Assert.All(inUse, p => Assert.False(p.GetComponent<MeshRenderer>()!.enabled));
        var batches = pool.GetComponentsInChildren<MeshRenderer>().Where(r => r.enabled).ToList();
        // Road squares and kerbs: one merged mesh each, carrying every piece's vertices.
        Assert.Equal(2, batches.Count);
        Assert.Equal(inUse.Sum(p => p.GetComponent<MeshRenderer>()!.mesh!.vertexCount), batches.Sum(b => b.mesh!.vertexCount));

        pool.ResetPools();
        Assert.False(StaticBatching.IsCombined(pool.gameObject));
        Assert.DoesNotContain(pool.GetComponentsInChildren<MeshRenderer>(true), r => r.GetComponent<PoolObject>() == null);
        var piece = pool.GetPoolObject(PoolObjectType.Road);
        Assert.True(piece.GetComponent<MeshRenderer>()!.enabled);
    }

    private static (int road, int edge, int line) CountActive()
    {
        var active = GameObject.FindObjectsOfType<PoolObject>();
        return (active.Count(p => p.type == PoolObjectType.Road), active.Count(p => p.type == PoolObjectType.Edge), active.Count(p => p.type == PoolObjectType.MiddleLine));
    }

    private static List<GameObject> Roots(string name) =>
        SceneManager.activeScene!.rootObjects.Where(g => g.name == name && !g.isDestroyed).ToList();
}
