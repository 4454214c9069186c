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

    /// <param name="resources">The built-in resources the engine serves; none (an empty memory source) by default.</param>
    public EngineScope(IResourceSource? resources = null)
        : this(new EngineOptions { Resources = resources })
    {
    }

    /// <param name="options">What the engine is made with; what it leaves out gets the test engine's defaults.</param>
    public EngineScope(EngineOptions options) => Engine = GameEngine.CreateForTests(options);

    public GameEngine Engine { get; }

    /// <summary>The engine's resources when they are the default memory source.</summary>
    public MemoryResourceSource Resources => (MemoryResourceSource)BuiltInResources.Source;

    public void Dispose()
    {
        Engine.Dispose();
        Preferences.Store = preferences;
        BuiltInResources.Source = resources;
    }
}
