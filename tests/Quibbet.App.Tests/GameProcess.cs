using Quibbet.Tests;

namespace Quibbet.App.Tests;

/// <summary>The built game run as a player's shell runs it, in a scratch folder of its own; its exit code and output.</summary>
public sealed class GameProcess : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("quibbet-app-").FullName;
    public string DataDir => Path.Combine(Folder, "data");

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "quibbet.dll");

    public sealed record Result(int Code, string Out, string Err)
    {
        public string[] ErrLines => Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Runs the game to its end (at most 60 s) with <paramref name="args"/>.</summary>
    public Result Run(params string[] args) => RunShell(null, args);

    /// <summary>Runs it through /bin/sh with <paramref name="redirections"/> (e.g. "2>&amp;-") after the command.</summary>
    public Result RunShell(string? redirections, params string[] args)
    {
        var psi = ChildProcess.Dotnet(Dll, args, Folder);
        if (redirections != null)
        {
            psi.FileName = "/bin/sh";
            foreach (var a in new[] { "-c", "exec dotnet \"$@\" " + redirections, "sh" }.Reverse()) psi.ArgumentList.Insert(0, a);
        }
        using var p = new ChildProcess(psi);
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) throw new TimeoutException($"quibbet {string.Join(' ', args)} did not end in 60 s");
        return new Result(p.ExitCode, Text(p.Output), Text(p.Error));
    }

    private static string Text(IReadOnlyCollection<string> lines) => string.Concat(lines.Select(l => l + "\n"));

    /// <summary>Starts the game with <paramref name="args"/> and leaves it running; its disposal ends it.</summary>
    public ChildProcess Start(params string[] args) => new(ChildProcess.Dotnet(Dll, args, Folder));

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
