using Mnemo.Platform.Audio;

namespace Mnemo.Platform.Rendering;

/// <summary>Pictures and sounds by resource path ("numberImage/numberPic1/numberPic1_1", "sounds/correct").</summary>
public interface IResources
{
    /// <summary>The picture at <paramref name="path"/>, or null if there is none (never an error).</summary>
    Picture? LoadPicture(string path);

    /// <summary>The sound at <paramref name="path"/>, or null if there is none (never an error).</summary>
    AudioClip? LoadClip(string path);
}
