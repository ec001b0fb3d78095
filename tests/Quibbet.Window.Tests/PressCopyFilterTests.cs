/*
 * Feeds scripted button events to a PressCopyFilter and compares its verdicts with a string of one
 * character per event: D or U for an accepted press or release, a dot for a dropped one. The
 * filter judges by what it saw before, so events go in one by one in list order, with the pumps
 * between them announced first.
 */
using System.Numerics;
using Quibbet.Engine.Sdl;

namespace Quibbet.Window.Tests;

/// <summary>The copy SDL's XInput2 path sends of one press is dropped with its release; real presses never are.</summary>
public sealed class PressCopyFilterTests
{
    // (pump, ms, button, down, clicks, x) → accepted
    public static TheoryData<string, (int Pump, double Ms, byte Button, bool Down, byte Clicks, float X)[], string> Cases => new()
    {
        { "copy at once", [(0, 0, 1, true, 1, 100), (0, 0.1, 1, false, 1, 100), (0, 0.4, 1, true, 2, 100), (0, 0.5, 1, false, 2, 100)], "DU.." },
        { "copy in the next pump", [(0, 0, 1, true, 1, 100), (0, 0.1, 1, false, 1, 100), (1, 16.7, 1, true, 2, 100), (1, 16.8, 1, false, 2, 100)], "DU.." },
        { "copy before the release", [(0, 0, 1, true, 1, 100), (0, 0.3, 1, true, 2, 100), (0, 0.4, 1, false, 2, 100), (0, 0.5, 1, false, 2, 100)], "D..U" },
        { "a quick real second click", [(0, 0, 1, true, 1, 100), (0, 40, 1, false, 1, 100), (6, 100, 1, true, 2, 100), (6, 140, 1, false, 2, 100)], "DUDU" },
        { "another place", [(0, 0, 1, true, 1, 100), (0, 0.1, 1, false, 1, 100), (0, 0.4, 1, true, 1, 300), (0, 0.5, 1, false, 1, 300)], "DUDU" },
        { "another button", [(0, 0, 1, true, 1, 100), (0, 0.4, 3, true, 1, 100), (0, 0.5, 3, false, 1, 100), (0, 0.6, 1, false, 1, 100)], "DDUU" },
        { "copies of each of three clicks", [(0, 0, 1, true, 1, 9), (0, 0.1, 1, false, 1, 9), (0, 0.6, 1, true, 2, 9), (0, 0.7, 1, false, 2, 9),
                                             (7, 120, 1, true, 3, 9), (7, 120.1, 1, false, 3, 9), (7, 120.5, 1, true, 4, 9), (7, 120.6, 1, false, 4, 9),
                                             (14, 240, 1, true, 5, 9), (14, 240.1, 1, false, 5, 9), (15, 257, 1, true, 6, 9), (15, 257.1, 1, false, 6, 9)], "DU..DU..DU.." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void One_press_is_one_press(string name, (int Pump, double Ms, byte Button, bool Down, byte Clicks, float X)[] events, string expected)
    {
        // New for each case, so no press of one case can affect the next.
        var filter = new PressCopyFilter();
        int pump = 0;
        var got = new System.Text.StringBuilder();
        foreach (var e in events)
        {
            // Pumps without events are announced too: going from pump 0 to 6 calls BeginPump six
            // times. Pump 0 gets no call.
            while (pump < e.Pump) { filter.BeginPump(); pump++; }
            // Cases are written in milliseconds and Accept is given seconds. y stays at 200, so
            // only x tells places apart.
            bool ok = filter.Accept(e.Button, e.Down, e.Clicks, new Vector2(e.X, 200), e.Ms / 1000);
            got.Append(ok ? (e.Down ? 'D' : 'U') : '.');
        }
        Assert.True(expected == got.ToString(), $"{name}: expected {expected}, got {got}");
    }
}
