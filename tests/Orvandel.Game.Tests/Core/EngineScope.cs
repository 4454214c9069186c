using Orvandel.Engine;

namespace Orvandel.Game.Tests.Core;

/// <summary>
/// A headless test engine that puts the process-wide facades it replaces (preferences, built-in resources) back
/// when disposed.
/// </summary>
public sealed class EngineScope : IDisposable
{
    readonly IPreferenceStore preferences = Preferences.Store;
    readonly IResourceSource resources = BuiltInResources.Source;

    public EngineScope() => Engine = GameEngine.CreateForTests();

    public GameEngine Engine { get; }

    public MemoryResourceSource Resources => (MemoryResourceSource)BuiltInResources.Source;

    public void Dispose()
    {
        Engine.Dispose();
        Preferences.Store = preferences;
        BuiltInResources.Source = resources;
    }
}
