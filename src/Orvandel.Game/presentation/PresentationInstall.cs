namespace ZorvClient;

/// <summary>
/// What a windowed run's start-up puts into the flow's hooks so its battles are drawn: the combat states make the
/// presentation's <see cref="CombatGameMode"/> (simulation and renderer) instead of the flow's headless mode. Tests and
/// headless runs leave the flow's defaults.
/// </summary>
public static class PresentationInstall
{
    public static void Install() => CombatGameModeHooks.Create = () => new CombatGameMode();
}
