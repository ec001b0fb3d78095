using Quibbet.Bench;

// Steady-frame benchmark of the engine: time and bytes allocated per frame of a 1,000-object scene,
// then the parts alone (contacts, tweens, the transform job inline and in parallel).
var opts = BenchOptions.Parse(args);
if (opts == null) return 2;
SteadyFrameBench.Run(opts);
PartsBench.Run(opts);
PrefsBench.Run(opts);
return 0;
