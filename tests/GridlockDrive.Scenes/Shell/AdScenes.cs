/*
 * Builds four scenes that run the rewarded-ad flow and end with a screenshot and one printed state
 * line. Each scene method makes its own Ads holder and joins that holder's start steps with the
 * scene's own. ToList creates the steps at once, but manager, network and overlay are filled in
 * only as the steps run, so later steps read them inside lambdas. Start must come before any step
 * that reads manager or network, and StartAndShow before any step that reads the overlay's
 * progress.
 */
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Services;

namespace GridlockDrive.Scenes.Shell;

/// <summary>
/// The rewarded-ad screens over a bright stand-in game screen, on the stand-in network with its shipped settings:
/// the video counting down, the video ended, the network's debugger after one watched video and after a load with
/// no fill. Each prints "state ..." lines a test reads.
/// </summary>
public sealed class AdScenes : ISceneGroup
{
    public IEnumerable<Scene> Scenes()
    {
        yield return Overlay() with { shows = [typeof(RewardedVideoOverlay)] };
        yield return OverlayDone() with { shows = [typeof(RewardedVideoOverlay)] };
        yield return Debugger() with { shows = [typeof(MediationDebuggerScreen)] };
        yield return NoFill() with { shows = [typeof(MediationDebuggerScreen)] };
    }

    private static readonly SceneSetup Setup = new() { seed = 7 };

    private static Scene Overlay()
    {
        // A holder per scene keeps one scene's network counters and overlay out of another's state
        // line.
        var ads = new Ads();
        return new Scene("ads/overlay", "the rewarded video four seconds in, counting down", Setup, Do.All(
            ads.StartAndShow(),
            [Do.Until("four seconds of video", () => ads.overlay!.elapsed >= 4f, 9f), Do.Shot(), ads.State()]).ToList());
    }

    private static Scene OverlayDone()
    {
        // The wait is on the overlay's own finished flag, not on a fixed time, so the shot follows
        // the end of the video whatever length the settings give it.
        var ads = new Ads();
        return new Scene("ads/overlay-done", "the rewarded video (15 s) ended, its close button up", Setup, Do.All(
            ads.StartAndShow(),
            [Do.Until("the video's end", () => ads.overlay!.finished, 20f), Do.Frames(30), Do.Shot(), ads.State()]).ToList());
    }

    private static Scene Debugger()
    {
        // A short video, so the debugger has an impression to show.
        var ads = new Ads { videoSeconds = 0.5f };
        // The video must have finished before its close button is invoked, and the debugger opens
        // two frames after that. The shot then waits until an ad is ready again, so the counts are
        // printed after the next load has been answered and not in the middle of it.
        return new Scene("ads/debugger", "the ad network's debugger after one watched video", Setup, Do.All(
            ads.StartAndShow(),
            [
                Do.Until("the video's end", () => ads.overlay!.finished, 5f),
                Do.Call("close the video", () => ads.overlay!.closeButton.onClick.Invoke()),
                Do.Frames(2),
                Do.Call("the debugger", () => ads.manager!.ShowMediationDebugger()),
                Do.Until("the next ad", () => ads.manager!.IsRewardedReady(), 10f),
                Do.Frames(10),
                Do.Shot(),
                ads.State(),
            ]).ToList());
    }

    /// <summary>A network that never fills: no ad becomes ready, and the debugger counts the refusals.</summary>
    private static Scene NoFill()
    {
        // Only Start is used here, because StartAndShow would wait for a ready ad that cannot
        // come. The wait is on noFills and not on readiness: "no ad is ready" is also true before
        // the first load is answered, so it would prove nothing alone. The overlay stays null and
        // the state line says "video none".
        var ads = new Ads { fillRate = 0f };
        return new Scene("ads/no-fill", "the ad network's debugger when no load fills", Setup, Do.All(
            ads.Start(),
            [
                Do.Until("a refused load", () => ads.network!.noFills > 0, 20f),
                Do.Assert("no ad is ready", () => !ads.manager!.IsRewardedReady()),
                Do.Call("the debugger", () => ads.manager!.ShowMediationDebugger()),
                Do.Frames(10),
                Do.Shot(),
                ads.State(),
            ]).ToList());
    }

    /// <summary>The ad manager of one scene over the stand-in network, built when the scene runs.</summary>
    private sealed class Ads
    {
        /// <summary>
        /// Null keeps the loaded setting. Zero is a real override, which the no-fill scene relies
        /// on for fillRate.
        /// </summary>
        public float? videoSeconds { get; init; }

