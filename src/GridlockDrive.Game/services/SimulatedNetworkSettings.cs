namespace GridlockDrive.Game.Services;

/// <summary>How the stand-in ad network behaves: timings on the unscaled clock, fill rate and the revenue it pays.</summary>
public sealed class SimulatedNetworkSettings
{
    public float initDelaySeconds = 1.2f;

    public float minLoadSeconds = 0.6f;

    public float maxLoadSeconds = 2.4f;

    /// <summary>Share of loads that get an ad, 0 to 1.</summary>
    public float fillRate = 0.9f;

    /// <summary>Length of the video; the reward is earned when it has played to the end.</summary>
    public float videoSeconds = 15f;

    /// <summary>Revenue of one impression in US dollars, drawn uniformly between these.</summary>
    public double minRevenue = 0.004;

    public double maxRevenue = 0.03;

    public string rewardLabel = "reward";

    public int rewardAmount = 1;

    /// <summary>The first fault found, or null when every value is usable.</summary>
    public string? Validate()
    {
        static string F(double v) => v.ToString(CultureInfo.InvariantCulture);

        if (!(initDelaySeconds >= 0f) || !float.IsFinite(initDelaySeconds))
        {
            return $"{nameof(initDelaySeconds)} must be zero or more seconds (got {F(initDelaySeconds)})";
        }
        if (!(minLoadSeconds >= 0f) || !float.IsFinite(maxLoadSeconds) || !(maxLoadSeconds >= minLoadSeconds))
        {
            return $"{nameof(minLoadSeconds)} and {nameof(maxLoadSeconds)} must be seconds with min <= max (got {F(minLoadSeconds)} and {F(maxLoadSeconds)})";
        }
        if (!(fillRate >= 0f && fillRate <= 1f))
        {
            return $"{nameof(fillRate)} must be between 0 and 1 (got {F(fillRate)})";
        }
        if (!(videoSeconds > 0f) || !float.IsFinite(videoSeconds))
        {
            return $"{nameof(videoSeconds)} must be positive (got {F(videoSeconds)})";
        }
        if (!(minRevenue >= 0d) || !double.IsFinite(maxRevenue) || !(maxRevenue >= minRevenue))
        {
            return $"{nameof(minRevenue)} and {nameof(maxRevenue)} must be dollars with min <= max (got {F(minRevenue)} and {F(maxRevenue)})";
        }
        if (string.IsNullOrEmpty(rewardLabel))
        {
            return $"{nameof(rewardLabel)} must not be empty";
        }
        return null;
    }
}
