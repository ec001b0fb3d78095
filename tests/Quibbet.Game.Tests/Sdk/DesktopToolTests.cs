/*
 * Runs the device layer against small shell scripts in place of xdg-mime and notify-send, then
 * reads back what the scripts wrote to files. Scheme lookups go on in the background: a test steps
 * the rig until Refreshing is false and then asks IsInstalled, and regaining focus starts another
 * round. ToolProcess is also run directly, to check its bounds on time and output. Scripts that
 * log their pipes and process ids through ChildPipes let the tests show that nothing stays open or
 * unreaped, which is read from /proc and so checked on Linux.
 */
using KorvGameLib;
using Quibbet.Device;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Sdk;

/// <summary>The desktop programs the device runs (stand-ins here): xdg-mime for scheme handlers, notify-send for notifications.</summary>
public sealed class DesktopToolTests
{
    [Fact]
    public void A_registered_handler_counts_as_installed_and_focus_regained_asks_again()
    {
        using var dir = new TempFolder("quibbet-xdg");
        var registered = dir["registered"];
        var calls = dir["calls"];
        File.WriteAllText(registered, "x-scheme-handler/papashark\n");
        var tool = dir["xdg-mime"];
        // The script logs its arguments and names a handler when the scheme stands as a whole line
        // in the registered file. It exits with 0 either way, so a scheme without a handler shows
        // as empty output, not as a failure.
        FakeTool.Write(tool, $"#!/bin/sh\necho \"$1|$2|$3\" >> '{calls}'\ngrep -qx \"$3\" '{registered}' && echo handler.desktop\nexit 0\n");
        using var rig = SdkRig.WithDevice(d => new DeviceOptions
        {
            DataFolder = d, QueryDesktopHandlers = true, XdgMimePath = tool, KnownSchemes = new[] { "papashark", "mamashark" },
        });
        var launch = KorvGameAppLaunch.Instance;
        var papa = new AppLaunchInfo { pkgName = "com.korvgames.papashark", urlScheme = "papashark://api" };
        var mama = new AppLaunchInfo { pkgName = "com.korvgames.mamashark", urlScheme = "mamashark://api" };
        Assert.True(rig.RunUntil(() => !rig.Device!.Schemes.Refreshing && launch.IsInstalled(papa)));
        Assert.False(launch.IsInstalled(mama));
        // This scheme must be turned down before any tool is run; the last assert finds no trace
        // of it in the logged calls.
        Assert.False(launch.IsInstalled(new AppLaunchInfo { urlScheme = "bad;scheme://api" }));

        File.AppendAllText(registered, "x-scheme-handler/mamashark\n");
        rig.Runtime.SetApplicationFocus(false);
        rig.Step();
        // The handler is registered by now, but the earlier answer still holds: losing focus does
        // not ask again.
        Assert.False(launch.IsInstalled(mama));
        rig.Runtime.SetApplicationFocus(true);
        Assert.True(rig.RunUntil(() => launch.IsInstalled(mama)));
        var lines = File.ReadAllLines(calls);
        Assert.Contains("query|default|x-scheme-handler/mamashark", lines);
        Assert.DoesNotContain(lines, l => l.Contains("bad"));
    }

    [Fact]
    public void Each_focus_gain_s_lookup_closes_every_pipe_to_its_tools_and_waits_for_them()
    {
        if (!OperatingSystem.IsLinux()) return; // reads /proc
        using var dir = new TempFolder("quibbet-xdg");
        var pipes = dir["pipes"];
        // Each run logs its pipes and id first; papashark alone gets a handler.
        var tool = FakeTool.Write(dir["xdg-mime"], "#!/bin/sh\n" + ChildPipes.Record(pipes) + "[ \"$3\" = \"x-scheme-handler/papashark\" ] && echo papashark.desktop\nexit 0\n");
        var schemes = new[] { "papashark", "mamashark", "grandfashark", "grandmoshark" };
        using var rig = SdkRig.WithDevice(d => new DeviceOptions { DataFolder = d, QueryDesktopHandlers = true, XdgMimePath = tool, KnownSchemes = schemes });
        var papa = new AppLaunchInfo { pkgName = "com.korvgames.papashark", urlScheme = "papashark://api" };
        Assert.True(rig.RunUntil(() => !rig.Device!.Schemes.Refreshing && KorvGameAppLaunch.Instance.IsInstalled(papa)));
        var leaked = new List<string>();
        for (int gain = 0; gain < 10; gain++)
        {
            rig.Runtime.SetApplicationFocus(false);
            rig.Step();
            rig.Runtime.SetApplicationFocus(true);
            // This step gives the focus gain a frame to start its lookup; without it the wait
            // below could end before the lookup had begun.
            rig.Step();
            Assert.True(rig.RunUntil(() => !rig.Device!.Schemes.Refreshing));
            // Looked at the moment the lookup is done: a collection later would close leaked pipes and hide them.
            leaked.AddRange(ChildPipes.StillOpen(pipes));
        }
        // One round at the start and ten focus gains make 11 rounds, each running the tool once
        // per scheme: 4 x 11 = 44 runs.
        Assert.Equal(schemes.Length * 11, ChildPipes.Recorded(pipes).Count);
        Assert.Empty(leaked);
        Assert.Empty(ChildPipes.Unreaped(pipes));
        Assert.True(KorvGameAppLaunch.Instance.IsInstalled(papa));
    }

