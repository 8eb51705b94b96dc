using TrioSplash.Engine;

namespace TrioSplash.Game.Core;

/// <summary>A data asset saved to its own file by <see cref="DataManager"/>.</summary>
public class DataHolder : DataAsset
{
    public virtual void ClearData()
    {
    }
}

/// <summary>One saved integer and the value a reset restores.</summary>
public class SingleObjectData_SO : DataHolder
{
    public int objectCount;
    public int resetCount;

    public override void ClearData() => objectCount = resetCount;
}
