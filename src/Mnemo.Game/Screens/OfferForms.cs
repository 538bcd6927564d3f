using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>An offer's two forms as the shop's builder made them.</summary>
internal sealed record OfferForms(SceneObject On, SceneObject Off);
