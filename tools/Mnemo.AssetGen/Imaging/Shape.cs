using System.Numerics;

namespace Mnemo.AssetGen.Imaging;

/// <summary>
/// A signed distance field in pixels: negative inside the shape, positive outside, zero on the
/// edge. Every picture is built from these, so edges are anti-aliased by their own distance.
/// </summary>
public delegate float Shape(Vector2 p);
