namespace ZorvClient.UI;

/// <summary>
/// The first screen of the game menu, from the menu's creation until the start-up content's "manifests" category is
/// in; then the menu pops and unloads it and the loading screen takes over. Everything it shows is its template's.
/// </summary>
public sealed class BootScreen : GameScreen
{
}
