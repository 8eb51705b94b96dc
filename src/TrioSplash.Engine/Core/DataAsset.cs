namespace TrioSplash.Engine;

/// <summary>
/// Shared configuration or state that lives for the whole process (colour table, data holders,
/// shared events). Copying an object tree never copies a data asset; the copy points at the same one.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The asset's name; save files of data holders are named after it.</summary>
    public string Name { get; set; } = "";

    public override string ToString() => Name;
}
