using System.Text.Json.Nodes;

namespace Quibbet.Engine.Hosting;

/// <summary>
/// What the game, the device and the backend add to scripted runs: handlers of script commands the
/// engine does not carry out itself (autoplay, choose, screenshot) and members of the state dump.
/// One per runtime: <c>ScriptServices.Of(runtime)</c>.
/// </summary>
public sealed class ScriptServices
{
    private readonly Dictionary<string, Action<IReadOnlyList<string>>> _commands = new(StringComparer.Ordinal);
    private readonly List<(string Name, Func<JsonNode?> Value)> _members = new();

    public static ScriptServices Of(Runtime runtime) => runtime.GetOrAdd(static _ => new ScriptServices());

    /// <summary>Handles the script command <paramref name="name"/> (its arguments follow the name on the line).</summary>
    public void RegisterCommand(string name, Action<IReadOnlyList<string>> handler) => _commands[name] = handler;

    public bool TryRun(string name, IReadOnlyList<string> args)
    {
        if (!_commands.TryGetValue(name, out var h)) return false;
        h(args);
        return true;
    }

    public bool HasCommand(string name) => _commands.ContainsKey(name);

    /// <summary>Adds (or replaces) a top-level member of the state dump, computed when the dump is written.</summary>
    public void RegisterStateMember(string name, Func<JsonNode?> value)
    {
        _members.RemoveAll(m => m.Name == name);
        _members.Add((name, value));
    }

    public IReadOnlyList<(string Name, Func<JsonNode?> Value)> StateMembers => _members;

    private readonly List<SceneObject> _apart = new();

    /// <summary>
    /// <paramref name="root"/> and its children are left out of the dump's "objects" and "counts": pictures
    /// that a member of their own reports (a race's ghost), so two runs that differ only by them dump alike.
    /// </summary>
    public void ReportApart(SceneObject root)
    {
        _apart.RemoveAll(static o => o.IsDestroyed);
        if (!_apart.Contains(root)) _apart.Add(root);
    }

    /// <summary>Whether <paramref name="o"/> lies under an object reported apart.</summary>
    public bool IsReportedApart(SceneObject o)
    {
        if (_apart.Count == 0) return false;
        for (Transform? t = o.transform; t != null; t = t.parent)
            if (_apart.Contains(t.sceneObject)) return true;
        return false;
    }
}
