using BenchmarkDotNet.Attributes;
using Tandrel.Toolkit.Text;

namespace Tandrel.Bench;

/// <summary>
/// What a text change costs: shaping a line the first time (a new name, a typed character) and measuring a line
/// already shaped (every later layout pass and frame).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TextShapingBenchmark
{
    private readonly FontTextMeasurer measurer = FontTextMeasurer.Shared;
    private int n;

    [Params("Saturday fourball at Ōtaki Golf Club, 8:30", "Иван Петров · 李小龍 · محمد علي")]
    public string text = "";

    [GlobalSetup]
    public void Setup() => measurer.MeasureWidth(text, 16, false); // fonts loaded, fallbacks found

    [Benchmark(Description = "shape a new line")]
    public float ShapeNew() => measurer.Shaper.Shape(text + (n++ % 100_000), false).Advance;

    [Benchmark(Description = "measure a shaped line")]
    public float MeasureShaped() => measurer.MeasureWidth(text, 16, false);
}
