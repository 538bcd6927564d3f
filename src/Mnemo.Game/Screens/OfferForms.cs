using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Screens;

/// <summary>An offer's two forms as the shop's builder made them, and the unavailable form's line that says why.</summary>
internal sealed record OfferForms(SceneObject On, SceneObject Off, Label OffInfo);
