using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Mnemo.Platform.Audio;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Storage;

namespace Mnemo.Platform.Core;

/// <summary>What a host gives the engine: its backends and how to run.</summary>
public sealed class EngineOptions
{
    public IAudioBackend Audio { get; init; } = new SilentAudio();
    public IResources Resources { get; init; } = new EmptyResources();
    public IPreferences Preferences { get; init; } = new MemoryPreferences();
    public ILoggerFactory Logs { get; init; } = NullLoggerFactory.Instance;
    public IApplicationShell Shell { get; init; } = new NullShell();

    /// <summary>Seeds the shared random source; null for a fresh seed.</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// True (the window) to log a script's exception and go on with the frame; false (tests) to let
    /// it escape so that the fault is seen where it happens.
    /// </summary>
    public bool CatchScriptErrors { get; init; }

    /// <summary>
    /// True (every test host) to throw when a lookup by string that the game expects to answer finds
    /// nothing; false (the window) to log it once and go on, drawing or playing nothing for it.
    /// </summary>
    public bool ThrowOnFailedLookup { get; init; }

    private sealed class EmptyResources : IResources
    {
        public Picture? LoadPicture(string path) => null;
        public AudioClip? LoadClip(string path) => null;
    }
}
