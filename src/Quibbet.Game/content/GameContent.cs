using Quibbet.Engine;
using Quibbet.Engine.Hosting;

namespace Quibbet.Game.Content;

/// <summary>
/// Everything the game puts into a runtime: its scenes, its templates, the front end's templates, its texts, and
/// what scripted runs can ask of the play code (the <c>autoplay</c> command, the run's members of the
/// state dump).
/// </summary>
public static class GameContent
{
    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(IntroSceneDefinition.SceneName, IntroSceneDefinition.Build);
        runtime.Scenes.Register(TitleSceneDefinition.SceneName, TitleSceneDefinition.Build);
        runtime.Scenes.Register(GameSceneDefinition.SceneName, GameSceneDefinition.Build);
        runtime.Scenes.Register(GameBoot.SceneName, GameBoot.BuildScene);
        PlayTemplates.Register(runtime.Resources);
        PlayTemplates.SetUpContacts(runtime.Physics);
        SharkTemplates.Register(runtime.Resources);
        FrontendContent.Register(runtime);
        OccasionalPictures.Register(runtime);
        DataManager.OfferTexts(runtime);

        var script = ScriptServices.Of(runtime);
        script.RegisterCommand("autoplay", args => Autoplay(runtime, args));
        PlayState.Register(runtime, script);
    }

    private static void Autoplay(Runtime runtime, IReadOnlyList<string> args)
    {
        switch (args.Count == 1 ? args[0] : "")
        {
            case "on": Autopilot.SetOn(runtime, true); break;
            case "off": Autopilot.SetOn(runtime, false); break;
            default: runtime.Log.Write("error: autoplay takes \"on\" or \"off\""); break;
        }
    }
}
