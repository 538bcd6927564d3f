using Mnemo.AssetGen.Imaging;

namespace Mnemo.AssetGen.Pictures;

/// <summary>One picture set: draws the tile for number 1..19 onto an empty square canvas.</summary>
public interface ISkin
{
    /// <summary>The set's number in file names: numberPic{Number}.</summary>
    int Number { get; }

    void Paint(Canvas canvas, int n);
}
