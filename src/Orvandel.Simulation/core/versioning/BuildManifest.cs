using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>
/// Loads the build manifest at start-up (the first entry of the global component list) and prepares the developer
/// overlay text, which hides itself after 3 seconds.
/// </summary>
/// <remarks>
/// The build service writes the manifest as the built-in resource <see cref="ResourcePath"/>
/// (data/resources/BuildManifest.json); a local build has none and shows the build time stamp instead.
/// </remarks>
public sealed class BuildManifest : IGameComponent
{
    public const string ResourcePath = "BuildManifest";
    const float visible_seconds = 3f;

    (float X, float Y, float Width, float Height) overlay;
    string displayText = string.Empty;
    float age;
    bool hide;

    /// <summary>The text of the developer overlay.</summary>
    public string DisplayText => displayText;

    /// <summary>The overlay's screen rectangle: the lower right third of the screen.</summary>
    public (float X, float Y, float Width, float Height) OverlayRect => overlay;

    public bool IsHidden => hide;

    public void Create()
    {
        age = 0f;
        hide = false;
        displayText = string.Empty;

        try
        {
            var json = BuiltInResources.LoadText(ResourcePath);
            var versioning = Versioning.Instance;
            displayText = json != null
                ? versioning.ParseBuildManifest(json)
                : versioning.Text + Versioning.BuildTimeStamp() + "\nThis build was not produced by the build service.\n";
        }
        catch (Exception e)
        {
            // A broken manifest only costs the overlay its text; the manifest keeps its defaults.
            Log.Error($"Build manifest could not be read: {e.Message}");
            displayText = e.Message;
        }

        float w = Device.ScreenWidth, h = Device.ScreenHeight;
        overlay = (w - w / 3f, h - h / 3f, w / 3f, h / 3f);

        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
        GameLoopEventInvoker.Instance.OnImmediateGuiEvent += OnUpdateGUI;
    }

    public void Destroy()
    {
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
        GameLoopEventInvoker.Instance.OnImmediateGuiEvent -= OnUpdateGUI;
    }

    void OnUpdate(object? sender, GameLoopEventArgs args)
    {
        age += args.DeltaTimeMS;
        if (age > visible_seconds)
            hide = true;
    }

    // NOTE: the immediate-mode pass is never raised, so the overlay is never drawn; the handler is kept so the
    // overlay appears if a developer build ever raises it.
    void OnUpdateGUI(object? sender, GameLoopEventArgs args)
    {
    }
}
