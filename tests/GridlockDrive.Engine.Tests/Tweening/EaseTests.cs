using GridlockDrive.Engine.Tweening;

namespace GridlockDrive.Engine.Tests.Tweening;

public class EaseTests
{
    public static TheoryData<Ease, float, float> KnownValues => new()
    {
        { Ease.Linear, 0.3f, 0.3f },
        { Ease.InSine, 0.5f, 0.29289322f },
        { Ease.OutSine, 0.5f, 0.70710678f },
        { Ease.InOutSine, 0.25f, 0.14644661f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InQuart, 0.5f, 0.0625f },
        { Ease.OutQuart, 0.5f, 0.9375f },
        { Ease.InOutQuart, 0.75f, 0.96875f },
        { Ease.InQuint, 0.5f, 0.03125f },
        { Ease.OutQuint, 0.5f, 0.96875f },
        { Ease.InOutQuint, 0.25f, 0.015625f },
        { Ease.InExpo, 0.5f, 0.03125f },
        { Ease.OutExpo, 0.5f, 0.96875f },
        { Ease.InOutExpo, 0.25f, 0.015625f },
        { Ease.InCirc, 0.5f, 0.13397460f },
        { Ease.OutCirc, 0.5f, 0.86602540f },
        { Ease.InOutCirc, 0.25f, 0.066987298f },
        { Ease.InBack, 0.5f, -0.0876975f },
        { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.InOutBack, 0.25f, -0.0996818f },
        { Ease.InElastic, 0.5f, -0.015625f },
        { Ease.OutElastic, 0.5f, 1.015625f },
        { Ease.InOutElastic, 0.5f, 0.5f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.OutBounce, 0.25f, 0.47265625f },
        { Ease.OutBounce, 0.9f, 0.988125f },
        { Ease.InBounce, 0.5f, 0.234375f },
        { Ease.InOutBounce, 0.25f, 0.1171875f },
    };

    [Theory]
    [MemberData(nameof(KnownValues))]
    public void Eases_match_their_formulas_at_known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 1e-5f);

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_runs_from_exactly_0_to_exactly_1_without_a_jump_at_either_end(Ease ease)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        // Close to the ends the formula itself must already be close, or a tween would jump on its last frame.
        Assert.InRange(EaseFunctions.Evaluate(ease, 0.001f), -0.05f, 0.05f);
        Assert.InRange(EaseFunctions.Evaluate(ease, 0.999f), 0.95f, 1.05f);
        // Outside 0..1 the progress is clamped.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -2f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 3f));
    }

    [Theory]
    [InlineData(Ease.OutBack, 1.09f, 1.11f)]
    [InlineData(Ease.OutElastic, 1.03f, 1.5f)]
    [InlineData(Ease.InOutBack, 1.09f, 1.11f)]
    public void Overshooting_eases_peak_above_1(Ease ease, float minPeak, float maxPeak)
    {
        var peak = Samples().Max(t => EaseFunctions.Evaluate(ease, t));
        Assert.InRange(peak, minPeak, maxPeak);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutQuint)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InCirc)]
    [InlineData(Ease.OutCirc)]
    [InlineData(Ease.InOutCirc)]
    public void Plain_eases_only_ever_rise_within_0_to_1(Ease ease)
    {
        var previous = 0f;
        foreach (var t in Samples())
        {
            var v = EaseFunctions.Evaluate(ease, t);
            Assert.InRange(v, 0f, 1f);
            Assert.True(v >= previous - 1e-6f, $"{ease} falls at t={t}: {previous} -> {v}");
            previous = v;
        }
    }

    [Fact]
    public void Bad_input_is_refused_by_name()
    {
        Assert.Equal("ease", Assert.Throws<ArgumentOutOfRangeException>(() => EaseFunctions.Evaluate((Ease)200, 0.5f)).ParamName);
        Assert.Equal("t", Assert.Throws<ArgumentOutOfRangeException>(() => EaseFunctions.Evaluate(Ease.Linear, float.NaN)).ParamName);
    }

    private static IEnumerable<float> Samples() => Enumerable.Range(0, 1001).Select(i => i / 1000f);
}
