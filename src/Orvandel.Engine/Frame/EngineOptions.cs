namespace Orvandel.Engine;

/// <summary>What a new engine is built with. Anything left null gets a headless default.</summary>
public sealed class EngineOptions
{
    /// <summary>Input read at the start of every frame; null reads no input.</summary>
    public IInputSource? Input { get; set; }

    /// <summary>Installed as <see cref="Preferences.Store"/> when the engine is made; null leaves the store as it is.</summary>
    public IPreferenceStore? Preferences { get; set; }

    /// <summary>Installed as <see cref="BuiltInResources.Source"/> when the engine is made; null leaves the source as it is.</summary>
    public IResourceSource? Resources { get; set; }

    /// <summary>Screen and platform facts; null uses <see cref="DeviceInfo"/>'s defaults (1280x720, 96 DPI, 60 Hz).</summary>
    public DeviceInfo? Device { get; set; }

    /// <summary>Seed of the presentation generator (<see cref="GameEngine.Random"/>); the host may pass the time of day.</summary>
    public int RandomSeed { get; set; }

    /// <summary>The application's folders, version and language; null uses the defaults of <see cref="ApplicationState"/>.</summary>
    public ApplicationState? Application { get; set; }
}
