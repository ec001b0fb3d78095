/*
 * Stops, resumes, restarts and tints the near layer, adding the ground strip and the walls and
 * food to what the base class handles. The strip drifts by tweens, so it is paused or replayed
 * through MoveObjects. Walls and food are found afresh under the placeholder on every command, and
 * CommandRecycleObject switches or releases them one by one.
 */
using Quibbet.Engine;

namespace Quibbet.Game.Play;

/// <summary>The near layer: coral, the ground strip's scroll, and the wall placeholder that holds walls and food.</summary>
public sealed class NearBg : GameBg
{
    public enum COMMAND_RECYCLE_OBJCET
    {
        Play = 0,
        Pause = 1,
        Remove = 2,
    }

    public MoveObjects? _bgLand;
    public Transform? _wallPlaceHolder;

    /// <summary>
    /// Reused by every command and emptied afterwards, so it holds no reference to objects already
    /// released to the pool.
    /// </summary>
    private readonly List<ObjectBase> _scratch = new();

    public void CommandRecycleObject(COMMAND_RECYCLE_OBJCET cmd)
    {
        if (_wallPlaceHolder == null) return;
        _scratch.Clear();
        _wallPlaceHolder.sceneObject.GetComponentsInChildren(false, _scratch);
        foreach (var obj in _scratch)
        {
            // Anything else under the placeholder, such as an Ombrel, is left alone.
            if (obj.objType is not (ObjectBase.ObjectType.Food or ObjectBase.ObjectType.Wall)) continue;
            switch (cmd)
            {
                case COMMAND_RECYCLE_OBJCET.Remove: RecycleObjectPoolManager.instance.ReleaseRecycleObject(obj); break;
                case COMMAND_RECYCLE_OBJCET.Pause: obj.PauseMovement(); break;
                default: obj.PlayMovement(); break;
            }
        }
        _scratch.Clear();
    }

    public override void RemoveAllRecycleObjects() => CommandRecycleObject(COMMAND_RECYCLE_OBJCET.Remove);
    public override void ResumeAllRecycleObjects() => CommandRecycleObject(COMMAND_RECYCLE_OBJCET.Play);
    public override void PuaseAllRecycleObjects() => CommandRecycleObject(COMMAND_RECYCLE_OBJCET.Pause);

    public override void RestartAll()
    {
        base.RestartAll();
        if (_bgLand != null) _bgLand.RestartAllAnimation();
        // Walls and food only move on from where they are; taking them away is
        // RemoveAllRecycleObjects' work.
        ResumeAllRecycleObjects();
    }

    public override void StopAll()
    {
        base.StopAll();
        if (_bgLand != null) _bgLand.StopAllAnimation();
        PuaseAllRecycleObjects();
    }

    public override void ResumeAll()
    {
        base.ResumeAll();
        if (_bgLand != null) _bgLand.ResumeAllAnimation();
        ResumeAllRecycleObjects();
    }

    public override void ChangeObjectColor(bool isHell)
    {
        base.ChangeObjectColor(isHell);
        // Passing false puts the normal colour back.
        if (_bgLand != null) Tint(_bgLand.sceneObject, isHell ? _HELL_COLOR : _NORMAL_COLOR);
    }
}