        public float? fillRate { get; init; }

        public AdManager? manager { get; private set; }

        public SimulatedAdNetwork? network { get; private set; }

        /// <summary>
        /// Set by the show step and not cleared by this class; null in a scene that runs only
        /// Start.
        /// </summary>
        public RewardedVideoOverlay? overlay { get; private set; }

        public IEnumerable<Step> Start()
        {
            yield return Do.Call("the stand-in game screen", GameScreen);
            yield return Do.Call("the ad manager", () =>
            {
                // Load reports failure by returning null with the reason in error; the exception
                // carries that reason into the failed step.
                var settings = AdSettings.Load(out var error) ?? throw new StepFailedException("ad settings: " + error);
                var tuned = settings.network;
                // With no override the network gets the loaded settings object itself. With one,
                // only the copy changes: videoSeconds 0.5 and fillRate null give a half-second
                // video at the loaded fill rate.
                if (videoSeconds != null || fillRate != null)
                {
                    // A copy: the loaded settings are shared and read-only.
                    tuned = Json.Deserialize<SimulatedNetworkSettings>(Json.Serialize(settings.network));
                    tuned.videoSeconds = videoSeconds ?? tuned.videoSeconds;
                    tuned.fillRate = fillRate ?? tuned.fillRate;
                }
                network = new SimulatedAdNetwork(tuned, [settings.rewardedAdUnitId]);
                manager = new GameObject("AdManager").AddComponent<AdManager>();
                // Assigned before Init, so the manager starts on this very network object, the one
                // whose counters and overlay the scene reads later.
                manager.mediationService = network;
                manager.Init();
            });
        }

        public IEnumerable<Step> StartAndShow() => Do.All(Start(),
        [
            Do.Until("an ad ready", () => manager!.IsRewardedReady(), 20f),
            Do.Call("show the ad", () =>
            {
                manager!.ShowRewardedAd(AdCallerInfo.Menu(12, 12, AdTriggers.FREE_CHEST), earned => Console.WriteLine($"reward earned: {earned}"));
                // Read as soon as ShowRewardedAd returns, so the network has to open its video
                // within that call. Failing here names the cause, where a null overlay would
                // otherwise surface in a later wait.
                overlay = network!.overlay ?? throw new StepFailedException("the network opened no video");
            }),
        ]);

        /// <summary>
        /// Needs Start to have run, since the counters come straight from network. The invariant
        /// format keeps a decimal point whatever the machine's culture, so an elapsed time of 4.016
        /// prints as 4.02 for the test that reads it.
        /// </summary>
        public Step State() => Do.Print(() =>
        {
            var video = overlay == null ? "none" : FormattableString.Invariant($"{overlay.elapsed:0.00}/{overlay.duration:0.00} s finished {overlay.finished}");
            var debugger = GameObject.FindObjectOfType<MediationDebuggerScreen>() != null;
            return $"state video {video}; debugger {debugger}; loads {network!.loadRequests}, fills {network.fills}, no fills {network.noFills}";
        });
    }

    /// <summary>A bright stand-in for the game underneath, so the overlay's cover and the debugger's dimming can be judged.</summary>
    private static void GameScreen()
    {
        var canvas = new GameObject("Game").AddComponent<Canvas>();
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        var root = canvas.rectTransform;
        var sky = RectTransform.Create("Sky", root);
        sky.StretchToParent();
        sky.gameObject.AddComponent<Image>().sprite = UiSprite.Generate("stand-in sky", 1, 256, (_, y) => Color.Lerp(Color.Hex("#63C7FA"), Color.Hex("#2468C8"), y / 255f));
        for (var i = 0; i < 4; i++)
        {
            // The strips are centred at -600, -200, 200 and 600 from the middle; at 180 high and
            // 400 apart they leave 220 of sky between them.
            var road = RectTransform.Create("Road", root);
            road.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -600f + i * 400f), new Vector2(1080f, 180f));
            road.gameObject.AddComponent<Image>().color = Color.Hex("#3A3F4B");
        }
        var title = RectTransform.Create("Title", root);
        title.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(1000f, 140f));
        var t = title.gameObject.AddComponent<Text>();
        t.text = "Level 12";
        t.fontSize = 90f;
        t.color = Color.white;
        t.outlineWidth = 6f;
    }
}
