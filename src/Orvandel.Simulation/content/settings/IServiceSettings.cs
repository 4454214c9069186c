namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// Deployment settings of the outside services (server addresses, keys and secrets). Nothing of this is built into
/// the client: values come from the machine the client runs on.
/// </summary>
/// <remarks>Values read here are secrets or may be; callers never log or show them.</remarks>
public interface IServiceSettings
{
    /// <summary>The text value set for <paramref name="key"/>, or null when none is set.</summary>
    string? GetString(string key);

    /// <summary>Reads the settings again (after the file or the environment may have changed).</summary>
    void Reload();
}
