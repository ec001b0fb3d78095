/*
 * Checks that the patcher's text fetch and its MD5 digest run in the background while the game
 * goes on. The fetch test holds the server's answer behind an event, counts frames, then releases
 * it and expects the coroutine that yielded on the request to resume with the text. The digest
 * test starts the work, expects it unfinished on return, then steps frames until the value
 * arrives.
 */
using Quibbet.Tests;
using System.Security.Cryptography;
using KorvGameLib;
using Quibbet.Engine;

namespace Quibbet.Game.Tests.Sdk;

/// <summary>The patcher's text fetch and file digest never hold a frame: the caller resumes when they finish.</summary>
public sealed class PatcherBlockingCallsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frames_keep_ticking_while_a_slow_server_holds_the_text(bool withDevice)
    {
        using var release = new ManualResetEventSlim();
        using var server = new TestHttpServer(_ => { release.Wait(TimeSpan.FromSeconds(20)); return Answer.Ok("late text"); });
        // Step normally waits for web answers under way, so a held answer would stop the very
        // frames this test counts.
        using var rig = (withDevice ? SdkRig.WithDevice() : SdkRig.Bare()).NotWaitingForAnswers();
        var reader = new SceneObject("Reader").AddComponent<TextReader>();
        reader.Url = server.Url("/slow");
        // Two frames let Start run and the coroutine reach its yield before the count begins.
        rig.Step(2);
        int asked = rig.Runtime.Time.frameCount;
        rig.Step(30);
        Assert.Equal(new[] { "asked" }, reader.Heard);
        Assert.Equal(asked + 30, rig.Runtime.Time.frameCount);

        release.Set();
        // The answer is handed to the main thread in real time; the next frames read it.
        Assert.True(SpinWait.SpinUntil(() => rig.Runtime.MainThread.Pending > 0, TimeSpan.FromSeconds(60)));
        Assert.True(rig.RunUntil(() => reader.Heard.Count == 2, maxGameSeconds: 0.1));
        Assert.Equal(new[] { "asked", "late text" }, reader.Heard);
    }

    private sealed class TextReader : Behaviour
    {
        public string Url = "";
        public readonly List<string> Heard = new();
        protected override void Start() => StartCoroutine(Read());
        private System.Collections.IEnumerator Read()
        {
            Heard.Add("asked");
            var fetch = KorvGamePatcher.Instance.GetTextDataFromUrl(Url);
            yield return fetch;
            Heard.Add(fetch.result);
        }
    }

    [Fact]
    public void The_digest_of_a_file_is_worked_out_off_the_main_thread()
    {
        using var rig = SdkRig.WithDevice();
        var path = Path.Combine(rig.DataFolder, "big.bin");
        var data = new byte[8 << 20];
        new Random(5).NextBytes(data);
        File.WriteAllBytes(path, data);
        var md5 = KorvGamePatcher.Instance.CalcMD5(path);
        // No frame has run since the call, so a digest computed inside CalcMD5 would already show
        // as done here.
        Assert.False(md5.isDone);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(data)), rig.Await(md5));
    }
}
