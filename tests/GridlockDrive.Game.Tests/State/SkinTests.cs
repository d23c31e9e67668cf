using GridlockDrive.Game.Content;

namespace GridlockDrive.Game.Tests.State;

public sealed class SkinTests : GameTest
{
    public SkinTests() => Application.assetsPath = RepoAssets.path;

    [Fact]
    public void TheSkinInUseIsTheFirstOfTheFirstGroupOfEveryCatalogue()
    {
        Assert.Equal(ContentLibrary.DefaultCar, SkinHelper.GetCurrentVehiclePrefab().name);
        Assert.Equal(ContentLibrary.DefaultTrail, SkinHelper.GetCurrentTrailPrefab().name);
        Assert.Equal(ContentLibrary.DefaultEnvironment, SkinHelper.GetCurrentEnvironmentPrefab().name);
        Assert.Same(Templates.Get(ContentLibrary.DefaultCar), SkinHelper.GetCurrentVehiclePrefab());
        Assert.False(SkinHelper.hasSkinFeature);
    }

    [Theory]
    [InlineData(SkinType.Vehicle)]
    [InlineData(SkinType.Trail)]
    [InlineData(SkinType.Environment)]
    public void EachTypeAnswersItsOwnCatalogueAndTheDefaultSkin(SkinType type)
    {
        var data = SkinHelper.GetSkinDataForSkinType(type);
        Assert.Equal(type, data.type);
        Assert.Same(data, SkinHelper.GetSkinDataForSkinType(type));
        Assert.NotEmpty(data.skinGroups[0].skins);
        Assert.Equal("0,0", SkinHelper.GetAnalyticsStringForEquippedSkin(type));
        var equipped = PersistenceManager.GetEquippedSkin(type);
        Assert.Same(SkinHelper.defaultSkin, equipped);
        Assert.Equal((0, 0), (equipped.groupIndex, equipped.skinIndex));
        // Every skin of the catalogue names a template the game can build.
        ContentLibrary.RegisterAll();
        Assert.All(data.skinGroups.SelectMany(g => g.skins), s => Assert.True(Templates.Has(s.prefab), $"no template '{s.prefab}'"));
    }

    [Fact]
    public void ASkinTypeOutsideTheEnumerationIsRefused()
    {
        var bad = (SkinType)3;
        Assert.Equal("skinType", Assert.Throws<ArgumentOutOfRangeException>(() => SkinHelper.GetSkinDataForSkinType(bad)).ParamName);
        Assert.Equal("skinType", Assert.Throws<ArgumentOutOfRangeException>(() => SkinHelper.GetAnalyticsStringForEquippedSkin(bad)).ParamName);
        Assert.Equal("skinType", Assert.Throws<ArgumentOutOfRangeException>(() => PersistenceManager.GetEquippedSkin(bad)).ParamName);
    }

    [Fact]
    public void AMissingOrMislabelledCatalogueNamesItsPathOnceAndTheBuiltInTemplateStandsIn()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gridlock-skins-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Skin"));
        var logged = new List<string>();
        var sink = Log.Sink;
        Log.Sink = (level, message) => logged.Add($"{level}: {message}");
        try
        {
            Application.assetsPath = dir;
            Assert.Equal(ContentLibrary.DefaultTrail, SkinHelper.GetCurrentTrailPrefab().name);
            Assert.Equal(ContentLibrary.DefaultTrail, SkinHelper.GetCurrentTrailPrefab().name);

            File.WriteAllText(Path.Combine(dir, "Skin", "EnvironmentSkinData.json"), "{\"type\":0,\"skinGroups\":[{\"skins\":[{\"prefab\":\"Car_Default\"}]}]}");
            Assert.Equal(ContentLibrary.DefaultEnvironment, SkinHelper.GetCurrentEnvironmentPrefab().name);

            File.WriteAllText(Path.Combine(dir, "Skin", "VehicleSkinData.json"), "{\"type\":0,\"skinGroups\":[{\"skins\":[{\"prefab\":\"No Such Car\"}]}]}");
            Assert.Equal(ContentLibrary.DefaultCar, SkinHelper.GetCurrentVehiclePrefab().name);

            Assert.Collection(logged,
                l => Assert.Contains(SkinHelper.TrailSkinDataPath, l, StringComparison.Ordinal),
                l => Assert.Contains("not Environment", l, StringComparison.Ordinal),
                l => Assert.Contains("No Such Car", l, StringComparison.Ordinal));
            Assert.All(logged, l => Assert.StartsWith("Error: [skins] ", l, StringComparison.Ordinal));
        }
        finally
        {
            Log.Sink = sink;
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TrucksTakeTheFirstPaintAndKeepIt()
    {
        using var host = new GameHost(new HeadlessBackend());
        var go = new GameObject("Level Scene");
        var helper = go.AddComponent<TruckSkinHelper>();
        Assert.Same(helper, TruckSkinHelper.instance);
        helper.truckMaterials = ContentLibrary.TruckMaterials;

        var paint = helper.GetTruckMaterialForSkin();

        Assert.Same(ContentLibrary.TruckMaterials[0], paint);
        helper.truckMaterials = [ContentLibrary.TruckMaterials[2]];
        Assert.Same(paint, helper.GetTruckMaterialForSkin());
        GameObject.Destroy(go);
        host.RunFrame();
        Assert.Null(TruckSkinHelper.instance);
    }

    [Fact]
    public void TrucksWithoutPaintsSayWhatIsMissing()
    {
        using var host = new GameHost(new HeadlessBackend());
        var helper = new GameObject("Level Scene").AddComponent<TruckSkinHelper>();
        var e = Assert.Throws<InvalidOperationException>(helper.GetTruckMaterialForSkin);
        Assert.Contains(nameof(TruckSkinHelper.truckMaterials), e.Message, StringComparison.Ordinal);
    }
}
