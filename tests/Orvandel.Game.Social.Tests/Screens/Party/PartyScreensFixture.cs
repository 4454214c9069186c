using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Player;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvCore;

namespace Orvandel.Game.Tests.Screens.Party;

/// <summary>
/// The raid-party screens' ground: the player's periphery and the game menu over the built templates. Disposing
/// destroys the battle set-up state and the raid deck configuration the screens make, then the menu and the player.
/// </summary>
sealed class PartyScreensFixture : IDisposable
{
    public PeripheryFixture Player { get; } = new();

    public MenuScope Menu { get; } = new();

    public FluidLayoutStack Screens => Menu.Menu.GetStack(GameMenuLayoutCollectionID.Screen);

    public void Dispose()
    {
        GameComponentFactory.Instance.DestroyComponent<ZorvClient.GameModes.GameModeBattleSetupState>();
        GameComponentFactory.Instance.DestroyComponent<RaidDeckConfigComponent>();
        Menu.Dispose();
        Player.Dispose();
    }
}
