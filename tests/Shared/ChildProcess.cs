using System.Collections.Concurrent;
using System.Diagnostics;

namespace Quibbet.Tests;

/// <summary>
/// A program a test starts (the game, the window test host): its output and error lines collected as
/// they come, so a full pipe never holds it up, and its disposal always ends it, with anything it
/// started, and waits for it: a test that fails half-way leaves nothing running.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process _p;
    private readonly ConcurrentQueue<string> _out = new();
    private readonly ConcurrentQueue<string> _err = new();

    /// <summary>Starts <paramref name="start"/>; its input is closed at once unless <paramref name="keepInput"/> (for <see cref="Send"/>).</summary>
    public ChildProcess(ProcessStartInfo start, bool keepInput = false)
    {
        start.UseShellExecute = false;
        start.RedirectStandardInput = start.RedirectStandardOutput = start.RedirectStandardError = true;
        _p = Process.Start(start)!;
        _p.OutputDataReceived += (_, e) => { if (e.Data != null) _out.Enqueue(e.Data); };
        _p.ErrorDataReceived += (_, e) => { if (e.Data != null) _err.Enqueue(e.Data); };
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
        if (!keepInput) _p.StandardInput.Close();
    }

    /// <summary>"dotnet <paramref name="dll"/> <paramref name="args"/>" in <paramref name="folder"/> (this process's own when none).</summary>
    public static ProcessStartInfo Dotnet(string dll, IEnumerable<string> args, string? folder = null)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = folder ?? "" };
        // A refusal's message box would wait for a click no test gives; the line on stderr is what tests read.
        psi.Environment["QUIBBET_NO_MESSAGE_BOX"] = "1";
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    public int Id => _p.Id;
    public bool HasExited => _p.HasExited;
    public int ExitCode => _p.ExitCode;

    /// <summary>The output and error lines so far.</summary>
    public IReadOnlyCollection<string> Output => _out;
    public IReadOnlyCollection<string> Error => _err;
    public string ErrorText => string.Join('\n', _err);

    /// <summary>Waits for the end (false when it runs on past <paramref name="timeout"/>); once it ended, every line it wrote is in.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_p.WaitForExit(timeout)) return false;
        _p.WaitForExit(); // the last lines of both pipes
        return true;
    }

    /// <summary>Polls <paramref name="done"/> until it holds (true), the program ends or <paramref name="timeout"/> passes (false).</summary>
    public bool WaitUntil(Func<bool> done, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (_p.HasExited || sw.Elapsed > timeout) return done();
            Thread.Sleep(20);
        }
        return true;
    }

    public void Send(string line)
    {
        _p.StandardInput.WriteLine(line);
        _p.StandardInput.Flush();
    }

    /// <summary>Sends a signal by name ("TERM", "HUP", "KILL").</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", new[] { "-" + name, _p.Id.ToString() })!;
        kill.WaitForExit();
    }

    /// <summary>SIGKILL, and the wait for its end.</summary>
    public void Kill()
    {
        try { _p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { } // already gone
        _p.WaitForExit();
    }

    public void Dispose()
    {
        try
        {
            if (!_p.HasExited) _p.Kill(entireProcessTree: true);
            _p.WaitForExit(10_000);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        _p.Dispose();
    }
}
