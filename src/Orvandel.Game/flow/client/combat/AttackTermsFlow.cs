using BrenkCommon.Core;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.GameModes;

/// <summary>
/// The terms of the attack being fought (seed, the defender's fortress, the raid party's cards, the defender's
/// wealth), taken when the opponent is installed. The live battle is built from them as the game service builds the
/// battle it checks the uploaded replay with: the same configuration, raid-party heroes, deck and loot, so the same
/// actions give the same battle on both sides.
/// </summary>
/// <remarks>Main thread only; cleared when the battle is left and by <see cref="ProcessState.Reset"/>.</remarks>
public static class AttackTermsFlow
{
    static AttackTermsFlow() => ProcessState.Register(() => Current = null);

    /// <summary>The terms of the attack being fought; absent outside attacks on another player's fortress.</summary>
    public static AttackTerms? Current { get; set; }

    /// <summary>
    /// The terms of an attack by the local player on <paramref name="opponent"/> with that seed: the deck the attack is
    /// fought with (the kingdom party's in a kingdom assault), the opponent's fortress and wealth.
    /// </summary>
    public static AttackTerms? For(int seed, PlayerProfile opponent)
    {
        ArgumentNullException.ThrowIfNull(opponent);
        var attacker = LocalPlayer.Instance?.Profile;
        if (attacker == null)
            return null;
        // A kingdom fortress assault is a kingdom battle under its terms, as the service checks it.
        bool fortressAssault = KingdomsStateContainer.Instance is { IsInKingdoms: true, AttackType: KingdomAttackType.Fortress };
        return new AttackTerms
        {
            Seed = seed,
            FortressJson = opponent.Fortress?.RawData ?? "",
            Cards = KingdomPartyCards(attacker) ?? AttackTerms.CardsOf(attacker.CurrentRaidParty),
            DefenderGold = opponent.Gold,
            DefenderCrystals = opponent.Crystals,
            InKingdoms = fortressAssault,
            KingdomAttackType = fortressAssault ? (int)KingdomAttackType.Fortress : BattleInputs.NoKingdomAttack,
        };
    }

    /// <summary>
    /// In a kingdom assault, the cards of the party on the map that fights it (the one the kingdom container names),
    /// each as the player owns it (owned level and count), in the party's order: the service fights the assault with
    /// exactly these, whatever kingdom deck is active now. None outside a kingdom assault or without that party.
    /// </summary>
    public static IReadOnlyList<AttackCard>? KingdomPartyCards(PlayerProfile attacker)
    {
        ArgumentNullException.ThrowIfNull(attacker);
        if (KingdomsStateContainer.Instance is not { IsInKingdoms: true, RaidPartyId: { Length: > 0 } partyId }
            || attacker.KingdomMap?.RaidParties?.Find(p => p?.Id == partyId) is not { Cards: { } ids })
            return null;
        var cards = new List<AttackCard>();
        foreach (var id in ids)
        {
            if (id != 0 && attacker.PlayerCards.Find(c => c?.CardId == id) is { } owned)
                cards.Add(new AttackCard(id, Math.Max(1, owned.Level), Math.Max(1, owned.Count)));
        }

        return cards;
    }

    /// <summary>The battle configuration of the terms, as the service's battle has it.</summary>
    public static CombatConfig Config(AttackTerms terms)
    {
        ArgumentNullException.ThrowIfNull(terms);
        return terms.ToSetup().ToConfig();
    }
}
