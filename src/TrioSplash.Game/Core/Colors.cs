using TrioSplash.Engine;
using TrioSplash.Engine.Looks;

namespace TrioSplash.Game.Core;

/// <summary>The six swimmer colours. The values are stored in level data and never change.</summary>
public enum SwimmerColorType
{
    Blue = 0,
    Green = 1,
    Orange = 2,
    Purple = 3,
    Red = 4,
    Yellow = 5,
}

/// <summary>One row of the colour table: a colour and the two materials a swimmer of it wears.</summary>
[Serializable]
public sealed class ColorHandler
{
    public SwimmerColorType swimmerColorType;
    public Material? swimmerMat;
    public Material? swimmerOutlinedMat;
}

/// <summary>The colour table, shared by every swimmer.</summary>
public sealed class ColorManager : DataAsset
{
    public List<ColorHandler> colorHandlers = new();

    /// <summary>The first entry of the colour; (Blue, none, none) when the table lacks it.</summary>
    public (SwimmerColorType Color, Material? SwimmerMat, Material? OutlinedMat) ReturnRandomColorHandlerData(
        SwimmerColorType swimmerColorType)
    {
        foreach (var handler in colorHandlers)
        {
            if (handler is not null && handler.swimmerColorType == swimmerColorType)
            {
                return (swimmerColorType, handler.swimmerMat, handler.swimmerOutlinedMat);
            }
        }

        return (SwimmerColorType.Blue, null, null);
    }
}
