namespace Quibbet.Game.Frontend;

/// <summary>
/// What the scene base needs from the start-up manager when the app returns from a long stay in the
/// background. The start-up manager registers itself under this type in the runtime's services;
/// until it does, a return from the background re-checks nothing.
/// </summary>
public interface IStartupServices
{
    bool IsInit { get; }
    void InitPatcher();
}
