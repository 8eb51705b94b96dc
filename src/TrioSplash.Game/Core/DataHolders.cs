using TrioSplash.Engine;

namespace TrioSplash.Game.Core;

/// <summary>
/// A data asset whose public fields <see cref="DataManager"/> saves to one file named after the asset.
/// Shared by every component that references it, so its values outlive a scene reload.
/// </summary>
public class DataHolder : DataAsset
{
    /// <summary>Puts the fields back to their reset values, in memory only.</summary>
    public virtual void ClearData()
    {
    }
}

/// <summary>One stored integer and the value a reset puts back.</summary>
public class SingleObjectData_SO : DataHolder
{
    public int objectCount;

    public int resetCount;

    public override void ClearData() => objectCount = resetCount;
}
