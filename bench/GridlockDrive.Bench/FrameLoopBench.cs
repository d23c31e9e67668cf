using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace GridlockDrive.Bench;

/// <summary>The cost of one headless frame of the bare loop with a scene of moving objects.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private sealed class Mover : Component
    {
        public float speed = 1f;

        protected override void Update() =>
            transform.localPosition += new Vector3(0f, 0f, speed * Time.deltaTime);
    }

    private sealed class Pulser : Component
    {
        protected override void Start() => StartCoroutine(Pulse());

        private IEnumerator Pulse()
        {
            var wait = new WaitForSeconds(0.25f);
            while (true)
            {
                transform.localScale = transform.localScale.X > 1f ? Vector3.One : new Vector3(1.1f);
                yield return wait;
            }
        }
    }

    private GameHost _host = null!;

    [Params(40, 400)]
    public int objects;

    [GlobalSetup]
    public void Setup()
    {
        GameHost.ResetEngine();
        _host = new GameHost(new HeadlessBackend());
        for (var i = 0; i < objects; i++)
        {
            var go = new GameObject($"o{i}");
            var body = new GameObject("body");
            body.transform.SetParent(go.transform, false);
            go.AddComponent<Mover>().speed = i * 0.01f;
            body.AddComponent<Pulser>();
        }
        _host.RunFrame();
    }

    [Benchmark]
    public void Frame() => _host.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        GameHost.ResetEngine();
    }
}
