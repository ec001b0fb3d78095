using System.Diagnostics;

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
        var psi = new ProcessStartInfo(redirections == null ? "dotnet" : "/bin/sh")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
            UseShellExecute = false, WorkingDirectory = Folder,
        };
        if (redirections == null)
        {
            psi.ArgumentList.Add(Dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add("exec dotnet \"$@\" " + redirections);
            psi.ArgumentList.Add("sh");
            psi.ArgumentList.Add(Dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"quibbet {string.Join(' ', args)} did not end in 60 s");
        }
        return new Result(p.ExitCode, output.Result, err.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
