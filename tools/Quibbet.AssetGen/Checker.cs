namespace Quibbet.AssetGen;

/// <summary>Regenerates into a scratch folder and compares byte for byte with the committed files.</summary>
public static class Checker
{
    public static int Run(string repoRoot)
    {
        var tmp = Path.Combine(Path.GetTempPath(), "quibbet-assetgen-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        try
        {
            Generator.Run(repoRoot, tmp, quiet: true);
            int bad = 0, total = 0;
            foreach (var file in Directory.EnumerateFiles(tmp, "*", SearchOption.AllDirectories))
            {
                total++;
                var rel = Path.GetRelativePath(tmp, file);
                var committed = Path.Combine(repoRoot, rel);
                if (!File.Exists(committed))
                {
                    Console.Error.WriteLine($"missing: {rel}");
                    bad++;
                }
                else if (!File.ReadAllBytes(committed).AsSpan().SequenceEqual(File.ReadAllBytes(file)))
                {
                    Console.Error.WriteLine($"differs: {rel}");
                    bad++;
                }
            }
            Console.WriteLine(bad == 0 ? $"assets up to date ({total} files)" : $"{bad} of {total} files differ; rerun the generator");
            return bad == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(tmp, recursive: true);
        }
    }
}
