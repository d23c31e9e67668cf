namespace GridlockDrive.Scenes;

/// <summary>
/// A group of scenes, one file per area of the game (hud, play, boosters, …). The catalogue finds every
/// group in this assembly, so a new area is a new file and touches nothing else.
/// </summary>
public interface ISceneGroup
{
    IEnumerable<Scene> Scenes();
}

/// <summary>Every scene by name. Names are "area/state", lower case, e.g. "hud/win" or "level/9".</summary>
public static class Catalogue
{
    private static readonly Lazy<IReadOnlyDictionary<string, Scene>> ByName = new(Build);

    public static IEnumerable<Scene> all => ByName.Value.Values.OrderBy(s => s.name, StringComparer.Ordinal);

    public static Scene? Find(string name) => ByName.Value.GetValueOrDefault(name);

    private static IReadOnlyDictionary<string, Scene> Build()
    {
        var scenes = new Dictionary<string, Scene>(StringComparer.Ordinal);
        var groups = typeof(Catalogue).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(ISceneGroup).IsAssignableFrom(t))
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var type in groups)
        {
            var group = (ISceneGroup)Activator.CreateInstance(type)!;
            foreach (var scene in group.Scenes())
            {
                if (!scenes.TryAdd(scene.name, scene))
                {
                    throw new InvalidOperationException($"two scenes are named '{scene.name}' ({type.Name} adds the second)");
                }
            }
        }
        return scenes;
    }
}
