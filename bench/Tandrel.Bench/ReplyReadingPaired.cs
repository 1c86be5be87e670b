using System.Diagnostics;

namespace Tandrel.Bench;

/// <summary>
/// The reply-reading cases of <see cref="ReplyReadingBenchmark"/> measured in turn in one process (JSON library,
/// worker read, whole reply, then again), so that a machine whose load changes during the run slows the baseline and
/// the cases alike: the ratios compare figures taken seconds apart, not minutes apart in separate processes. As in
/// the BenchmarkDotNet runs, each case pays for the collections its garbage (and that of the cases before) causes.
/// </summary>
public static class ReplyReadingPaired
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 25;
        var bench = new ReplyReadingBenchmark();
        bench.Setup();
        try
        {
            var cases = new (string Name, Func<int> Run)[]
            {
                (nameof(ReplyReadingBenchmark.JsonLibrary), bench.JsonLibrary),
                (nameof(ReplyReadingBenchmark.WorkerRead), bench.WorkerRead),
                (nameof(ReplyReadingBenchmark.WholeReply), bench.WholeReply),
            };
            // Warm-up: every path compiled at its final tier, the pools filled.
            for (int i = 0; i < 10; i++)
                foreach (var c in cases) c.Run();
            var times = cases.ToDictionary(c => c.Name, _ => new List<double>());
            var ratios = cases.Skip(1).ToDictionary(c => c.Name, _ => new List<double>());
            for (int round = 0; round < rounds; round++)
            {
                double baseline = 0;
                foreach (var c in cases)
                {
                    long start = Stopwatch.GetTimestamp();
                    c.Run();
                    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    times[c.Name].Add(ms);
                    if (c.Name == nameof(ReplyReadingBenchmark.JsonLibrary))
                        baseline = ms;
                    else
                        ratios[c.Name].Add(ms / baseline);
                }
            }
            Console.WriteLine($"{rounds} rounds, medians (and the middle half) of each case in ms, and of its ratio to the JSON library in the same round:");
            foreach (var (name, list) in times)
                Console.WriteLine($"  {name,-12} {Quartiles(list)}" + (ratios.TryGetValue(name, out var r) ? $"   ratio {Quartiles(r, "F2")}" : ""));
            return 0;
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private static string Quartiles(List<double> values, string format = "F1")
    {
        var sorted = values.Order().ToList();
        return $"{sorted[sorted.Count / 2].ToString(format)} ({sorted[sorted.Count / 4].ToString(format)}–{sorted[sorted.Count * 3 / 4].ToString(format)})";
    }
}
