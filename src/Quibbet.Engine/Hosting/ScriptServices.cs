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
}
