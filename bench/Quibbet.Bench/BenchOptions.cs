/*
 * Turns the harness's command-line arguments into three positive counts, with defaults for options
 * left out, or prints the reason to stderr and returns null so that the caller can stop.
 */
namespace Quibbet.Bench;

internal sealed record BenchOptions(int Frames, int Warmup, int Objects)
{
    public static BenchOptions? Parse(string[] args)
    {
        int frames = 3000, warmup = 300, objects = 1000;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], out int v) || v <= 0)
            {
                Console.Error.WriteLine($"bench: \"{a}\" needs a positive number; usage: [--frames N] [--warmup N] [--objects N]");
                return null;
            }
            switch (a)
            {
                case "--frames": frames = v; break;
                case "--warmup": warmup = v; break;
                case "--objects": objects = v; break;
                default: Console.Error.WriteLine($"bench: unknown option \"{a}\""); return null;
            }
            // Steps over the value just read, so each pass starts at an option name; a repeated
            // option keeps its last value.
            i++;
        }
        return new BenchOptions(frames, warmup, objects);
    }
}
