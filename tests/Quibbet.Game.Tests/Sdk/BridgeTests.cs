/*
 * Exercises the native bridge in both directions: calls that go out through the SDK wrappers and
 * messages that come back to scene objects. Failing takes the place of a plugin and throws from
 * each call, which shows whether errors surface and handles are freed. Receiver notes what arrives
 * and in which frame.
 */
using KorvGameLib;
using Quibbet.Engine;

namespace Quibbet.Game.Tests.Sdk;

public sealed class BridgeTests
{
    /// <summary>A native class that throws from every call, as a failing plugin would.</summary>
    private sealed class Failing : INativeClass, INativeInstance
    {
        /// <summary>
        /// Raised before the throw, so it counts the calls that crossed the bridge even though none
        /// returns.
        /// </summary>
        public int Calls;
        /// <summary>
        /// Returns itself, so that calls on the shared instance fail just as static ones do.
        /// </summary>
        public INativeInstance? SharedInstance => this;
        public object? CallStatic(string method, NativeArgs args) { Calls++; throw new InvalidOperationException("native side failed in " + method); }
        public object? Call(string method, NativeArgs args) { Calls++; throw new InvalidOperationException("native side failed in " + method); }
    }

    /// <summary>
    /// The bridge finds these methods by name, so renaming one breaks the delivery test.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        public int FrameSeen;
        public void OnPing(string arg) { Got.Add(arg); FrameSeen = Time.frameCount; }
        public void OnBare() => Got.Add("(bare)");
    }

    [Fact]
    public void A_native_error_reaches_the_caller_and_every_handle_is_released()
    {
        using var rig = SdkRig.Bare();
        var bridge = rig.Runtime.Platform.Bridge;
        var failing = new Failing();
        var cfg = KorvConfig.Of(rig.Runtime);
        bridge.Register(cfg.WebLogClass, failing);
        bridge.Register(cfg.MsgBoxClass, failing);
        bridge.Register(cfg.PatcherClass, failing);
        Assert.True(bridge.HasNativePlugin);

        var e1 = Assert.Throws<NativeException>(() => KorvGameWebLog.Log("gameover", new[] { "k", "v" }));
        // The error names the native method that failed.
        Assert.Contains("addLogArgs", e1.Message);
        Assert.Throws<NativeException>(() => KorvGameMsgBox.Instance.Show(1, "t", "m", new string?[] { "ok", null }));
        Assert.Throws<NativeException>(() => KorvGamePatcher.Instance.GetVirtualMemory());
        Assert.Throws<NativeException>(() => KorvGamePush.RegisterPush()); // not registered at all
        Assert.Equal(0, bridge.OpenHandles);
        // Shows that handles really were opened, so the zero above means they were released.
        Assert.True(bridge.HandlesOpened >= 5);
        Assert.True(failing.Calls >= 3);
    }

    [Fact]
    public void Arguments_that_cannot_cross_are_refused_before_the_native_side_sees_them()
    {
        using var rig = SdkRig.Bare();
        var failing = new Failing();
        rig.Runtime.Platform.Bridge.Register("x.Y", failing);
        using var cls = rig.Runtime.Platform.Bridge.Open("x.Y");
        // A double is not among the argument types the bridge passes; the refusal comes before the
        // call, so the counter stays at 0.
        Assert.Throws<ArgumentException>(() => cls.CallStatic("m", 1.5));
        Assert.Equal(0, failing.Calls);
    }

    [Fact]
    public void Messages_are_delivered_by_name_on_the_main_thread_in_the_next_frame()
    {
        using var rig = SdkRig.Bare();
        var r = new SceneObject("Target").AddComponent<Receiver>();
        var bridge = rig.Runtime.Platform.Bridge;
        int posted = rig.Runtime.Time.frameCount;
        var worker = new Thread(() => bridge.SendMessage("Target", "OnPing", "from a worker"));
        worker.Start();
        // Joining first fixes the order: the worker's message is queued before the main thread's.
        worker.Join();
        bridge.SendMessage("Target", "OnBare");
        // Two messages that cannot be delivered: each is logged and dropped without stopping the
        // others.
        bridge.SendMessage("Nobody", "OnPing", "x");
        bridge.SendMessage("Target", "NoSuchMethod", "x");
        // Sending only queues, even from the main thread; delivery waits for the next step.
        Assert.Empty(r.Got);
        rig.Step();
        Assert.Equal(new[] { "from a worker", "(bare)" }, r.Got);
        Assert.Equal(posted + 1, r.FrameSeen);
        Assert.True(rig.Logged("no such active object"));
        Assert.True(rig.Logged("no receiver"));
    }
}
