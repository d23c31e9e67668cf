/*
 * Finishes a league week at a chosen tier and place, claims it through the menu flow, and measures
 * the result screen that opens. The reward computed before the claim decides which slots should
 * show. The title, text, claim button and shown slots are then compared pair by pair, and the
 * slots must be centred over the claim button.
 */
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Tests.Shell;
using Menu.MenuFlowItems;

namespace GridlockDrive.Game.Tests.League;

/// <summary>The week's result shows what the place pays and nothing else, each part clear of the others.</summary>
public sealed class LeagueResultLayoutTests : LeagueScreenTest
{
    [Theory]
    [InlineData(LeagueType.Bronze, 1)]
    [InlineData(LeagueType.Bronze, 4)]
    [InlineData(LeagueType.Bronze, 12)]
    [InlineData(LeagueType.Silver, 11)]
    [InlineData(LeagueType.Silver, 31)]
    public void TheResultShowsOnlyWhatThePlacePaysAndKeepsItsPartsApart(LeagueType tier, int place)
    {
        FinishWeekAt(tier, place);
        // Read before the claim, because claiming can move the player to another tier and starts
        // the next week.
        var reward = LeagueHelper.GetWeekReward(place);
        OpenLeagueMenu();
        new LeagueFlowItem().Process(() => { });
        Tap(board.claimButton!);
        RunFor(1f); // popped in
        Assert.True(Shown(result));

        var slots = result.GetComponentsInChildren<RectTransform>(includeInactive: true);
        // Inactive objects are included, since a slot that pays nothing is hidden but must still
        // be found to assert that.
        var coinSlot = slots.Single(r => r.gameObject.name == "CoinReward").gameObject;
        var boosterSlot = slots.Single(r => r.gameObject.name == "BoosterReward").gameObject;
        Assert.Equal(reward[0].amount > 0, Shown(coinSlot));
        Assert.Equal(reward[1].amount > 0, Shown(boosterSlot));
        var parts = new List<(string name, Rect box)>
        {
            ("the title", LayoutChecks.Ink(result.titleText!)),
            ("the text", LayoutChecks.Ink(result.bodyText!)),
            ("the claim button", LayoutChecks.Box(result.claimButton!)),
        };
        foreach (var slot in new[] { coinSlot, boosterSlot }.Where(Shown))
        {
            parts.Add((slot.name, LayoutChecks.Box(slot)));
        }
        // Starting j at i + 1 tests each pair once: with both slots shown, five parts make ten
        // comparisons.
        for (var i = 0; i < parts.Count; i++)
        {
            LayoutChecks.Inside(parts[i].box, parts[i].name, LayoutChecks.Window, "the window");
            for (var j = i + 1; j < parts.Count; j++)
            {
                LayoutChecks.Apart(parts[i].box, parts[i].name, parts[j].box, parts[j].name);
            }
        }
        // Whatever pays sits in the middle of the panel, side by side.
        var shownSlots = parts.Where(p => p.name.EndsWith("Reward", StringComparison.Ordinal)).Select(p => p.box).ToList();
        if (shownSlots.Count > 0)
        {
            // The midpoint runs from the leftmost to the rightmost edge. Slots spanning 100 to 200
            // and 220 to 320 give 210, and a single slot gives its own centre.
            var middle = (shownSlots.Min(b => b.xMin) + shownSlots.Max(b => b.xMax)) / 2f;
            Assert.Equal(LayoutChecks.Box(result.claimButton!).center.X, middle, 1);
        }
    }
}
