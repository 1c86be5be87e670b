using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Raylib;

namespace Tandrel.Bench;

/// <summary>
/// The 300-row list of <see cref="ToolkitFrameBenchmark"/> drawn in the real window (raylib; under Xvfb that is
/// software rendering): a frame that draws the same picture again, and a frame in which the first row's title is
/// a new line at a type size not drawn before, so its glyphs are shaped, rasterised with Skia and uploaded to the
/// glyph atlas as on the first draw of any new text. Needs a display (run under xvfb-run). One frame per
/// invocation, a new size for each (quarter pixels from 12 px up, never repeated within a run).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 40, invocationCount: 1)]
public class ToolkitFrameWindowBenchmark
{
    private RaylibBackend backend = null!;
    private UiRuntime runtime = null!;
    private Label title = null!;
    private int size;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("This benchmark draws in a window: run it under xvfb-run.");
        Log.SetStandardErrorEnabled(false);
        backend = new RaylibBackend(new RaylibBackendOptions { VSync = false, TargetFps = 0 });
        runtime = new UiRuntime(backend);
        title = ToolkitFrameBenchmark.BuildList(runtime)[0];
        for (int i = 0; i < 3; i++) runtime.RunFrame();
    }

    [Benchmark(Baseline = true, Description = "window frame, same picture")]
    public void SamePicture() => runtime.RunFrame();

    [Benchmark(Description = "window frame, a new line at a new size")]
    public void NewText()
    {
        size++;
        title.fontSize = 12 + size * 0.25f;
        title.text = $"Saturday fourball {size}: <b>Ōtaki Golf Club</b>";
        runtime.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runtime.Dispose();
        backend.Dispose();
    }
}
