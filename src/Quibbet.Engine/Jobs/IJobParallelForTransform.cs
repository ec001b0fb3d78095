namespace Quibbet.Engine.Jobs;

/// <summary>
/// A job body run once per transform of a <see cref="TransformAccessArray"/>, possibly on several
/// threads at once. It may write the transform it is given and read data prepared before scheduling;
/// it must not touch other transforms or any engine state (worker threads have no current runtime).
/// Each worker runs its own copy of the job value.
/// </summary>
public interface IJobParallelForTransform
{
    void Execute(int index, Transform transform);
}
