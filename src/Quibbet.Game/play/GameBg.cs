using Quibbet.Engine;

namespace Quibbet.Game.Play;

/// <summary>
/// A background layer: its drifting parts (cave, coral), which the game stops, resumes and restarts,
/// and its tint for the hell look.
/// </summary>
public class GameBg : Behaviour
{
    public MoveObjects? _bgCave;
    public MoveObjects? _bgCoral;
    public Color _NORMAL_COLOR = new(1f, 1f, 1f, 1f);
    public Color _HELL_COLOR = new(0.569f, 0.569f, 0.569f, 1f);

    public virtual void RestartAll()
    {
        if (_bgCave != null) _bgCave.RestartAllAnimation();
        if (_bgCoral != null) _bgCoral.RestartAllAnimation();
    }

    public virtual void StopAll()
    {
        if (_bgCave != null) _bgCave.StopAllAnimation();
        if (_bgCoral != null) _bgCoral.StopAllAnimation();
    }

    public virtual void ResumeAll()
    {
        if (_bgCave != null) _bgCave.ResumeAllAnimation();
        if (_bgCoral != null) _bgCoral.ResumeAllAnimation();
    }

    public virtual void ChangeObjectColor(bool isHell)
    {
        var c = isHell ? _HELL_COLOR : _NORMAL_COLOR;
        if (_bgCave != null) Tint(_bgCave.sceneObject, c);
        if (_bgCoral != null) Tint(_bgCoral.sceneObject, c);
    }

    public virtual void RemoveAllRecycleObjects() { }
    public virtual void ResumeAllRecycleObjects() { }
    public virtual void PuaseAllRecycleObjects() { }

    /// <summary>Every sprite renderer on the object and its descendants gets the colour.</summary>
    protected static void Tint(SceneObject? root, Color c)
    {
        if (root == null) return;
        foreach (var r in root.GetComponentsInChildren<SpriteRenderer>(true)) r.color = c;
    }
}
