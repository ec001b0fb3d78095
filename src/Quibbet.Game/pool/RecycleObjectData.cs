namespace Quibbet.Game.Pool;

/// <summary>One slot of a pool: where it sits, whether it is handed out, and the object it holds.</summary>
public sealed class RecycleObjectData
{
    public enum Status
    {
        None = 0,
        Available = 1,
        Occupied = 2,
        Deleted = 3,
    }

    public int index;
    public Status stat;
    /// <summary>The pooled object; its engine object may be destroyed while the reference stays (it then reads as none).</summary>
    public ObjectBase? obj;
    public int reserved;
}
