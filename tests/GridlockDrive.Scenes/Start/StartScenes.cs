using static GridlockDrive.Scenes.Events.EventMenu;

namespace GridlockDrive.Scenes.Start;

/// <summary>
/// The named start states (<see cref="StartStates"/>) the monkey and the claim drill begin from, each on the game's
/// menu with its flow running, at noon on the Wednesday clock: what a player in that state meets first.
/// </summary>
public sealed class StartScenes : ISceneGroup
{
    public IEnumerable<Scene> Scenes() => StartStates.all.Select(state => new Scene("start/" + state.name, state.summary, new SceneSetup
    {
        seed = 7,
        clock = Noon,
        afterStart = () => RateUsManager.Create(),
        store = () => StartStates.Stage(state),
    },
        Do.Call("open the menu", () => SceneManager.LoadScene(GameScenes.Menu)),
        Do.Until("the menu", () => SceneManager.activeScene?.name == GameScenes.Menu && MenuFlowManager.Instance is { isAlive: true }, 10f),
        Do.Seconds(2.5f),
        Do.Shot(),
        Screens(),
        Figures()));
}
