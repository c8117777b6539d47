using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skelvorn.Engine;

namespace Skelvorn.Benchmarks.Engine;

/// <summary>
/// One headless frame in steady state: 1,000 active objects, each with a per-frame component and a
/// physics-step + after-update component. Target: under 50 µs and no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private sealed class Bob : Component
    {
        private float _phase;
        protected internal override void Update()
        {
            _phase += Time.deltaTime;
            transform.localPosition = new Vector3(0, MathF.Sin(_phase), 0);
        }
    }

    private sealed class Counter : Component
    {
        public int Steps, Frames;
        protected internal override void FixedUpdate() => Steps++;
        protected internal override void LateUpdate() => Frames++;
    }

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.LoadScene("Bench", _ =>
        {
            for (int i = 0; i < 1000; i++)
            {
                var go = new GameObject("Object" + i);
                go.AddComponent<Bob>();
                go.AddComponent<Counter>();
            }
        });
        _host.RunFrames(120); // past first frames and list growth
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();
}

/// <summary>Running tweens and laying out a screen of UI each frame should cost little and allocate nothing.</summary>
[MemoryDiagnoser]
public class TweenAndUiBenchmarks
{
    private HeadlessHost _tweens = null!;
    private HeadlessHost _ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        _tweens = new HeadlessHost();
        _tweens.LoadScene("Tweens", _ => { });
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("T" + i);
            Tween.MoveX(go, 5f, 1f + i * 0.01f).SetLoop(LoopMode.PingPong).SetEase(EaseType.InOutSine);
            Tween.RotateBy(go, new Vector3(0, 360, 0), 2f).SetLoop(LoopMode.Loop);
            Tween.Value(go, 0, 1, 0.5f, _ => { }).SetLoop(LoopMode.Loop);
        }
        _tweens.RunFrames(60);

        _ui = new HeadlessHost();
        _ui.LoadScene("UI", _ =>
        {
            var canvas = UiFactory.CreateCanvas();
            for (int i = 0; i < 20; i++)
            {
                var panel = UiFactory.CreateImage("Panel" + i, canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(i * 10, 0), new Vector2(300, 200));
                UiFactory.CreateButton("Button" + i, panel.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 40), "Go");
                UiFactory.CreateText("Label" + i, panel.transform, "Level " + i, 24, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(200, 30));
            }
            UiFactory.CreateSlider("Verticle Slider", canvas.transform, new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(60, 400), SliderDirection.BottomToTop, 0, 200);
        });
        _ui.RunFrames(60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _tweens.Dispose();
        _ui.Dispose();
    }

    /// <summary>A frame with 600 running tweens on 200 objects.</summary>
    [Benchmark]
    public void TweenFrame() => _tweens.RunFrame();

    /// <summary>Laying out 101 drawn elements for the renderer.</summary>
    [Benchmark]
    public int UiLayout() => _ui.Runtime.Ui.Layout(new Vector2(1920, 1080)).Count;
}
