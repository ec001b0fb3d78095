using Quibbet.Engine.Hosting;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Play;

/// <summary>The same seed and script replay the same run, whatever else the machine is doing.</summary>
public class ReplayTests
{
    /// <summary>
    /// Twenty-four copies of one launch run at once on their own threads (the boot's loads compete for the
    /// machine): a tap while the boot still loads, then the state of the running game, byte for byte.
    /// </summary>
    [Fact]
    public void The_same_script_replays_to_the_same_state_file_with_the_machine_loaded()
    {
        const int copies = 24;
        var dir = Path.Combine(Path.GetTempPath(), "quibbet-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var states = new string[copies];
            var threads = Enumerable.Range(0, copies).Select(i => new Thread(() =>
            {
                var path = Path.Combine(dir, $"state-{i}.json");
                using var play = PlayHost.Launch();
                play.Host.RunScript(ScriptParser.Parse($"at 0.12 tap\nat 1.0 tap\nat 2.5 tap\nat 3.0 state {path}\n"));
                states[i] = File.ReadAllText(path);
            }) { IsBackground = true }).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromMinutes(2)), "a copy did not finish"));

            Assert.Contains("\"scene\": \"GameScene\"", states[0]);
            Assert.All(states, s => Assert.Equal(states[0], s));
        }
        finally { Directory.Delete(dir, true); }
    }
}
