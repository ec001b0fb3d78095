using System.Text.RegularExpressions;
using Quibbet.Tests;

namespace Quibbet.Window.Tests;

/// <summary>A start refused while a display is there and stderr is a pipe, as from a menu: a message box says why too.</summary>
[Collection("window")]
public sealed class StartMessageBoxTests(Display display)
{
    [WindowFact]
    public void A_second_copy_from_a_menu_says_why_in_a_message_box_and_on_stderr()
    {
        using var game = new RefusedGame(display);
        var box = game.WaitForBox();
        Assert.False(game.HasExited); // the box waits for the player
        game.Xdotool("windowfocus", "--sync", box);
        game.Xdotool("key", "Return");
        Assert.Equal(1, game.WaitForExit());
        Assert.Contains("is in use by another running copy of the game", game.Err);
    }

    private sealed class RefusedGame : WindowedProcess, IDisposable
    {
        private readonly ChildProcess _holder;

        public RefusedGame(Display display) : base(display, "quibbet-box-")
        {
            var data = PathOf("data");
            _holder = new ChildProcess(ChildProcess.Dotnet(Path.Combine(AppContext.BaseDirectory, "quibbet.dll"), new[] { "--headless", "--frames", "100000000", "--data-dir", data }, Folder));
            if (!_holder.WaitUntil(() => File.Exists(Path.Combine(data, "prefs.json")), TimeSpan.FromSeconds(30)))
                throw new InvalidOperationException("the first copy did not start: " + _holder.ErrorText);
            // Stderr is a pipe here, as it is from a menu; the variable the test processes carry is cleared.
            Start("quibbet.dll", new[] { "--skip-intro", "--data-dir", data }, new Dictionary<string, string> { ["QUIBBET_NO_MESSAGE_BOX"] = "" });
        }

        public bool HasExited => Process.HasExited;
        public string Err => Process.ErrorText;

        public int WaitForExit()
        {
            Assert.True(Process.WaitForExit(TimeSpan.FromSeconds(20)), "the box did not close with Return");
            return Process.ExitCode;
        }

        /// <summary>The X window titled "Quibbet" (the box: the game's own window never opens).</summary>
        public string WaitForBox()
        {
            string? id = null;
            WaitFor(() => (id = Find()) != null, "the message box", 30);
            return id!;
        }

        private string? Find()
        {
            var m = Regex.Match(Tools.Run(Display, "xwininfo", "-root", "-tree"), @"(0x[0-9a-f]+) ""Quibbet"": \(\)");
            return m.Success && !Process.HasExited ? m.Groups[1].Value : null;
        }

        void IDisposable.Dispose()
        {
            Dispose();
            _holder.Dispose();
        }
    }
}
