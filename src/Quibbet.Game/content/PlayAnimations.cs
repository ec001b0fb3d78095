using Quibbet.Engine;

namespace Quibbet.Game.Content;

/// <summary>
/// The keyframe animations of the play objects: the sharks' swim and Ombrel's wave. Each object gets
/// its own controller, so a change one makes to its clips (the friend plays its wave once) stays its own.
/// </summary>
internal static class PlayAnimations
{
    public const string SwimState = "swim";
    public const string WaveState = "wave";

    /// <summary>
    /// A stroke of the tail with a flick of the fin, looping. A tap restarts it, so every stroke shows
    /// as a fresh beat of the tail. The body holds still on the shark's collider: drawn where it collides.
    /// </summary>
    public static Animator AddSwim(SceneObject model, Transform tail, Transform fin)
    {
        var clip = new AnimationClip(SwimState, isLooping: true);
        clip.AddTrack(tail.name, AnimatedProperty.EulerZ).Key(0f, 0f).Key(0.12f, 18f).Key(0.3f, -14f).Key(0.48f, 8f).Key(0.6f, 0f);
        clip.AddTrack(fin.name, AnimatedProperty.EulerZ).Key(0f, 0f).Key(0.15f, -6f).Key(0.4f, 3f).Key(0.6f, 0f);
        var controller = new AnimatorController("Shark");
        controller.AddState(SwimState, clip);
        var animator = model.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    /// <summary>Ombrel waves hello: its arm up and down three times while it rocks.</summary>
    public static Animator AddOmbrelWave(SceneObject body, SpriteRenderer look)
    {
        var rest = Resources.Load<Sprite>("Img/Play/ombrel");
        var wave = Resources.Load<Sprite>("Img/Play/ombrel_wave");
        var clip = new AnimationClip(WaveState, isLooping: true);
        var frames = clip.AddTrack(look.sceneObject.name, AnimatedProperty.Sprite);
        for (int i = 0; i < 3; i++) frames.Key(i * 0.5f, rest).Key(i * 0.5f + 0.2f, wave);
        frames.Key(1.5f, rest);
        clip.AddTrack("", AnimatedProperty.EulerZ).Key(0f, 0f).Key(0.4f, 8f).Key(0.8f, -8f).Key(1.2f, 8f).Key(1.6f, 0f);
        var controller = new AnimatorController("Ombrel");
        controller.AddState(WaveState, clip);
        var animator = body.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }
}
