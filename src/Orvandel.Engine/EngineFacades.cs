namespace Orvandel.Engine;

/// <summary>
/// The engine's process-wide facades that an engine does not own: their defaults back, for a test that starts from
/// a clean process. An engine that is still current keeps serving its own state; the log sink belongs to whoever
/// captures it and is left alone.
/// </summary>
public static class EngineFacades
{
    public static void Reset()
    {
        Preferences.Store = new MemoryPreferenceStore();
        BuiltInResources.Source = new DirectoryResourceSource(BuiltInResources.DefaultRoot);
        Application.ResetFallback();
        Device.ResetFallback();
        Time.ResetFallback();
        BundleCache.ResetRoot();
        WebRequest.DefaultTimeout = WebRequest.StandardTimeout;
        Gizmos.Color = Color.White;
    }
}
