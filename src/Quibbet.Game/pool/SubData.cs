namespace Quibbet.Game.Pool;

/// <summary>Where a handed-out object came from: its slot position and its pool.</summary>
public readonly record struct SubData
{
    public readonly int poolIndex;
    public readonly ObjectBase.ObjectType poolType;

    public SubData(int _idx, ObjectBase.ObjectType _type)
    {
        poolIndex = _idx;
        poolType = _type;
    }
}
