namespace Mnemo.Platform.Core;

/// <summary>A component that places its children (grid layouts); applied before hit tests and drawing.</summary>
internal interface ILayout
{
    void Apply();
}
