using Mnemo.AssetGen.Imaging;
using static Mnemo.AssetGen.Imaging.Sdf;

namespace Mnemo.AssetGen.Pictures;

/// <summary>Icons of the shop, the skins, the video offer and the player, as white shapes.</summary>
public static class ShopIcons
{
    public static Shape Shop()
    {
        var body = Grow(Polygon(V(28f, 46f), V(100f, 46f), V(105f, 104f), V(23f, 104f)), 5f);
        var handle = Union(Arc(V(64f, 40f), 20f, 180f, 180f, 5.5f), Capsule(V(44f, 40f), V(44f, 44f), 5.5f), Capsule(V(84f, 40f), V(84f, 44f), 5.5f));
        var holes = Union(Circle(V(44f, 57f), 4.5f), Circle(V(84f, 57f), 4.5f));
        return Union(Subtract(body, holes), handle);
    }

    /// <summary>A painter's palette with four wells of paint and a thumb hole.</summary>
    public static Shape Skins()
    {
        var board = Ellipse(V(64f, 66f), V(54f, 48f));
        var notch = Circle(V(96f, 100f), 16f);
        var wells = Union(Circle(V(38f, 56f), 9f), Circle(V(58f, 36f), 9f), Circle(V(84f, 40f), 9f), Circle(V(96f, 64f), 9f));
        var thumb = Ellipse(V(50f, 86f), V(11f, 9f));
        return Subtract(Subtract(board, notch), Union(wells, thumb));
    }

    /// <summary>A screen with a play mark cut out: the "watch a video" offer.</summary>
    public static Shape Video()
    {
        var screen = RoundRect(V(64f, 64f), V(52f, 38f), 13f);
        var play = Grow(Polygon(V(55f, 47f), V(55f, 81f), V(84f, 64f)), 3.5f);
        return Subtract(screen, play);
    }

    public static Shape User()
    {
        var head = Circle(V(64f, 42f), 23f);
        var shoulders = Intersect(Ellipse(V(64f, 114f), V(46f, 44f)), RoundRect(V(64f, 93f), V(48f, 17f), 4f));
        return Union(head, Subtract(shoulders, Grow(head, 5f)));
    }
}
