using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using ZorvCore.Backend.Model;

namespace ZorvCore.Backend;

/// <summary>
/// The pool an attack's random spawns draw from, worked out once by the service when it hands the attack out and
/// carried in its terms (<see cref="AttackTerms.RandomCharacters"/>): the characters the dependency builder collects
/// from the defending fortress, then from the raid party's cards, then its random picks up to the pool's size, drawn
/// from a generator of their own seeded with the battle's seed (the battle's own generator is drawn only by the
/// battle). Run inside a world of its own (<see cref="BattleInstance.Isolated{T}"/>): it loads the fortress.
/// </summary>
public static class RandomSpawnPool
{
    /// <summary>The pool's character ids, in order of collection; none when the fortress does not load.</summary>
    public static IReadOnlyList<int> Of(string fortressJson, IReadOnlyList<AttackCard> cards, int seed) =>
        ItemsOf(fortressJson, seed) is { } items ? Of(items, cards, seed) : [];

    /// <summary>
    /// The pool of a fortress whose items were read before (<see cref="ItemsOf"/>): the same as the pool of its
    /// document, without loading the fortress again.
    /// </summary>
    public static IReadOnlyList<int> Of(CombatDependencyBuilder.FortressItems items, IReadOnlyList<AttackCard> cards, int seed)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(cards);
        var party = new RaidParty();
        foreach (var card in cards)
            party.Cards.Add(new Card { CardId = card.CardId, Level = card.Level, Count = card.Count });
        var builder = new CombatDependencyBuilder();
        var previous = CombatDependencyHooks.Random;
        var own = new SeededRandom(seed);
        CombatDependencyHooks.Random = () => own;
        try
        {
            // Build-only collection: nothing listening takes the additions.
            builder.BuildDependenciesOnly(b => b.AddFortress(items));
            builder.BuildDependenciesOnly(b => b.AddRaidPartyDependencies(null, party));
        }
        finally
        {
            CombatDependencyHooks.Random = previous;
        }

        var ids = new List<int>(builder.CharacterCount);
        for (int i = 0; i < builder.CharacterCount; i++)
            ids.Add(CharacterSimDataFacade.Instance.IDFromIndex(builder.CharacterIndex(i)));
        return ids;
    }

    /// <summary>What the pool collects from a fortress document, read by loading it; null when it does not load.</summary>
    public static CombatDependencyBuilder.FortressItems? ItemsOf(string fortressJson, int seed)
    {
        using var fortress = HeadlessBattle.Create(new HeadlessBattleSetup { FortressJson = fortressJson, Seed = seed });
        return fortress.Result.Started ? CombatDependencyBuilder.FortressItems.OfLoadedFortress() : null;
    }
}
