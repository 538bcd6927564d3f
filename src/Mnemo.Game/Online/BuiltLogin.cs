using Mnemo.Platform.Core;

namespace Mnemo.Game.Online;

/// <summary>What the sign-in panel's builder made: the panel, its sign-in, guest and sign-out controls and the status line.</summary>
internal sealed record BuiltLogin(SceneObject Root, SceneObject SignIn, SceneObject Guest, SceneObject SignOut, SceneObject Status);
