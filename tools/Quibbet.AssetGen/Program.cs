using Quibbet.AssetGen;
using Quibbet.AssetGen.Output;

// Usage: Quibbet.AssetGen [--check] [repo-root] | --package-icons DIR
//   writes every sprite, sound and the intro clip into src/Quibbet.Game/Resources and docs/art;
//   --check regenerates into a scratch folder and compares with the committed files (exit 1 on a difference);
//   --package-icons writes the packages' icons (theme PNGs, .ico, .icns) into DIR.
bool check = false;
string? root = null;
if (args.Length == 2 && args[0] == "--package-icons") return PackageIcons.Run(args[1]);
foreach (var a in args)
{
    if (a == "--check") check = true;
    else if (a is "-h" or "--help")
    {
        Console.WriteLine("usage: Quibbet.AssetGen [--check] [repo-root] | --package-icons DIR");
        return 0;
    }
    else if (a.StartsWith('-'))
    {
        Console.Error.WriteLine($"unknown option: {a}");
        return 2;
    }
    else root = a;
}

root ??= RepoRoot.Find(Environment.CurrentDirectory);
if (root == null || !File.Exists(Path.Combine(root, RepoRoot.FontPath)))
{
    Console.Error.WriteLine("repository root not found (give it as the argument; it holds " + RepoRoot.FontPath + ")");
    return 2;
}
root = Path.GetFullPath(root);

return check ? Checker.Run(root) : Generator.Run(root, root);
