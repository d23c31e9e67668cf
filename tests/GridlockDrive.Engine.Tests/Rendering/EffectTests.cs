using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Engine.Tests.Rendering;

/// <summary>Particles and trails, run through the headless frame loop at 1/60 s per frame.</summary>
public sealed class EffectTests : IDisposable
{
    private readonly GameHost _host;

    public EffectTests()
    {
        RunState.Reset();
        _host = new GameHost(new HeadlessBackend());
    }

    public void Dispose() => _host.Dispose();

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            _host.RunFrame();
        }
    }

    private static ParticleBurst Burst(float lifetime = 0.5f)
    {
        var b = new GameObject("fx").AddComponent<ParticleBurst>();
        b.startLifetime = FloatRange.Constant(lifetime);
        return b;
    }

    [Fact]
    public void ParticlesLiveTheirLifetimeAndThenGo()
    {
        var b = Burst(0.5f);
        Frames(1); // started
        b.Emit(50);
        Assert.Equal(50, b.particleCount);
        Frames(29); // 29/60 s < 0.5 s
        Assert.Equal(50, b.particleCount);
        Assert.True(b.isPlaying);
        Frames(2);
        Assert.Equal(0, b.particleCount);
        Assert.False(b.isPlaying);
    }

    [Fact]
    public void BurstBeyondThePoolEmitsWhatFits()
    {
        var b = Burst();
        b.maxParticles = 30;
        b.Emit(20);
        b.Emit(20);
        Assert.Equal(30, b.particleCount);
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => b.Emit(-1)).ParamName);
    }

    [Fact]
    public void ParticlesFallUnderGravityAndAgeThroughTheirColourAndSize()
    {
        var b = Burst(2f);
        b.startSpeed = FloatRange.Constant(0f);
        b.startSize = FloatRange.Constant(0.4f);
        b.gravity = new Vector3(0f, -10f, 0f);
        b.startColor = new Color(1f, 1f, 1f, 0.5f);
        b.colorOverLife = Gradient.Between(Color.white, new Color(1f, 0f, 0f, 0f));
        b.sizeOverLife = t => 1f - t;
        Frames(1);
        b.Emit(1);
        Frames(60);

        var p = b.particles[0];
        Assert.Equal(1f, p.age, 3);
        Assert.Equal(-10f, p.velocity.Y, 3);
        // Between the exact fall (5) and one more step of it.
        Assert.InRange(-p.position.Y, 5f, 5f + 10f / 60f + 1e-3f);
        var c = b.ColorOf(p);
        Assert.Equal(new[] { 1f, 0.5f, 0.5f, 0.25f }, new[] { c.r, c.g, c.b, c.a }, (x, y) => MathF.Abs(x - y) < 1e-4f);
        Assert.Equal(0.2f, b.SizeOf(p), 4);
    }

    [Fact]
    public void RateEmitsSteadilyWhileEmittingAndStopLetsParticlesPlayOut()
    {
        var b = Burst(10f);
        b.rate = 30f;
        Frames(61); // the first frame starts it, then one second
        Assert.InRange(b.particleCount, 29, 31);
        b.Stop();
        Frames(30);
        Assert.InRange(b.particleCount, 29, 31);
        b.Clear();
        Assert.Equal(0, b.particleCount);
    }

    [Fact]
    public void SimulatingAllocatesNothingPerParticle()
    {
        var b = Burst(100f);
        b.maxParticles = 2000;
        b.gravity = new Vector3(0f, -9.81f, 0f);
        b.rate = 600f;
        b.Emit(1000);
        b.Step(1f / 60f); // warm up
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            b.Step(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2000, b.particleCount);
    }

    [Fact]
    public void TrailLaysPointsAsItMovesAndForgetsOldOnes()
    {
        var go = new GameObject("car");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.5f;
        Frames(1);
        Assert.Equal(1, trail.positionCount);
        for (var i = 1; i <= 10; i++)
        {
            go.transform.position = new Vector3(0f, 0f, i * 0.2f);
            Frames(1);
        }
        // 2 units in steps of 0.2 with 0.5 spacing: a point every third step.
        Assert.Equal(new[] { 0f, 0.6f, 1.2f, 1.8f }, Enumerable.Range(0, trail.positionCount).Select(i => MathF.Round(trail.GetPosition(i).Z, 3)));

        trail.emitting = false;
        Frames(30);
        Assert.Equal(0, trail.positionCount);

        trail.emitting = true;
        Frames(1);
        go.transform.position += Vector3.UnitX;
        Frames(1);
        Assert.Equal(2, trail.positionCount);
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => trail.GetPosition(0)).ParamName);
    }

    [Fact]
    public void AFullTrailDropsItsOldestPointsAndANewSizeStartsAfresh()
    {
        var go = new GameObject("car");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 10f;
        trail.minVertexDistance = 0.5f;
        trail.maxPoints = 3;
        for (var i = 0; i < 5; i++)
        {
            go.transform.position = new Vector3(0f, 0f, i);
            Frames(1);
        }
        Assert.Equal(new[] { 2f, 3f, 4f }, Enumerable.Range(0, trail.positionCount).Select(i => trail.GetPosition(i).Z));

        trail.maxPoints = 4;
        Assert.Equal(0, trail.positionCount);
        go.transform.position = new Vector3(0f, 0f, 9f);
        Frames(1);
        Assert.Equal(9f, trail.GetPosition(0).Z);
        Assert.Equal(4, trail.maxPoints);
    }

    [Fact]
    public void GradientBlendsBetweenKeysAndRefusesDisorderedOnes()
    {
        var g = new Gradient((0f, Color.black), (0.5f, Color.red), (1f, Color.white));
        Assert.Equal(Color.black, g.Evaluate(-1f));
        Assert.Equal(new Color(0.5f, 0f, 0f), g.Evaluate(0.25f));
        Assert.Equal(Color.red, g.Evaluate(0.5f));
        Assert.Equal(new Color(1f, 0.5f, 0.5f), g.Evaluate(0.75f));
        Assert.Equal(Color.white, g.Evaluate(2f));
        Assert.Throws<ArgumentException>(() => new Gradient((0.6f, Color.red), (0.4f, Color.blue)));
        Assert.Throws<ArgumentException>(() => new Gradient());
    }
}
