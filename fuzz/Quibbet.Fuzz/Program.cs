using SharpFuzz;

namespace Quibbet.Fuzz;

/// <summary>
/// quibbet-fuzz TARGET            run one target under afl-fuzz (reads its inputs from AFL)
/// quibbet-fuzz replay TARGET F…  run files (or folders of files) through a target; non-zero on a fault
/// quibbet-fuzz list              the targets' names
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var targets = new FuzzTargets();
        if (args.Length == 1 && args[0] == "list")
        {
            foreach (var t in targets.All) Console.WriteLine(t.Name);
            return 0;
        }
        if (args.Length >= 2 && args[0] == "replay")
        {
            var target = targets.Find(args[1]);
            int faults = 0;
            foreach (var file in args.Skip(2).SelectMany(p => Directory.Exists(p) ? Directory.EnumerateFiles(p) : new[] { p }))
            {
                try { target.Run(File.ReadAllBytes(file)); }
                catch (Exception e) { faults++; Console.Error.WriteLine($"{file}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
            }
            return faults == 0 ? 0 : 1;
        }
        if (args.Length == 1)
        {
            var target = targets.Find(args[0]);
            Fuzzer.OutOfProcess.Run(stream =>
            {
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                target.Run(copy.ToArray());
            });
            return 0;
        }
        Console.Error.WriteLine("usage: quibbet-fuzz TARGET | replay TARGET FILE... | list");
        return 2;
    }
}