    [Theory]
    [InlineData("chatty")]      // 4 MB of output: kept to the bound, and the tool never stalls on a full pipe
    [InlineData("lingering")]   // exits at once, but a child of it keeps the pipes open for 60 s
    [InlineData("reading")]     // waits for input: it gets none
    public async Task A_tool_s_run_is_bounded_and_leaves_nothing_open(string shape)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder("quibbet-tool");
        var pipes = dir["pipes"];
        var body = shape switch
        {
            "chatty" => "head -c 4000000 /dev/zero | tr '\\0' x\necho done >&2\n",
            "lingering" => "sleep 60 &\necho started\n",
            _ => "read line\necho \"got [$line]\"\n",
        };
        var tool = FakeTool.Write(dir["tool"], "#!/bin/sh\n" + ChildPipes.Record(pipes) + body);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var r = await ToolProcess.RunAsync(tool, Array.Empty<string>(), TimeSpan.FromSeconds(30), maxChars: 1000);
        // The limit of 20 seconds lies below the 30 second timeout and the 60 second sleep, so a
        // run that ended through either of them fails here.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"took {watch.Elapsed.TotalSeconds:0.0} s");
        Assert.True(r.Succeeded, r.ToString());
        // Output is cut to the first 1000 characters of the 4,000,000 written, and the errors are
        // collected apart from it. The reading script meets the end of its input at once, so its
        // line is empty.
        Assert.Equal(shape switch { "chatty" => new string('x', 1000), "lingering" => "started\n", _ => "got []\n" }, r.Output);
        if (shape == "chatty") Assert.Equal("done\n", r.Errors);
        Assert.Empty(ChildPipes.StillOpen(pipes));
        Assert.Empty(ChildPipes.Unreaped(pipes));
    }

    [Fact]
    public void A_lookup_that_hangs_is_given_up_and_the_next_scheme_is_still_asked()
    {
        using var dir = new TempFolder("quibbet-xdg");
        var tool = dir["xdg-mime"];
        // The first scheme never answers (its child keeps the output open); the second has a handler.
        FakeTool.Write(tool, "#!/bin/sh\n" + ChildPipes.Record(dir["pipes"]) + "case \"$3\" in *stuckshark) exec sleep 60;; esac\necho handler.desktop\n");
        using var rig = SdkRig.WithDevice(d => new DeviceOptions
        {
            DataFolder = d, QueryDesktopHandlers = true, XdgMimePath = tool, KnownSchemes = new[] { "stuckshark", "papashark" },
        });
        var papa = new AppLaunchInfo { pkgName = "com.korvgames.papashark", urlScheme = "papashark://api" };
        // The lookup is given up in real time while the rig's frames pass without pause, so much
        // game time goes by meanwhile. Hence the high game limit beside the 120 real seconds.
        Assert.True(rig.RunUntil(() => !rig.Device!.Schemes.Refreshing, realSeconds: 120, maxGameSeconds: 10_000));
        Assert.True(KorvGameAppLaunch.Instance.IsInstalled(papa));
        Assert.False(KorvGameAppLaunch.Instance.IsInstalled(new AppLaunchInfo { urlScheme = "stuckshark://api" }));
        // The lookup that was given up must be named in the log.
        Assert.True(rig.Logged("stuckshark"));
        // The stuck one was killed, waited for, and its pipes closed like the others'.
        if (OperatingSystem.IsLinux())
        {
            // exec let sleep take over the script's own process, so the recorded id is that of the
            // very process that hung.
            Assert.Empty(ChildPipes.StillOpen(dir["pipes"]));
            Assert.Empty(ChildPipes.Unreaped(dir["pipes"]));
        }
    }

    [Fact]
    public void A_local_push_reaches_the_notifier_as_plain_arguments()
    {
        using var dir = new TempFolder("quibbet-notify");
        var got = dir["got"];
        var tool = dir["notify-send"];
        // Each argument goes on a line of its own in brackets, so one that was split or joined on
        // the way would show.
        FakeTool.Write(tool, $"#!/bin/sh\nfor a in \"$@\"; do echo \"[$a]\" >> '{got}'; done\n");
        using var rig = SdkRig.WithDevice(d => new DeviceOptions { DataFolder = d, DesktopNotifications = true, NotifySendPath = tool });
        KorvGameLocalPush.AddLocalPush("k", "2026-01-01T00:00:01Z", "Come back! $(touch pwned); `id`", 0, "");
        rig.RunFor(1.5);
        // The notifier is a process of its own (no frame takes part): wait for it in real time, not in frames, which pass without pause.
        bool Written() => File.Exists(got) && File.ReadAllLines(got).Length >= 4;
        for (var waited = System.Diagnostics.Stopwatch.StartNew(); !Written() && waited.Elapsed < TimeSpan.FromSeconds(60);) Thread.Sleep(5);
        Assert.True(Written(), "the notifier was not run");
        // The bare -- ends the options, so a title or message that starts with a dash is still
        // taken as text. The message arrives as one argument with its $( ) and backquotes
        // unexpanded, which shows that no shell read it.
        Assert.Equal(new[] { "[--app-name=Quibbet]", "[--]", "[Quibbet]", "[Come back! $(touch pwned); `id`]" }, File.ReadAllLines(got));
        Assert.False(File.Exists(dir["pwned"]));
    }
}
