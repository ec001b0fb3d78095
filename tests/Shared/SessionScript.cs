using System.Globalization;
using System.Text;

namespace Quibbet.Tests.Reliability;

/// <summary>
/// A player's session as a script, the same for the same seed: the pilot plays a while, lets go so the
/// shark dies, and between runs the player revives, goes home and picks a mode, restarts with the back
/// key, pauses and continues, leaves the window and comes back, or opens and closes the title's options.
/// </summary>
internal static class SessionScript
{
    /// <param name="modeButton">The mode a run is started in; none: normal or hell, at random.</param>
    public static string Make(int seed, double seconds, string? modeButton = null)
    {
        var r = new Random(seed);
        var s = new StringBuilder();
        void At(double t, string command) => s.Append("at ").Append(t.ToString("0.###", CultureInfo.InvariantCulture)).Append(' ').Append(command).Append('\n');
        At(4, "choose 0"); // the permission dialog of a first start
        string Mode() => modeButton ?? (r.Next(2) == 0 ? "BtnHard" : "BtnNormal");
        // The title may still be loading: the mode is asked for until it takes (a miss is a logged no-op).
        if (modeButton != null) foreach (var at in new[] { 5, 7, 9, 11 }) At(at, "click " + modeButton);
        double t = 12;
        while (t < seconds)
        {
            At(t, "autoplay on");
            t += 3 + r.NextDouble() * 17;
            if (r.Next(4) == 0)
            {
                // Away in the middle of a run: the pause dialog, then continue.
                At(t, r.Next(2) == 0 ? "focus lost" : "click BtnPause");
                At(t + 0.5, "focus gained");
                At(t + 1.5, "click BtnPlay");
                t += 6; // the 3-2-1 count
            }
            At(t, "autoplay off"); // the shark falls to the ground
            At(t + 2.5, "choose 0"); // every third death an interstitial comes first: closed
            t += 4;
            switch (r.Next(5))
            {
                case 0: // a rewarded revive: 5 s of video, closed if it waits for it
                    At(t, "click BtnRevive");
                    At(t + 6, "choose 0");
                    t += 7;
                    break;
                case 1: // home, the options, then a mode
                    At(t, "click BtnHome");
                    At(t + 2, "click BtnOption");
                    At(t + 3, "click BtnClose");
                    At(t + 4, "click " + Mode());
                    t += 6;
                    break;
                case 2: // the back key restarts from the result
                    At(t, "press Escape");
                    t += 1;
                    break;
                case 3: // home, the quit question on the back key, answered no
                    At(t, "click BtnHome");
                    At(t + 2, "press Escape");
                    At(t + 2.5, "choose 1"); // Cancel
                    At(t + 4, "click " + Mode());
                    t += 6;
                    break;
                default: // the pilot takes the result itself
                    break;
            }
        }
        return s.ToString();
    }
}
