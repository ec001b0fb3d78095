/*
 * Checks how DataManager keeps the chosen character and game mode and how it tells whether the
 * language is Korean. Each test works on a scratch runtime that is disposed at the end of its
 * scope, so nothing chosen in one carries into the next.
 */
using Quibbet.Engine;
using static Quibbet.Game.Data.DataManager;

namespace Quibbet.Game.Tests.Data;

public class CharacterAndModeTests
{
    /// <summary>
    /// Negative input has to wrap upwards: in C# -1 % 5 is -1, yet 4 is expected, and -5 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(5, 0)]
    [InlineData(9, 4)]
    [InlineData(-1, 4)]
    [InlineData(-5, 0)]
    public void setShark_stores_the_index_modulo_five_and_returns_it(int given, int stored)
    {
        using var t = DataTestRuntime.Scratch();
        var data = t.Data;
        Assert.Equal(stored, data.setShark(given));
        Assert.Equal((Shark)stored, data.getShark());
        Assert.Equal((Shark)stored, data.getSharkIndex());
    }

    [Fact]
    public void A_new_run_of_the_app_starts_with_the_first_character_in_normal_mode()
    {
        // Disposing this runtime stands for closing the app; the second block must then find the
        // defaults and not the choices made here.
        using (var t = DataTestRuntime.Scratch())
        {
            t.Data.setShark(Shark.SHARK_GRANDMO);
            t.Data.setGameMode(GAME_MODE.MODE_HELL);
            Assert.Equal(GAME_MODE.MODE_HELL, t.Data.getGameMode());
        }
        using (var t = DataTestRuntime.Scratch())
        {
            Assert.Equal(Shark.SHARK_TAVRIN, t.Data.getShark());
            Assert.Equal(GAME_MODE.MODE_NORMAL, t.Data.getGameMode());
            Assert.Equal("Singleton of DataManager", t.Data.sceneObject.name);
        }
    }

    [Fact]
    public void The_chosen_language_decides_isKorean()
    {
        using var t = DataTestRuntime.Scratch();
        t.Runtime.Platform.SetLanguage("ko");
        Assert.True(t.Data.isKorean());
        t.Runtime.Platform.SetLanguage("en");
        Assert.False(t.Data.isKorean());
        // Uses the overload that takes the enum, and shows that a language other than English also
        // counts as not Korean.
        t.Runtime.Platform.SetLanguage(SystemLanguage.Japanese);
        Assert.False(t.Data.isKorean());
    }
}
