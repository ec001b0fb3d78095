using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quibbet.Engine.Hosting;

/// <summary>
/// The JSON state of a running game: the engine's own members (frame, time, timeScale, scene, prefs,
/// modal, focus, objects) and every member registered in <see cref="ScriptServices"/> (which may replace them).
/// </summary>
public static class StateDump
{
    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // readable quotes and Hangul
    };

    public static JsonObject Build(Runtime runtime)
    {
        var t = runtime.Time;
        var state = new JsonObject
        {
            ["frame"] = t.frameCount,
            ["time"] = Math.Round(t.unscaledTimeAsDouble, 4), // a sum of float frame steps: 2.0000001 shows as 2
            ["realtime"] = Math.Round(t.realtimeSinceStartup, 4), // the host's clock, which scripts run on and which never holds
            ["timeScale"] = Num(t.timeScale),
            ["away"] = runtime.Platform.IsPaused, // in the background: minimised, or a phone's app switched away
            ["scene"] = runtime.Scenes.ActiveScene.name,
            ["prefs"] = Prefs(runtime.Platform.Prefs),
            ["modal"] = Modal(runtime.Platform.Overlays.TopModal),
            ["focus"] = runtime.UI.Focus.Focused?.sceneObject.name, // the button the keys press, or null (in a run)
            ["counts"] = Counts(runtime),
            ["objects"] = Objects(runtime),
        };
        foreach (var (name, value) in ScriptServices.Of(runtime).StateMembers)
        {
            JsonNode? node;
            try { node = value(); }
            catch (Exception e)
            {
                runtime.Log.Write($"error: state member \"{name}\" failed: {e.Message}");
                node = null;
            }
            state[name] = node?.Parent != null ? node.DeepClone() : node;
        }
        return state;
    }

    /// <summary>Writes the state to <paramref name="path"/> (folders made as needed; replaced whole, never half-written).</summary>
    public static void Write(Runtime runtime, string path)
    {
        var json = Build(runtime).ToJsonString(Indented);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        File.WriteAllText(tmp, json + "\n");
        File.Move(tmp, full, overwrite: true);
    }

    /// <summary>
    /// What a long session must not pile up: scene objects, routines, tweens, delayed calls, open
    /// overlays, frame streams, subscriptions held by objects, physics colliders and native handles;
    /// and files read on the main thread once the title was up (each one a frame held on the disk).
    /// </summary>
    public static JsonObject Counts(Runtime runtime)
    {
        var all = Reported(runtime);
        int subscriptions = 0;
        foreach (var o in all)
            if (o.GetComponent<DestroyTrigger>() is { } t) subscriptions += t.Count;
        return new JsonObject
        {
            ["objects"] = all.Count,
            ["routines"] = runtime.Coroutines.Count,
            ["tweens"] = runtime.Tweens.Count,
            ["invokes"] = runtime.Invokes.Count,
            ["overlays"] = runtime.Platform.Overlays.Open.Count,
            ["frameStreams"] = runtime.FrameProvider.Count,
            ["subscriptions"] = subscriptions,
            ["colliders"] = runtime.Physics.ColliderCount,
            ["nativeHandles"] = runtime.Platform.Bridge.OpenHandles,
            ["mainThreadReads"] = runtime.Resources.Reads.Count,
        };
    }

    // Nodes are added as JsonNode: JsonArray.Add<T> of anything else serialises the T by reflection.

    /// <summary>The topmost open modal overlay (message box, permission dialog, ad), or null.</summary>
    private static JsonNode? Modal(Overlay? o)
    {
        if (o == null) return null;
        var buttons = new JsonArray();
        foreach (var b in o.Buttons) buttons.Add((JsonNode?)b);
        return new JsonObject { ["kind"] = o.Kind, ["tag"] = o.Tag, ["title"] = o.Title, ["message"] = o.Message, ["buttons"] = buttons };
    }

    private static JsonObject Prefs(PreferenceStore prefs)
    {
        var o = new JsonObject();
        foreach (var key in prefs.Values.Keys.Order(StringComparer.Ordinal))
        {
            var v = prefs.Values[key];
            o[key] = v.Kind switch
            {
                PrefKind.Int => JsonValue.Create(v.Int),
                PrefKind.Float when float.IsFinite(v.Float) => JsonValue.Create(Num(v.Float)),
                PrefKind.Float => JsonValue.Create(v.ToString()),
                _ => JsonValue.Create(v.String),
            };
        }
        return o;
    }

    // Every object but those a member of their own reports (ScriptServices.ReportApart).
    private static List<SceneObject> Reported(Runtime runtime)
    {
        var all = new List<SceneObject>();
        runtime.Scenes.CollectAll(all);
        var script = ScriptServices.Of(runtime);
        all.RemoveAll(script.IsReportedApart);
        return all;
    }

    private static JsonArray Objects(Runtime runtime)
    {
        var all = Reported(runtime);
        var list = new JsonArray();
        foreach (var o in all)
        {
            var tr = o.transform;
            var p = tr.position;
            float w = 0, h = 0;
            if (tr is RectTransform rt)
            {
                var m = tr.worldMatrix;
                var size = rt.rect.size;
                w = size.X * MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
                h = size.Y * MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            }
            list.Add((JsonNode)new JsonObject
            {
                ["name"] = o.name,
                ["path"] = tr.GetPath(),
                ["active"] = o.activeInHierarchy,
                ["x"] = Math.Round(p.X, 3), ["y"] = Math.Round(p.Y, 3), ["w"] = Math.Round(w, 3), ["h"] = Math.Round(h, 3),
            });
        }
        return list;
    }

    // Floats as the shortest decimals a reader expects (0.3, not 0.30000001192092896).
    private static double Num(float v) => float.IsFinite(v) ? double.Parse(v.ToString("R", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture) : 0;
}
