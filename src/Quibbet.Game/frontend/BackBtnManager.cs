using Quibbet.Engine;

namespace Quibbet.Game.Frontend;

/// <summary>
/// The scenes that listen to the back key, oldest first. Each press reaches only the newest one.
/// A plain object, one per runtime, created on first use and never destroyed.
/// </summary>
public sealed class BackBtnManager
{
    private readonly List<BaseScene> _handlerStack = new();

    private BackBtnManager() { }

    /// <summary>The single manager of the current runtime, created on first use.</summary>
    public static BackBtnManager instance => Runtime.Current.GetOrAdd(static _ => new BackBtnManager());

    /// <summary>The registered scenes, oldest first.</summary>
    public IReadOnlyList<BaseScene> Handlers => _handlerStack;

    public void pushHandler(BaseScene handler) => _handlerStack.Add(handler);

    public void popHandler(BaseScene handler) => _handlerStack.Remove(handler);

    /// <summary>Hands one back press to the newest registered scene.</summary>
    public void process()
    {
        if (_handlerStack.Count == 0) return;
        _handlerStack[^1].onBackBtnClicked();
    }

    private int _processedFrame = -1;

    /// <summary>Every scene checks the key each frame; only the first check of a frame hands the press on.</summary>
    internal void ProcessOncePerFrame(int frame)
    {
        if (_processedFrame == frame) return;
        _processedFrame = frame;
        process();
    }

    public BaseScene? getCurrHandler() => _handlerStack.Count > 0 ? _handlerStack[^1] : null;

    public BaseScene? getPreviousHandler() => _handlerStack.Count >= 2 ? _handlerStack[^2] : null;
}
