namespace Mnemo.Platform.Core;

/// <summary>A component advanced once a frame after the delayed calls (animation players).</summary>
internal interface IAdvancing
{
    void Advance(float deltaTime);
}
