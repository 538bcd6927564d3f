using System.Numerics;

namespace Mnemo.AssetGen.Imaging;

/// <summary>The colour of a fill at a point.</summary>
public delegate Rgba Paint(Vector2 p);
