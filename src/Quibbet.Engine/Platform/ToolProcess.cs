using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Quibbet.Engine.Platform;

/// <summary>What one run of a desktop tool ended with.</summary>
public sealed record ToolResult
{
    /// <summary>Why the tool could not be started (not there, not runnable); null when it ran.</summary>
    public string? StartError { get; init; }

    /// <summary>It was killed at its time-out.</summary>
    public bool TimedOut { get; init; }

    /// <summary>Its exit code (-1 when it did not start or was killed).</summary>
    public int ExitCode { get; init; } = -1;

    /// <summary>The start of what it wrote to its output and to its errors (each at most the run's bound).</summary>
    public string Output { get; init; } = "";
    public string Errors { get; init; } = "";

    public bool Succeeded => StartError == null && !TimedOut && ExitCode == 0;
}

/// <summary>
/// Runs a desktop tool (xdg-mime, xdg-open, notify-send) the one way the app runs a process: an
/// argument list and never a shell, its input closed at once, its output and errors read in the
/// background and kept to a bound (the rest is read and dropped, so a chatty tool never stalls on a
/// full pipe), killed with its children at the time-out. Before the result comes, the child has been
/// waited for and every pipe to it is closed: a process disposed after its streams were read leaves
/// them open until a collection, and a lookup run at every focus gain would pile them up.
/// </summary>
public static class ToolProcess
{
    public const int DefaultMaxChars = 16 * 1024;

    // After the tool exits (or is killed), how long a child of it that kept the pipes open is waited for.
    private static readonly TimeSpan DrainGrace = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan KillWait = TimeSpan.FromSeconds(5);

    /// <param name="timeout">Null: the tool may run as long as it likes (an opener that stays with the browser it started).</param>
    public static async Task<ToolResult> RunAsync(string tool, IReadOnlyList<string> arguments, TimeSpan? timeout, int maxChars = DefaultMaxChars)
    {
        var psi = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        using var p = new Process { StartInfo = psi };
        try
        {
            if (!p.Start()) return new ToolResult { StartError = "did not start" };
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return new ToolResult { StartError = e.Message };
        }

        using var stopReading = new CancellationTokenSource();
        Task<string> output = Task.FromResult(""), errors = Task.FromResult("");
        bool timedOut = false;
        try
        {
            p.StandardInput.Close();
            output = DrainAsync(p.StandardOutput, maxChars, stopReading.Token);
            errors = DrainAsync(p.StandardError, maxChars, stopReading.Token);
            using (var limit = new CancellationTokenSource())
            {
                if (timeout is { } t) limit.CancelAfter(t);
                try { await p.WaitForExitAsync(limit.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { timedOut = true; }
            }
            if (timedOut) Kill(p);
            // A child of the tool (a browser it started) may hold the pipes long after: it gets a moment, then they are closed under it.
            var reads = Task.WhenAll(output, errors);
            if (await Task.WhenAny(reads, Task.Delay(DrainGrace)).ConfigureAwait(false) != reads) stopReading.Cancel();
            try { await reads.ConfigureAwait(false); } catch (OperationCanceledException) { }
        }
        finally
        {
            if (!p.HasExited) Kill(p);
            // Closed by hand: the process's own dispose leaves streams open once they were read.
            Close(p.StandardInput);
            Close(p.StandardOutput);
            Close(p.StandardError);
        }
        return new ToolResult
        {
            TimedOut = timedOut,
            ExitCode = timedOut ? -1 : p.ExitCode,
            Output = Finished(output),
            Errors = Finished(errors),
        };
    }

    private static async Task<string> DrainAsync(StreamReader from, int maxChars, CancellationToken cancel)
    {
        var kept = new StringBuilder();
        var chunk = new char[4096];
        try
        {
            int n;
            while ((n = await from.ReadAsync(chunk.AsMemory(), cancel).ConfigureAwait(false)) > 0)
                kept.Append(chunk, 0, Math.Min(n, Math.Max(0, maxChars - kept.Length)));
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
        return kept.ToString();
    }

    private static string Finished(Task<string> read) => read.IsCompletedSuccessfully ? read.Result : "";

    // Kills the tool and what it started, and waits for it, so no child is left unreaped.
    private static void Kill(Process p)
    {
        try { p.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
        try { p.WaitForExit(KillWait); }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
    }

    private static void Close(IDisposable stream)
    {
        try { stream.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }
}
