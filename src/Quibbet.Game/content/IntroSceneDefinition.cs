using System.Numerics;
using KorvGameLib;
using Quibbet.Engine;

namespace Quibbet.Game.Content;

/// <summary>What the intro scene file holds: a black canvas with the clip's picture, the 720×1280 field wholly inside the window, and its player.</summary>
internal static class IntroSceneDefinition
{
    public const string SceneName = IntroScene.SceneName;

    public static void Build(Scene scene)
    {
        var controller = new SceneObject(SceneName, rect: false);
        var intro = controller.AddComponent<IntroScene>();

        var canvas = TitleSceneDefinition.NewCanvas("Canvas", 0);
        // The whole clip on black in any window shape: fitted by width, a landscape window cut off the logo.
        canvas.GetComponent<CanvasScaler>()!.screenMatchMode = ScreenMatchMode.Expand;
        var veil = UiBuild.Dim(canvas.transform, "Black", 1f, onClick: null);
        veil.raycastTarget = false;
        var screen = PlayBuild.Rect("drelly", canvas.transform, Vector2.Zero, new Vector2(720, 1280));
        var picture = screen.AddComponent<RawImage>();
        picture.raycastTarget = false;
        var player = screen.AddComponent<VideoPlayer>();
        player.targetImage = picture;
        var audio = screen.AddComponent<AudioSource>();
        // The jingle is music: it keeps quiet when the player switched music off.
        audio.mute = KorvGameProperty.Instance.GetBool(SoundManager.MusicMuteKey, false);
        audio.volume = SoundManager.Level(SoundManager.MusicLevelKey);
        player.audioOutput = audio;
        intro.drelly = player;
    }
}
