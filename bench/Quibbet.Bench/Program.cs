using BenchmarkDotNet.Running;
using Quibbet.Bench;

// BenchmarkDotNet (time and allocation per operation): the engine's steady frame and the movement
// step inline and in parallel. "frames" runs the quick frame-by-frame harness instead (mean, p99,
// max and bytes per frame of the same scene, then the engine's parts alone).
if (args.Length > 0 && args[0] == "frames")
{
    var opts = BenchOptions.Parse(args[1..]);
    if (opts == null) return 2;
    SteadyFrameBench.Run(opts);
    PartsBench.Run(opts);
    return 0;
}
// Without arguments: every benchmark, in this process (no generated project to build, which a busy
// machine can take minutes over). Any BenchmarkDotNet option may be given instead.
BenchmarkSwitcher.FromAssembly(typeof(SteadyFrameBenchmark).Assembly).Run(args.Length == 0 ? new[] { "--filter", "*", "--inProcess" } : args);
return 0;
