/*
 * Measures the engine's cost per frame without a renderer: Setup fills one scene and warms it up,
 * then each Frame call advances that same scene by a sixtieth of a second.
 */
using BenchmarkDotNet.Attributes;
using Kravel.Engine;
using Kravel.Engine.Tweens;

namespace Kravel.Engine.Benchmarks;

/// <summary>One frame of 2,000 objects with a trivial update and 500 endlessly running tweens.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void OnUpdate() => Angle += Time.DeltaTime;
    }

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var scene = _host.Runtime.Scenes.CreateScene("Bench");
        for (int i = 0; i < 2000; i++)
        {
            var go = scene.CreateObject("O" + i);
            go.AddComponent<Spinner>();
            // Durations run from 1.0 to 1.6 seconds in seven steps, so the tweens do not all
            // reverse or restart on the same frame.
            if (i < 500)
                go.Transform.LocalMoveXTo(10, 1f + i % 7 * 0.1f).SetEase(Ease.InOutQuad).SetLoops(-1);
        }
        _host.RunFrames(120); // warm-up: starts, pools and lists settle
    }

    [Benchmark]
    public void Frame() => _host.Runtime.RunFrame(1f / 60f);
}
