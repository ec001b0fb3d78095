/*
 * Answers a script's questions about play by handing the script services one delegate per member.
 * Registering reads no play state: each delegate looks up the data manager, the pools or the scene
 * when it is called, so its values are those of that moment. Pools and Run build a new JSON object
 * on each call and give null when their subject is absent.
 */
using System.Text.Json.Nodes;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;

namespace Quibbet.Game.Content;

/// <summary>The play code's members of the state dump: "mode", "character", "deaths", "run" and "pools".</summary>
internal static class PlayState
{
    public static void Register(Runtime runtime, ScriptServices script)
    {
        script.RegisterStateMember("mode", () => PlayModes.Of(DataManager.instance.mGameMode).Name);
        script.RegisterStateMember("character", () => (int)DataManager.instance.mShark);
        script.RegisterStateMember("deaths", () => DataManager.instance.PlayCount);
        script.RegisterStateMember("run", () => Run(runtime));
        script.RegisterStateMember("pools", Pools);
    }

    /// <summary>The object pools' sizes by object type, and the objects taken from them; null before the first pool.</summary>
    private static JsonNode? Pools()
    {
        var pools = SceneObject.FindObjectOfType<RecycleObjectPoolManager>();
        if (pools == null) return null;
        var o = new JsonObject();
        // Sorted by type name in ordinal order, so the members keep one order whatever order Sizes
        // gives and whatever the culture.
        foreach (var (type, size) in pools.Sizes().OrderBy(p => p.Type.ToString(), StringComparer.Ordinal)) o[type.ToString()] = size;
        o["inUse"] = pools.InUse;
        return o;
    }

    /// <summary>The run in the game scene, or null outside it.</summary>
    private static JsonNode? Run(Runtime runtime)
    {
        if (runtime.Scenes.ActiveScene.name != GameSceneDefinition.SceneName) return null;
        var scene = SceneObject.FindObjectOfType<GameScene>();
        if (scene == null) return null;
        var shark = scene.mSharkPlayer;
        // With no shark, x, y and vy read 0 and the shark's flags false; zeros alone do not show
        // that one exists.
        var pos = shark?.mMain?.anchoredPosition ?? default;
        int walls = 0, food = 0;
        foreach (var o in scene.MovedObjects)
        {
            // An object under a switched-off parent is left out too, even if its own switch is on.
            if (o == null || !o.sceneObject.activeInHierarchy) continue;
            if (o.objType == ObjectBase.ObjectType.Wall) walls++;
            else if (o.objType == ObjectBase.ObjectType.Food) food++;
        }
        // In "field" a daily run takes precedence over a seed; seed 42 alone reads "again 42", and
        // with neither the member is null.
        return new JsonObject
        {
            ["started"] = DataManager.instance.DidStartGame,
            ["score"] = scene.mScore.Value,
            ["best"] = scene.mBestScore.Value,
            ["dead"] = shark != null && shark.isDead.Value,
            ["onLand"] = shark != null && shark.isOnLand.Value,
            ["invincible"] = shark != null && shark.IsInvincible,
            ["x"] = pos.X,
            ["y"] = pos.Y,
            ["vy"] = shark?.vy ?? 0f,
            ["gravity"] = scene.mGravity.Value,
            ["tapSpeed"] = scene.mVerticalSpeedOnTap.Value,
            ["scrollSpeed"] = scene.mHorizontalSpeed.Value,
            ["gap"] = scene.mGapWall.Value,
            ["interval"] = scene.mIntervalWall.Value,
            ["stage"] = scene.mFantasyIndex,
            ["revivesLeft"] = scene.approveReviveCnt,
            ["activeWalls"] = walls,
            ["activeFood"] = food,
            ["field"] = RaceField.Of(runtime).Daily is { } day ? "daily " + day : RaceField.Of(runtime).Seed is { } seed ? "again " + seed.ToString(System.Globalization.CultureInfo.InvariantCulture) : null,
            ["ghost"] = scene.GhostState(),
        };
    }
}
