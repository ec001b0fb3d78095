/*
 * Checks how LoginManager takes up the analytics SDK's dependency check and which events reach the
 * SDK afterwards. FakeAnalytics keeps the check open until a test ends it, and records each event
 * in Sent. Rig installs the fake in a HeadlessHost; its Ready ends the check from a worker thread,
 * waits for the result to reach the main thread's queue and runs frames to take it up. The usual
 * order is Rig, InitAnalytics, Ready and then the events under test, so RunApp comes first in
 * Sent. One test runs the whole app through AppHost instead.
 */
using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Game.Tests.TestSupport;
using static Quibbet.Game.Startup.AnalyticsManager;

namespace Quibbet.Game.Tests.App;

public class FunnelTests
{
    /// <summary>An analytics SDK whose dependency check ends on a worker thread when the test lets it.</summary>
    private sealed class FakeAnalytics : IAnalytics
    {
        /// <summary>
        /// RunContinuationsAsynchronously keeps code waiting on the check from running inside
        /// SetResult, on the thread that ends it.
        /// </summary>
        public readonly TaskCompletionSource<DependencyStatus> Check = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly List<(string Name, string Params)> Sent = new();
        /// <summary>
        /// Volatile because the test's thread writes it while the code under test may read it from
        /// another.
        /// </summary>
        private volatile AnalyticsApp? _app;

        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Check.Task;
        public AnalyticsApp? DefaultApp => _app;
        public void Ready(DependencyStatus status)
        {
            // Set before the check ends, so whoever sees an Available result also finds
            // DefaultApp. Any other status leaves it null.
            if (status == DependencyStatus.Available) _app = new AnalyticsApp("test");
            // Ends the check on a pool thread. SetResult throws when called twice, so an instance
            // takes one call of Ready or ReadyAtOnce, not both.
            Task.Run(() => Check.SetResult(status));
        }
        /// <summary>The check has ended before it is asked for, as the desktop's does.</summary>
        public void ReadyAtOnce()
        {
            _app = new AnalyticsApp("test");
            Check.SetResult(DependencyStatus.Available);
        }
        public void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());
        /// <summary>
        /// Stores the parameters as one string, such as "count=3,mode=hell", so a test can compare
        /// names, values and order at once; an event without parameters gets "".
        /// </summary>
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Sent.Add((name, string.Join(",", parameters)));
    }

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new(1);
        public readonly FakeAnalytics Sdk = new();
        /// <summary>
        /// The fake has to be in place before a test calls InitAnalytics, which asks the platform's
        /// SDK for its check.
        /// </summary>
        public Rig() { Host.Runtime.Platform.Analytics = Sdk; }
        public void Ready(DependencyStatus status = DependencyStatus.Available)
        {
            Sdk.Ready(status);
            // The result is posted to the main thread's queue: wait for it there, then let a frame take it up.
            // The worker threads it passes through can be slow to come on a busy machine; the limit only guards a hang.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (Host.Runtime.MainThread.Pending == 0 && DateTime.UtcNow < deadline) Thread.Sleep(1);
            Assert.True(Host.Runtime.MainThread.Pending > 0, "the dependency check's result never reached the main thread");
            // No frame was run while waiting, so the queued result is still there for these frames
            // to handle.
            Host.RunFrames(2);
        }
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_dependency_check_ending_on_a_worker_thread_is_taken_up_on_the_main_thread_and_sends_RunApp()
    {
        using var rig = new Rig();
        var login = LoginManager.instance;
        Thread? reportedOn = null;
        login.OnAnalyticsInit = ok => reportedOn = Thread.CurrentThread;
        login.InitAnalytics();
        // Frames alone must not produce an app: the check is still open here.
        rig.Host.RunFrames(3);
        Assert.Null(login.AnalyticsApp);
        rig.Ready();
        Assert.NotNull(login.AnalyticsApp);
        // Compares Thread objects: the callback has to run on the host's main thread, although the
        // check ended on a pool thread.
        Assert.Same(rig.Host.Runtime.MainThreadId, reportedOn);
        Assert.Equal(new[] { "RunApp" }, rig.Sdk.Sent.Select(e => e.Name));
    }

    [Fact]
    public void A_check_that_has_already_ended_is_taken_up_at_once_not_on_a_frame_the_machine_picks()
    {
        using var rig = new Rig();
        rig.Sdk.ReadyAtOnce();
        var login = LoginManager.instance;
        login.InitAnalytics();
        // No frame has run since InitAnalytics, so the finished check was handled inside that
        // call; the empty queue below confirms that nothing was posted for later.
        Assert.NotNull(login.AnalyticsApp);
        Assert.Equal(new[] { "RunApp" }, rig.Sdk.Sent.Select(e => e.Name));
        Assert.Equal(0, rig.Host.Runtime.MainThread.Pending);
    }

    [Fact]
    public void A_funnel_step_is_sent_once_per_install_and_one_reached_before_the_SDK_was_ready_never()
    {
        using var rig = new Rig();
        var analytics = AnalyticsManager.instance;
        analytics.SetFunnelEvent(AN_FUNNEL_EVT.Lobby); // not ready yet: recorded, not sent
        // The step is marked as reached under its own name even though nothing could be sent. That
        // mark is why the Lobby call after Ready sends nothing.
        Assert.True(KorvGameLib.KorvGameProperty.Instance.GetBool("Lobby"));
        LoginManager.instance.InitAnalytics();
        rig.Ready();
        analytics.SetFunnelEvent(AN_FUNNEL_EVT.Lobby);
        analytics.SetFunnelEvent(AN_FUNNEL_EVT.FirstPlay);
        // The first FirstPlay was sent and marked, so this repeat is dropped and Sent holds the
        // name once.
        analytics.SetFunnelEvent(AN_FUNNEL_EVT.FirstPlay);
        Assert.Equal(new[] { "RunApp", "FirstPlay" }, rig.Sdk.Sent.Select(e => e.Name));
    }

    [Fact]
    public void The_title_sends_Lobby_once_the_SDK_is_ready_however_late_it_answers()
    {
        var sdk = new FakeAnalytics();
        // BeforeStart puts the fake in before the app starts, so the app's own start-up meets an
        // SDK that has not answered.
        using var app = new AppHost(new AppHost.Options { SkipIntro = true, BeforeStart = rt => rt.Platform.Analytics = sdk });
        app.ReachTitle();
        app.Step(30); // the title is the player's; the SDK has not answered yet
        Assert.Empty(sdk.Sent);
        Assert.False(KorvGameLib.KorvGameProperty.Instance.GetBool("Lobby")); // a step recorded before the SDK answered is never sent

        sdk.Ready(DependencyStatus.Available);
        app.RunUntil(() => LoginManager.instance.IsAnalyticsReported, "the dependency check's answer");
        app.Step(2);
        Assert.Equal(new[] { "RunApp", "Lobby" }, sdk.Sent.Select(e => e.Name));
        // Thirty more steps on the title screen must not send Lobby a second time.
        app.Step(30);
        Assert.Equal(2, sdk.Sent.Count);
    }

    [Fact]
    public void An_SDK_that_is_not_available_sends_nothing_and_says_why()
    {
        using var rig = new Rig();
        var lines = new List<string>();
        rig.Host.Runtime.Log.AddSink(lines.Add);
        // Nullable so that a callback that never came stays null; Assert.False fails on null as
        // well as on true.
        bool? result = null;
        LoginManager.instance.OnAnalyticsInit = ok => result = ok;
        LoginManager.instance.InitAnalytics();
        rig.Ready(DependencyStatus.UnavailableUpdateRequired);
        Assert.False(result);
        Assert.Null(LoginManager.instance.AnalyticsApp);
        // Without an app the event is dropped quietly: no exception, and Sent stays empty.
        AnalyticsManager.instance.PushEvent(AN_COMMON_EVT.PlayCount, new Dictionary<string, object> { ["count"] = 1 });
        Assert.Empty(rig.Sdk.Sent);
        Assert.Contains(lines, l => l.Contains("UnavailableUpdateRequired"));
    }

    [Fact]
    public void A_common_event_carries_its_parameters_in_order()
    {
        using var rig = new Rig();
        LoginManager.instance.InitAnalytics();
        rig.Ready();
        var analytics = AnalyticsManager.instance;
        analytics.PushEvent(AN_COMMON_EVT.PlayCount, new Dictionary<string, object> { ["count"] = 3, ["mode"] = "hell" });
        analytics.PushEvent(AN_COMMON_EVT.PlayCount, new Dictionary<string, object>());
        // Skips the RunApp event that Ready brought. The empty dictionary still sends its event,
        // with "" for the parameters.
        Assert.Equal(new[] { ("PlayCount", "count=3,mode=hell"), ("PlayCount", "") }, rig.Sdk.Sent.Skip(1));
    }
}
