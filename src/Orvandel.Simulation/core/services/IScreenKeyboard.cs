namespace BrenkCommon.Client;

/// <summary>The device's own on-screen keyboard while it is open.</summary>
public interface IScreenKeyboard
{
    /// <summary>The text typed so far; writable so that edits made elsewhere reach the keyboard.</summary>
    string Text { get; set; }

    /// <summary>The player has finished with the keyboard (sent or cancelled).</summary>
    bool Done { get; }

    /// <summary>The player finished by cancelling.</summary>
    bool WasCanceled { get; }
}
