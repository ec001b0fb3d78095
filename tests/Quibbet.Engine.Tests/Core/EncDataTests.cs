/*
 * Checks EncData, a holder that gives back the int or float stored in it while its raw fields hold
 * something else. The first test covers conversions, default values, unsupported types and
 * equality; the second changes one raw field at a time and expects the value to survive with one
 * warning in the runtime's log.
 */
namespace Quibbet.Engine.Tests.Core;

public class EncDataTests
{
    [Fact]
    public void Reading_returns_the_value_last_stored_and_never_holds_it_plainly()
    {
        EncData<int> score = 0;
        for (int i = 0; i < 100; i++) score = score + 1;
        Assert.Equal(100, (int)score);
        EncData<float> gravity = -2800.5f;
        Assert.Equal(-2800.5f, gravity.Value);
        // NaN is not equal to itself, so the next check needs IsNaN.
        gravity.Value = float.NaN;
        Assert.True(float.IsNaN(gravity));
        // A default struct has run no constructor, yet must read as zero.
        Assert.Equal(0, default(EncData<int>).Value);
        Assert.Throws<NotSupportedException>(() => new EncData<long>(1));

        // The raw fields differ between two holders of the same value: nothing to search memory for.
        var a = new EncData<int>(12345);
        var b = new EncData<int>(12345);
        var fields = typeof(EncData<int>).GetFields(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        // The cast unboxes, so a private instance field of any type but int would make this throw.
        Assert.DoesNotContain(fields, f => (int)f.GetValue(a)! == 12345);
        Assert.NotEqual(fields.Select(f => f.GetValue(a)), fields.Select(f => f.GetValue(b)));
        // Equality goes by the stored value, though the raw fields differ.
        Assert.Equal(a, b);
    }

    public enum Tamper { FirstCopy, SecondCopy, Check, Key }

    [Theory]
    [InlineData(Tamper.FirstCopy)]
    [InlineData(Tamper.SecondCopy)]
    [InlineData(Tamper.Check)]
    [InlineData(Tamper.Key)]
    public void A_changed_field_is_detected_logged_once_and_outvoted(Tamper what)
    {
        using var rt = new Runtime();
        var log = new List<string>();
        rt.Log.AddSink(log.Add);
        var best = new EncData<int>(42);
        switch (what)
        {
            case Tamper.FirstCopy: best.TamperFirstCopy(0x3F); break;
            case Tamper.SecondCopy: best.TamperSecondCopy(0x100); break;
            case Tamper.Check: best.TamperCheck(1); break;
            case Tamper.Key: best.TamperKey(0x7000); break;
        }
        Assert.Equal(42, best.Value);
        // A second read of the same damaged holder must not log again.
        Assert.Equal(42, (int)best);
        Assert.Single(log, l => l.Contains("EncData") && l.StartsWith("warning:"));

        var speed = new EncData<float>(-310.25f);
        speed.TamperFirstCopy(1 << 20);
        Assert.Equal(-310.25f, speed.Value);
        // One warning for best and one for speed: each damaged holder reports for itself.
        Assert.Equal(2, log.Count);

        best.Value = 43; // a fresh store is honest again
        Assert.Equal(43, best.Value);
        Assert.Equal(2, log.Count);
    }
}
