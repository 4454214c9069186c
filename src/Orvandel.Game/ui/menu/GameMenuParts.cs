using BrenkCommon.Client.UI;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// What a part of the game above the interface toolkit gives the menu, which the menu cannot name: its layout
/// classes, the game-mode states it routes to a screen of its own, what it wires while a menu lives and whether it
/// holds the loading screen up in the fortress view. Each part adds itself when the game's code loads.
/// </summary>
public sealed class GameMenuPart
{
    /// <summary>Registers the part's layout classes under the names content uses.</summary>
    public Action<FluidLayoutRegistry>? RegisterLayouts { get; init; }

    /// <summary>The state types the menu routes to a screen of this part, with the screen's registered class.</summary>
    public IReadOnlyList<(Type State, Type Screen)> Routes { get; init; } = [];

    /// <summary>Runs as a menu is created, before its canvases and stacks are made.</summary>
    public Action<GameMenu>? Created { get; init; }

    /// <summary>Runs as a menu is destroyed, before its listeners are removed.</summary>
    public Action<GameMenu>? Destroyed { get; init; }

    /// <summary>True while the part lifts the loading screen itself (the fortress view then leaves it up).</summary>
    public Func<bool>? HoldsLoadingScreen { get; init; }
}

/// <summary>The parts of the game that give the menu its screens, in the order they were added.</summary>
public static class GameMenuParts
{
    static readonly List<GameMenuPart> parts = [];
    static readonly object gate = new();

    public static void Add(GameMenuPart part)
    {
        ArgumentNullException.ThrowIfNull(part);
        lock (gate)
            parts.Add(part);
    }

    public static IReadOnlyList<GameMenuPart> All
    {
        get
        {
            lock (gate)
                return [.. parts];
        }
    }
}

/// <summary>The loading screen as the menu drives it: the start-up bar's target.</summary>
public interface IStartupProgress
{
    float Target { get; set; }
}

/// <summary>The vault screen as the menu opens it for a pending store vault or a purchase.</summary>
public interface IVaultScreen
{
    void SetData(Vault? vault);
}
