using Quibbet.Engine.Sdl;
using SDL;

namespace Quibbet.Window.Tests;

/// <summary>SDL's keys as the engine names them: the bindings keep these names, so a key read as another is a wrong binding.</summary>
public sealed class KeyMapTests
{
    [Fact]
    public void Letters_digits_and_function_keys_map_to_the_key_of_their_name()
    {
        var checkedNames = new List<string>();
        foreach (var code in Enum.GetValues<SDL_Scancode>())
        {
            var name = code.ToString()["SDL_SCANCODE_".Length..];
            string? expected = name switch
            {
                [>= 'A' and <= 'Z'] => name,
                [>= '0' and <= '9'] => "D" + name,
                ['F', .. var n] when int.TryParse(n, out int f) && f is >= 1 and <= 12 => name,
                _ => null,
            };
            if (expected == null) continue;
            Assert.Equal(Enum.Parse<Key>(expected), SdlInputMap.KeyOf(code));
            checkedNames.Add(name);
        }
        Assert.Equal(26 + 10 + 12, checkedNames.Count);
    }
}
