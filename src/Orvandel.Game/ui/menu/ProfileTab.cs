namespace ZorvClient.UI.Social;

/// <summary>
/// The profile screen's three tabs. It lies with the menu so that other areas can ask for a tab through
/// <see cref="ZorvClient.UI.IPlayerProfileScreen"/>.
/// </summary>
public enum ProfileTab
{
    Log,
    Profile,
    Options,
}
