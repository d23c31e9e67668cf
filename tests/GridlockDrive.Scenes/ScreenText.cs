using System.Text.RegularExpressions;
using GridlockDrive.Engine.Hosting;

namespace GridlockDrive.Scenes;

/// <summary>Texts as a player sees them: on screen, faded in and taking taps.</summary>
public static partial class ScreenText
{
    /// <summary>The visible text containing <paramref name="part"/> on the highest canvas, an exact match first.</summary>
    public static Text? Find(string part) =>
        GameObject.FindObjectsOfType<Text>()
            .Where(t => t.gameObject.activeInHierarchy && t.enabled && t.text.Contains(part, StringComparison.OrdinalIgnoreCase) && IsShown(t))
            .OrderByDescending(t => t.GetComponentInParent<Canvas>()?.sortingOrder ?? 0)
            .ThenByDescending(t => string.Equals(Plain(t.text), part, StringComparison.OrdinalIgnoreCase))
            .FirstOrDefault();

    /// <summary>Fully faded in, taking taps, and inside the window: a panel still sliding in does not count.</summary>
    private static bool IsShown(Text t)
    {
        var (alpha, interactable, blocks) = CanvasGroup.Combined(t.transform);
        var r = t.rectTransform.screenRect;
        var centre = new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
        return alpha >= 0.99f && interactable && blocks && t.color.a > 0.5f
            && centre.X >= 0 && centre.Y >= 0 && centre.X <= Screen.width && centre.Y <= Screen.height;
    }

    private static string Plain(string rich) => Tags().Replace(rich, "").Trim();

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Tags();
}
