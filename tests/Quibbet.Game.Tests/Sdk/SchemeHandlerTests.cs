/*
 * Checks how the app launcher decides that a sibling app is installed, using a small shell script
 * in place of the desktop's query tool. The script answers from a text file of registered schemes
 * and logs its arguments, so the test can change the answers midway and see what was asked. The
 * order matters: a scheme is registered, focus is lost and regained, and only then is the new
 * answer expected.
 */
using KorvGameLib;
using Quibbet.Device;

namespace Quibbet.Game.Tests.Sdk;

/// <summary>Sibling apps found through the desktop's URL scheme handlers (a stand-in xdg-mime).</summary>
public sealed class SchemeHandlerTests
{
    [Fact]
    public void A_registered_handler_counts_as_installed_and_focus_regained_asks_again()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quibbet-xdg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var registered = Path.Combine(dir, "registered");
        var calls = Path.Combine(dir, "calls");
        File.WriteAllText(registered, "x-scheme-handler/papashark\n");
        var tool = Path.Combine(dir, "xdg-mime");
        // The script logs its first three arguments joined by "|", then prints a handler name only
        // if the third matches a whole line of the registered file. It exits 0 either way, so only
        // the output tells found from not found.
        File.WriteAllText(tool, $"#!/bin/sh\necho \"$1|$2|$3\" >> '{calls}'\ngrep -qx \"$3\" '{registered}' && echo handler.desktop\nexit 0\n");
        File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try
        {
            using var rig = SdkRig.WithDevice(d => new DeviceOptions
            {
                DataFolder = d, QueryDesktopHandlers = true, XdgMimePath = tool, KnownSchemes = new[] { "papashark", "mamashark" },
            });
            var launch = KorvGameAppLaunch.Instance;
            var papa = new AppLaunchInfo { pkgName = "com.korvgames.papashark", urlScheme = "papashark://api" };
            var mama = new AppLaunchInfo { pkgName = "com.korvgames.mamashark", urlScheme = "mamashark://api" };
            // The answer may come some frames after the first question, so frames run until it
            // turns true.
            Assert.True(rig.RunUntil(() => launch.IsInstalled(papa)));
            Assert.False(launch.IsInstalled(mama));
            Assert.False(launch.IsInstalled(new AppLaunchInfo { urlScheme = "bad;scheme://api" }));

            File.AppendAllText(registered, "x-scheme-handler/mamashark\n");
            rig.Runtime.SetApplicationFocus(false);
            rig.Step();
            // The scheme is registered by now, but the earlier answer stands until focus comes
            // back.
            Assert.False(launch.IsInstalled(mama));
            rig.Runtime.SetApplicationFocus(true);
            Assert.True(rig.RunUntil(() => launch.IsInstalled(mama)));
            var lines = File.ReadAllLines(calls);
            Assert.Contains("query|default|x-scheme-handler/mamashark", lines);
            // The scheme with a semicolon was turned down before the tool was run.
            Assert.DoesNotContain(lines, l => l.Contains("bad"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
