using BenchmarkDotNet.Running;

// Runs the benchmarks named on the command line, e.g. `dotnet run -c Release --project bench/Tandrel.Bench -- --filter '*'`.
// `seed-requests DB` builds the database of bench/requests-throughput.sh instead, `seed-posts DB TOKENS` that of
// bench/deals-throughput.sh, `seed-load DB FOLDER` that of bench/load.sh, `seed-users DB TOKENS` adds logged-in
// golfers for the scripts that act as many users; `map-cache-memory` prints the memory of a map tile cache filled to
// its default bound; `reply-reading-paired [ROUNDS]` measures the reply-reading cases in turn in one process.
if (args is ["seed-requests", ..])
    return Tandrel.Bench.RequestsSeed.Run(args);
if (args is ["seed-users", ..])
    return Tandrel.Bench.UsersSeed.Run(args);
if (args is ["seed-load", ..])
    return Tandrel.Bench.LoadSeed.Run(args);
if (args is ["table-sizes", ..])
    return Tandrel.Bench.TableSizes.Run(args);
if (args is ["copy-database", ..])
    return Tandrel.Bench.BenchDatabase.Copy(args);
if (args is ["seed-posts", ..])
    return Tandrel.Bench.PostsSeed.Run(args);
if (args is ["reply-reading-paired", ..])
    return Tandrel.Bench.ReplyReadingPaired.Run(args);
if (args is ["map-cache-memory", ..])
    return Tandrel.Bench.MapCacheMemory.Run();
BenchmarkSwitcher.FromAssembly(typeof(Tandrel.Bench.RequestsSeed).Assembly).Run(args);
return 0;
