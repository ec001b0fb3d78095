using Quibbet.Engine;

namespace Quibbet.Game.Play;

/// <summary>The far layer: water, cave rocks and two fish schools. Its base's top edge bounds the shark.</summary>
public sealed class FarBg : GameBg
{
    /// <summary>Depth of the drawn water line's lowest point below the base's top edge.</summary>
    public const float SURFACE_DEPTH = 40f;

    public MoveObjects? _bgFish1;
    public MoveObjects? _bgFish2;
    public RectTransform? _bgBase;
    public Color _NORMAL_FISH2_COLOR = new(0f, 0.84375f, 0.98045f, 1f);
    public Color _HELL_FISH2_COLOR = new(0f, 0.44531f, 0.51953f, 1f);

    public override void RestartAll()
    {
        base.RestartAll();
        if (_bgFish1 != null) _bgFish1.RestartAllAnimation();
        if (_bgFish2 != null) _bgFish2.RestartAllAnimation();
    }

    public override void StopAll()
    {
        base.StopAll();
        if (_bgFish1 != null) _bgFish1.StopAllAnimation();
        if (_bgFish2 != null) _bgFish2.StopAllAnimation();
    }

    public override void ResumeAll()
    {
        base.ResumeAll();
        if (_bgFish1 != null) _bgFish1.ResumeAllAnimation();
        if (_bgFish2 != null) _bgFish2.ResumeAllAnimation();
    }

    public override void ChangeObjectColor(bool isHell)
    {
        base.ChangeObjectColor(isHell);
        var c = isHell ? _HELL_COLOR : _NORMAL_COLOR;
        Tint(SceneObject.Find("bg_base"), c);
        if (_bgFish1 != null) Tint(_bgFish1.sceneObject, c);
        if (_bgFish2 != null) Tint(_bgFish2.sceneObject, isHell ? _HELL_FISH2_COLOR : _NORMAL_FISH2_COLOR);
    }
}
