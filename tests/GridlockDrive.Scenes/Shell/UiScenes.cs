using GridlockDrive.Game.Analytics;
using RL = Raylib_cs.Raylib;

namespace GridlockDrive.Scenes.Shell;

/// <summary>
/// The UI toolkit on its own: a demo pop-up with every widget (its leaderboard easing to the player's row), and
/// the start-up's consent pop-up fading in over a loading backdrop. The demo also prints how the engine's text
/// widths agree with raylib's own measure of the same font.
/// </summary>
public sealed class UiScenes : ISceneGroup
{
    public IEnumerable<Scene> Scenes()
    {
        DemoPanel? demo = null;
        yield return new Scene("ui/demo", "every widget of the UI toolkit in one pop-up", Setup,
            Do.Call("the demo pop-up", () => demo = DemoPanel.Build()),
            Do.Frames(1),
            Do.Call("the leaderboard's ease to the player", () => demo!.StartJump()),
            // The ease (1.2 s after a 0.5 s delay) has ended by the shot.
            Do.Frames(117),
            Do.Shot(),
            new TextAgreement());
        yield return new Scene("ui/consent", "the terms-of-service pop-up over the loading backdrop, for a first run", Setup,
            Do.Call("the consent pop-up", ConsentBackdrop.Build),
            Do.Frames(1),
            Do.Call("fade in", ConsentBackdrop.FadeIn),
            Do.Frames(117),
            Do.Shot())
        {
            shows = [typeof(ConsentPopup)],
        };
    }

    private static readonly SceneSetup Setup = new() { antialiasing = true };

    /// <summary>Compares the engine's width of a string with raylib's own measure of the same glyphs (needs the window's font loader).</summary>
    private sealed class TextAgreement() : Step("text widths against raylib's")
    {
        public override void Run(SceneRun run)
        {
            if (run.headless)
            {
                run.output.WriteLine("text widths skipped: headless");
                return;
            }
            var font = UiFont.defaultFont;
            const int rlSize = 64;
            var em = rlSize * (float)font.unitsPerEm / (font.ascender - font.descender);
            var rl = RL.LoadFontEx(font.path, rlSize, null!, 0);
            foreach (var s in new[] { "Gridlock Drive!", "CONTINUE", "moves: 12", "Hamburgefonstiv 0123456789" })
            {
                var ours = 0f;
                foreach (var ch in s)
                {
                    ours += font.GetAdvance(ch, em);
                }
                var theirs = RL.MeasureTextEx(rl, s, rlSize, 0f).X;
                run.output.WriteLine(FormattableString.Invariant(
                    $"width of \"{s}\" at {em:F1} px em: engine {ours:F1} (kerned {font.MeasureWidth(s, em):F1}), raylib {theirs:F1}, per glyph {(ours - theirs) / s.Length:F2} px"));
            }
            RL.UnloadFont(rl);
        }
    }
}
