/*
 * Makes the loading screen and the dialogs available by template path, and supplies the "dialogs"
 * and "sound" members of the state dump. Register hands over builders and callbacks, not finished
 * objects or values; the two state methods read the managers and the runtime's audio afresh on
 * each call.
 */
using System.Text.Json.Nodes;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;

namespace Quibbet.Game.Content.Frontend;

/// <summary>Registers the front end's templates and its members of the state dump.</summary>
public static class FrontendContent
{
    public static void Register(Runtime runtime)
    {
        var resources = runtime.Resources;
        resources.RegisterTemplate(Loading.TemplatePath, LoadingTemplate.Build);
        // nameof ties the path to the class name, here "Prefab/PauseDialog", so renaming a dialog
        // class changes its path too.
        resources.RegisterTemplate("Prefab/" + nameof(PauseDialog), DialogTemplates.BuildPauseDialog);
        resources.RegisterTemplate("Prefab/" + nameof(TutorialDialog), DialogTemplates.BuildTutorialDialog);
        resources.RegisterTemplate("Prefab/" + nameof(OptionDialog), DialogTemplates.BuildOptionDialog);
        resources.RegisterTemplate("Prefab/" + nameof(AppJumpDialog), DialogTemplates.BuildAppJumpDialog);
        resources.RegisterTemplate("Prefab/" + nameof(ResultDialog), ResultDialogTemplate.Build);

        var script = ScriptServices.Of(runtime);
        script.RegisterStateMember("dialogs", DialogsState);
        script.RegisterStateMember("sound", () => SoundState(runtime));
    }

    private static JsonNode SoundState(Runtime runtime)
    {
        var effects = new JsonObject();
        // Ordinal order keeps the keys in the same sequence whatever the culture or the order of
        // first plays.
        foreach (var (clip, count) in runtime.Audio.StartCounts.OrderBy(e => e.Key, StringComparer.Ordinal))
            if (!SoundManager.IsMusicFile(clip)) effects[clip] = count; // music has its own member
        // Without a sound manager or a playing clip this is null, and "music" stays in the result
        // as a JSON null.
        var music = SoundManager.Existing?.PlayingMusicClip?.name;
        return new JsonObject { ["music"] = music, ["effects"] = effects };
    }

    private static JsonNode DialogsState()
    {
        var list = new JsonArray();
        var manager = UIDialogManager.Existing;
        // No manager gives an empty array, not null.
        if (manager != null)
            foreach (var name in manager.DialogClassNames()) list.Add((JsonNode?)name); // as a node: Add<string> serialises by reflection
        return list;
    }
}
