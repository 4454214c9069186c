using BrenkCommon.Core;
using ZorvCore;

namespace ZorvClient.GameModes;

/// <summary>
/// Battle set-up: owns the raid-deck configuration while the state lasts and commits its changes whenever the state
/// is left; remembers the library card the player holds.
/// </summary>
public sealed class GameModeBattleSetupState : IGameComponent
{
    object? heldCard;

    /// <summary>The raid-deck library card the player is holding; absent for none.</summary>
    public object? HeldCard => heldCard;

    public void Create() => NonCombatStateHooks.CreateRaidDeckConfig.Value();

    public void Destroy()
    {
        NonCombatStateHooks.CommitRaidDeckChanges.Value();
        NonCombatStateHooks.DestroyRaidDeckConfig.Value();
    }

    /// <summary>The player picked <paramref name="card"/> from the library.</summary>
    public void Select(object? card) => heldCard = card;

    /// <summary>Puts the held card back, forgets it and announces that no card is picked.</summary>
    public void DeselectCard()
    {
        if (heldCard != null)
            NonCombatStateHooks.ResetLibraryCard.Value(heldCard);
        heldCard = null;
        EventManager.Instance.SendEvent(new RaidPartyCardSelectedForAddEvent());
    }
}
