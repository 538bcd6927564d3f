using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>What the shop's builder made and the screen manager holds on to.</summary>
internal sealed record BuiltShop(
    SceneObject Root, SceneObject Items, OfferForms Life, OfferForms ScoreUp, OfferForms Hint, OfferForms Review, SceneObject Ad);
