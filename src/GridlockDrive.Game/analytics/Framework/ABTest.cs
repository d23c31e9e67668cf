using Framework.Editor;
using GridlockDrive.Engine.Storage;

namespace Nork.Framework.Analytics;

/// <summary>
/// One A/B test. Each player draws one number in [0, 1] per test, for life; players whose number
/// is below the test's share are split evenly into groups 1..GroupCount, everyone else is group 0.
/// </summary>
public sealed class ABTest
{
    public const string PercentKeyPrefix = "abtest_percentage_";

    public float curPercent = -1f;

    public ABTest(ABTestElement element)
    {
        if (string.IsNullOrWhiteSpace(element.Name))
        {
            throw new ArgumentException("an A/B test needs a name", nameof(element));
        }
        if (element.GroupCount < 1)
        {
            throw new ArgumentException($"A/B test '{element.Name}': {nameof(element.GroupCount)} must be at least 1, not {element.GroupCount}", nameof(element));
        }
        if (!(element.Percent >= 0f && element.Percent <= 1f))
        {
            throw new ArgumentException($"A/B test '{element.Name}': {nameof(element.Percent)} must be a share from 0 to 1, not {element.Percent}", nameof(element));
        }
        Name = element.Name;
        GroupCount = element.GroupCount;
        ParticipationMaxPercent = element.Percent;
        IsAndroid = element.IsAndroid;
        IsIOS = element.IsIOS;
    }

    public string Name { get; }

    public int GroupCount { get; }

    public float ParticipationMaxPercent { get; }

    public bool IsAndroid { get; }

    /// <summary>Carried with the test; this build does not consult it.</summary>
    public bool IsIOS { get; }

    public string percentKey => PercentKeyPrefix + Name;

    /// <summary>The player's number for this test: cached, else stored, else drawn now and stored.</summary>
    public float CurPercent
    {
        get
        {
            if (curPercent >= 0f)
            {
                return curPercent;
            }
            var stored = Prefs.GetFloat(percentKey, -1f);
            if (stored >= 0f)
            {
                curPercent = stored;
                return stored;
            }
            curPercent = Rng.value;
            Prefs.SetFloat(percentKey, curPercent);
            return curPercent;
        }
    }

    public bool IsParticipatingInTest() => IsAndroid && CurPercent < ParticipationMaxPercent;

    public int GroupId
    {
        get
        {
            if (!IsAndroid)
            {
                return 0;
            }
            var p = CurPercent;
            if (p >= ParticipationMaxPercent)
            {
                return 0;
            }
            // In doubles, so a number on a group boundary (0.5 of 0.75 with three groups) lands in the lower group.
            var group = (int)Math.Ceiling((double)p / ParticipationMaxPercent * GroupCount);
            return Math.Clamp(group, 0, GroupCount);
        }
    }

    public override string ToString() => $"ABTest({Name}, {GroupCount} groups, {ParticipationMaxPercent:0.###} of players)";
}
