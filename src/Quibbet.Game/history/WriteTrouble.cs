using Quibbet.Engine;

namespace Quibbet.Game.History;

/// <summary>
/// A file written in the background that cannot be written (a full or read-only disk): the log
/// warns once, stays quiet while the writes keep failing, and says once (on the terminal as well)
/// when one succeeds again.
/// Used from one chain of writes at a time.
/// </summary>
internal sealed class WriteTrouble(Log log, string what, string failed, string recovered)
{
    private bool _failing;

    public void Failed(string why)
    {
        if (_failing) return;
        _failing = true;
        log.Write(LogLevel.Warning, $"warning: {what}: {failed}: {why} (tried again at the next one)");
    }

    public void Succeeded()
    {
        if (!_failing) return;
        _failing = false;
        log.Write(LogLevel.Warning, $"{what}: {recovered}"); // on the terminal too, where the warning was
    }
}
