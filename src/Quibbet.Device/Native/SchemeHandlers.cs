using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Quibbet.Engine;

namespace Quibbet.Device.Native;

/// <summary>
/// Whether the desktop has a handler for a URL scheme ("xdg-mime query default x-scheme-handler/S",
/// run as a <see cref="ToolProcess"/>: an argument list, never a shell; on Windows the registry's
/// URL protocols). Answers come from a cache
/// filled off the main thread at start and when the window regains focus, so a frame never waits on
/// a process.
/// </summary>
internal sealed partial class SchemeHandlers
{
    private const int QueryTimeoutMs = 3000;
    private readonly ConcurrentDictionary<string, bool> _known = new(StringComparer.OrdinalIgnoreCase);
    private readonly Log _log;
    private readonly MainThreadQueue _main;
    private readonly bool _enabled;
    private readonly string _tool;
    private int _refreshing;
    private volatile bool _noTool;

    public SchemeHandlers(bool enabled, string tool, Log log, MainThreadQueue main) { _enabled = enabled; _tool = tool; _log = log; _main = main; }

    /// <summary>Called on the lookup's worker thread when a lookup changed an answer (a first answer of "installed" included).</summary>
    public Action? Changed { get; set; }

    /// <summary>The cached answer; an unknown scheme is looked up in the background and counts as absent until then.</summary>
    public bool IsRegistered(string scheme)
    {
        if (!_enabled || _noTool || !IsScheme(scheme)) return false;
        if (_known.TryGetValue(scheme, out var yes)) return yes;
        Refresh(new[] { scheme });
        return false;
    }

    public void Refresh(IEnumerable<string> schemes)
    {
        if (!_enabled || _noTool) return;
        var list = schemes.Where(IsScheme).Concat(_known.Keys).Distinct(StringComparer.OrdinalIgnoreCase).ToArray();
        if (list.Length == 0 || Interlocked.Exchange(ref _refreshing, 1) == 1) return;
        // Blocking work: a host that waits for such answers holds its frames until the cache is filled.
        bool expected = _main.ExpectWebAnswer();
        Task.Run(async () =>
        {
            try
            {
                bool changed = false;
                try
                {
                    foreach (var s in list)
                    {
                        if (_noTool) break;
                        bool now = await QueryAsync(s).ConfigureAwait(false);
                        // Before its first answer a scheme counted as absent: only "installed" is news then.
                        bool before = _known.TryGetValue(s, out var was) && was;
                        _known[s] = now;
                        changed |= now != before;
                    }
                }
                finally { Volatile.Write(ref _refreshing, 0); }
                if (changed) Changed?.Invoke();
            }
            finally { if (expected) _main.Answered(); }
        });
    }

    /// <summary>A lookup is running in the background.</summary>
    public bool Refreshing => Volatile.Read(ref _refreshing) == 1;

    public static bool IsScheme(string scheme) => SchemePattern().IsMatch(scheme);

    private async Task<bool> QueryAsync(string scheme)
    {
        if (OperatingSystem.IsWindows()) return WindowsHasHandler(scheme);
        // A tool that hangs (or a child of it that keeps the output open) is given up after the time-out instead of holding every later lookup.
        var r = await ToolProcess.RunAsync(_tool, new[] { "query", "default", "x-scheme-handler/" + scheme }, TimeSpan.FromMilliseconds(QueryTimeoutMs), 4096).ConfigureAwait(false);
        if (r.StartError != null)
        {
            // No xdg-mime on this desktop: say so once, and answer from --installed alone.
            if (!_noTool) _log.Write($"device: xdg-mime is not available ({PrintableText.Clean(r.StartError)}); sibling apps count as installed only with --installed");
            _noTool = true;
            return false;
        }
        if (r.TimedOut)
        {
            _log.Write($"device: xdg-mime gave no answer about \"{scheme}\" within {QueryTimeoutMs} ms; taken as not installed");
            return false;
        }
        return r.ExitCode == 0 && r.Output.Trim().Length > 0;
    }

    /// <summary>
    /// Windows' own registry of URL schemes: a key of the scheme's name under the classes root
    /// (HKCU's, then the machine's) with a "URL Protocol" value, the mark of a protocol handler.
    /// </summary>
    [System.Runtime.Versioning.SupportedOSPlatform("windows")]
    private bool WindowsHasHandler(string scheme)
    {
        try
        {
            using var key = Microsoft.Win32.Registry.ClassesRoot.OpenSubKey(scheme);
            return key?.GetValue("URL Protocol") != null;
        }
        catch (Exception e) when (e is System.Security.SecurityException or UnauthorizedAccessException or IOException)
        {
            _log.Write($"device: the registry gave no answer about \"{scheme}\" ({PrintableText.Clean(e.Message)}); taken as not installed");
            return false;
        }
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9+.-]{0,63}$")] private static partial Regex SchemePattern();
}
