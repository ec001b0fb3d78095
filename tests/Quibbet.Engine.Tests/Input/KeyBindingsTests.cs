/*
 * Checks the rules by which KeyBindings maps keys to the tap and back actions, both through Bind
 * and through the text form written by Format and read by TryLoad. Keyboard and gamepad keys are
 * replaced separately, and Escape keeps its back action whatever is bound or loaded.
 */
using Quibbet.Engine;

namespace Quibbet.Engine.Tests.Input;

public class KeyBindingsTests
{
    [Fact]
    public void Binding_a_key_replaces_the_keys_of_its_kind_and_Escape_stays_back()
    {
        var b = new KeyBindings();
        Assert.True(b.Bind(KeyAction.Tap, Key.K));
        Assert.Equal(KeyAction.Tap, b.ActionOf(Key.K));
        Assert.Equal(KeyAction.None, b.ActionOf(Key.Space)); // the old keyboard keys are gone
        Assert.Equal(KeyAction.Tap, b.ActionOf(Key.PadSouth)); // the gamepad keeps its own

        Assert.False(b.Bind(KeyAction.Tap, Key.Escape));
        // K can serve one action only, so giving it to back takes it from tap. Tap is then left
        // with gamepad keys alone, as the TapKeys check shows.
        Assert.True(b.Bind(KeyAction.Back, Key.K)); // moves from tap to back
        Assert.Equal(KeyAction.Back, b.ActionOf(Key.K));
        Assert.Equal(KeyAction.Back, b.ActionOf(Key.Escape));
        Assert.DoesNotContain(b.TapKeys, k => !k.IsPad());

        Assert.True(b.Bind(KeyAction.Back, Key.Escape)); // back to Escape alone
        Assert.Equal(KeyAction.None, b.ActionOf(Key.K));
        // Some keys cannot be bound: Bind returns false for them instead of throwing.
        Assert.False(b.Bind(KeyAction.Tap, Key.F11));
        Assert.False(b.Bind(KeyAction.Tap, Key.MouseRight));
    }

    [Fact]
    public void Stored_text_round_trips_and_Escape_is_back_even_when_the_text_says_otherwise()
    {
        var b = new KeyBindings();
        b.Bind(KeyAction.Tap, Key.J);
        b.Bind(KeyAction.Back, Key.PadEast);
        b.OneSwitch = true;
        // Loading into a fresh object shows that the text alone carries the bindings and the
        // OneSwitch setting.
        var c = new KeyBindings();
        Assert.True(c.TryLoad(b.Format(), out _));
        Assert.Equal(b.Format(), c.Format());

        // Escape listed under tap does not make the load fail; it is kept as back while Space is
        // still taken as tap.
        Assert.True(c.TryLoad("tap=Escape,Space;back=B;oneswitch=0", out _));
        Assert.Equal(KeyAction.Back, c.ActionOf(Key.Escape));
        Assert.Equal(KeyAction.Tap, c.ActionOf(Key.Space));
    }

    [Theory]
    [InlineData("tap=Space")]                       // back missing
    [InlineData("tap=Space;back=Nope")]
    [InlineData("tap=Space;back=Escape;oneswitch=2")]
    [InlineData("tap=99;back=Escape")]              // a number is not a key's name
    [InlineData("tap=F12;back=Escape")]             // the window's own key
    [InlineData("tap=Space;back=Escape;colour=red")]
    [InlineData("garbage")]
    public void Text_that_cannot_be_read_whole_changes_nothing(string text)
    {
        var b = new KeyBindings();
        // A binding that differs from the defaults is needed here: otherwise a failed load that
        // reset everything would look like one that changed nothing.
        b.Bind(KeyAction.Tap, Key.J);
        var before = b.Format();
        Assert.False(b.TryLoad(text, out var problem));
        Assert.NotEmpty(problem);
        Assert.Equal(before, b.Format());
    }
}
