using Quibbet.Engine;

namespace Quibbet.Game.Frontend;

/// <summary>
/// Pictures a player sees now and then: the result's character pictures (six a character, thirty in
/// all), the sibling-app offers in both languages and the hard modes' club light. The preload leaves
/// their pixels undecoded; a scene prepares the few it may show (off the main thread, as it starts)
/// and frees them as it goes.
/// In a window this keeps about 20 MB of pictures out of memory.
/// </summary>
public static class OccasionalPictures
{
    private static readonly string[] Prefixes = { "Img/newrecord_", "Img/gameover_", "Img/popup_" };

    /// <summary>The club light and mirror ball of the hard modes (2 MB kept out of a normal run): they show a frame or two after the run's start, as their pixels come in.</summary>
    public static readonly string[] HardModePictures = { "Img/Play/clublight", "Img/Play/mirrorball" };

    /// <summary>
    /// With the game's content, before any preload. Never drawn at all: the window's icon (set from
    /// its file) and, on a device that is not Korean, the Korean title artwork.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        runtime.Resources.LoadOnDemand(Prefixes);
        runtime.Resources.LoadOnDemand(HardModePictures);
        runtime.Resources.LoadOnDemand("Img/icon");
        if (runtime.Platform.Language != SystemLanguage.Korean) runtime.Resources.LoadOnDemand("Img/res-ko/");
    }

    /// <summary>Every result picture of the character: the result dialog picks one of them at the end of a run.</summary>
    public static string[] ResultPictures(int character) => ResultDialog.PicturesOf(character);

    /// <summary>What the sibling-app offers of the title show in the player's language.</summary>
    public static string[] AppJumpPictures(bool korean)
    {
        var language = korean ? "kr" : "en";
        var paths = new List<string>();
        foreach (DataManager.Shark shark in Enum.GetValues<DataManager.Shark>())
        {
            var (background, icon) = AppJumpDialog.ArtworkOf(shark);
            if (background != null && !paths.Contains("Img/" + background + "_" + language)) paths.Add("Img/" + background + "_" + language);
            if (icon != null && !paths.Contains("Img/" + icon)) paths.Add("Img/" + icon);
        }
        return paths.ToArray();
    }
}
