using Orvandel.Engine;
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
    static AttackTermsFlow() => ProcessState.Register(static () =>
    {
        Current = null;
        Tutorial = NoTutorial;
    });

    /// <summary>The terms of the attack being fought; absent outside attacks on another player's fortress.</summary>
    public static AttackTerms? Current { get; set; }

    static string? NoTutorial() => null;

    /// <summary>
    /// The tutorial (its bundle id) a campaign battle started now is started in, which the opponent search names to
    /// the service; none outside a tutorial that imposes combat settings. The tutorial runtime sets it.
    /// </summary>
    public static Func<string?> Tutorial { get; set; } = NoTutorial;

    /// <summary>
    /// The terms of an attack by the local player on <paramref name="opponent"/> with that seed: the deck the attack is
    /// fought with (the kingdom party's in a kingdom assault), the opponent's fortress and wealth; under a tutorial's
    /// settings when the service's reply names them (<paramref name="tutorialTerms"/>: "turnLimit", "shuffleRaidDeck"),
    /// with the hurt heroes' health the service's assault reply gives (<paramref name="heroHealth"/>).
    /// </summary>
    public static AttackTerms? For(int seed, PlayerProfile opponent, System.Text.Json.Nodes.JsonObject? tutorialTerms = null,
        IReadOnlyList<AttackHeroHealth>? heroHealth = null)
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
            TurnLimit = TutorialTurnLimit(tutorialTerms) ?? new AttackTerms().TurnLimit,
            ShuffleRaidDeck = TutorialShuffle(tutorialTerms) ?? true,
            HeroHealth = heroHealth ?? [],
        };
    }

    /// <summary>The tutorial's turn limit the service's terms carry; none when the reply names none or a bad one (logged).</summary>
    static int? TutorialTurnLimit(System.Text.Json.Nodes.JsonObject? tutorialTerms)
    {
        if (tutorialTerms?["turnLimit"] is not { } node)
            return null;
        if (node is System.Text.Json.Nodes.JsonValue value && value.TryGetValue<int>(out var limit) && limit > 0)
            return limit;
        Log.Error("AttackTermsFlow: the service's tutorial terms hold a turn limit that is not a positive whole number; the battle keeps its own");
        return null;
    }

    static bool? TutorialShuffle(System.Text.Json.Nodes.JsonObject? tutorialTerms)
    {
        if (tutorialTerms?["shuffleRaidDeck"] is not { } node)
            return null;
        if (node is System.Text.Json.Nodes.JsonValue value && value.TryGetValue<bool>(out var shuffle))
            return shuffle;
        Log.Error("AttackTermsFlow: the service's tutorial terms hold a deck order that is not true or false; the deck is shuffled");
        return null;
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

    /// <summary>
    /// The raid party edited during planning: its active party was sent for the battle, which the service now deals
    /// with that party's cards as the player owns them, so the attack's terms take them too. A defence, and a kingdom
    /// assault (whose party is the one on the map), keep theirs.
    /// </summary>
    public static void FollowActiveRaidParty()
    {
        if (Current is not { IsDefence: false } terms || LocalPlayer.Instance?.Profile is not { } attacker || KingdomPartyCards(attacker) != null)
            return;
        Current = terms.WithCards(AttackTerms.CardsOf(attacker.CurrentRaidParty));
    }

    /// <summary>The battle configuration of the terms, as the service's battle has it.</summary>
    public static CombatConfig Config(AttackTerms terms)
    {
        ArgumentNullException.ThrowIfNull(terms);
        return terms.ToSetup().ToConfig();
    }
}
