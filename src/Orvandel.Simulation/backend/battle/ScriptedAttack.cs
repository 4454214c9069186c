using System.Text.Json.Nodes;
using ZorvCore.Backend.Model;

namespace ZorvCore.Backend;

/// <summary>
/// An attack fought without presentation against the opponent the service handed out, as the battle tool and the
/// load tool fight it: the raid party enters at the first portal on the first tick, the script plays its cards,
/// and the battle is recorded; the outcome comes back as the combat results record with the replay upload
/// attached, ready for <see cref="IBackendCommunicator.CombatComplete"/>. The rules data must be loaded.
/// </summary>
public static class ScriptedAttack
{
    /// <summary>The raid deck a new player can field: three starting heroes and a spell, all owned from the start.</summary>
    public static IReadOnlyList<int> StartingDeck { get; } = [10001, 10002, 10009, 20001];

    /// <summary>
    /// A player profile as a service reply carries it ("playerProfile", "opponentProfile"): the record read, the
    /// fortress layout kept as its raw document (the attack's terms are built from it) and the raid decks' cards
    /// bound to the player's own.
    /// </summary>
    public static PlayerProfile ReadProfile(JsonObject json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var profile = RecordMapper.Read<PlayerProfile>(json);
        if (profile.Fortress != null && json["fortress"]?["data"] is JsonObject layout)
            profile.Fortress.RawData = layout.ToJsonString();
        profile.FixupRaidPartyCards();
        return profile;
    }

    /// <summary>
    /// The terms of an attack on <paramref name="opponent"/>: the matchmaking seed, the opponent's fortress layout,
    /// the attacker's active raid party, the opponent's gold and crystals and the random spawns' pool the service's reply
    /// handed out (<paramref name="randomCharacters"/>, its "randomCharacters"; none spawns nothing at random).
    /// </summary>
    public static AttackTerms TermsFor(int seed, PlayerProfile attacker, PlayerProfile opponent, JsonNode? randomCharacters = null)
    {
        ArgumentNullException.ThrowIfNull(attacker);
        ArgumentNullException.ThrowIfNull(opponent);
        var index = attacker.ActiveRaidPartyIndex;
        var party = index >= 0 && index < attacker.RaidParties.Count ? attacker.RaidParties[index] : null;
        return new AttackTerms
        {
            Seed = seed,
            FortressJson = opponent.Fortress?.RawData ?? "",
            Cards = AttackTerms.CardsOf(party),
            DefenderGold = opponent.Gold,
            DefenderCrystals = opponent.Crystals,
            RandomCharacters = AttackTerms.RandomCharactersFrom(randomCharacters, out _) ?? [],
        };
    }

    /// <summary>
    /// The plan of the standard scripted attacker: every spell and ability card of the deck played at the level the
    /// battle's terms give it, one every 30 ticks from tick 5 in deck order, onto the first objective of the defence.
    /// </summary>
    public static IReadOnlyList<ScriptedCardPlay> CardsOnObjective(HeadlessBattle battle, IReadOnlyList<int> deck)
    {
        ArgumentNullException.ThrowIfNull(battle);
        var objective = battle.Sim.CombatState?.DefenderTargetable.FirstOrDefault(c => c.IsObjective);
        if (objective == null)
            return [];
        var at = new XnaGeometry.Int3(objective.Position.x, objective.Position.y, 8);
        var plays = new List<ScriptedCardPlay>();
        var tick = 5;
        var owned = battle.Sim.Config.ActionTerms?.Cards ?? [];
        foreach (var card in deck ?? [])
        {
            var level = 1;
            foreach (var entry in owned)
            {
                if (entry.CardId == card && entry.Level > 0)
                {
                    level = entry.Level;
                    break;
                }
            }

            plays.Add(new ScriptedCardPlay(tick, card, at, level));
            tick += 30;
        }

        return plays;
    }

    /// <summary>
    /// Fights the attack of <paramref name="terms"/> with the plays <paramref name="plan"/> makes once the battle is
    /// built (none without a plan); the battle's own result tells whether it started.
    /// </summary>
    public static (BackendCombatResults Results, HeadlessBattleResult Battle) Fight(AttackTerms terms, Func<HeadlessBattle, IReadOnlyList<int>, IReadOnlyList<ScriptedCardPlay>>? plan,
        string? attackerId, string? defenderId, string? battleId)
    {
        ArgumentNullException.ThrowIfNull(terms);
        var setup = terms.ToSetup();
        setup.RecordReplay = true;
        // A defence's waves are sent by its own setup; only an attack sends the raid party.
        setup.SquadPortal = terms.IsDefence ? -1 : 0;
        HeadlessBattleResult battle;
        byte[] buffer;
        try
        {
            using (var fight = HeadlessBattle.Create(setup))
            {
                if (fight.Result.Started)
                {
                    setup.Script = plan?.Invoke(fight, setup.Cards) ?? [];
                    fight.RunToEnd();
                }

                battle = fight.Result;
            }

            buffer = CombatReplaySerialization.SerializeToBytes();
        }
        finally
        {
            CombatReplaySerialization.Clear();
        }

        return (ResultsOf(battle, buffer, terms, attackerId, defenderId, battleId), battle);
    }

    /// <summary>
    /// The combat results record of a fought battle with its replay upload (<paramref name="buffer"/> and the terms'
    /// fortress, bound to <paramref name="battleId"/> and the terms' seed) attached when the battle had turns.
    /// </summary>
    public static BackendCombatResults ResultsOf(HeadlessBattleResult battle, byte[] buffer, AttackTerms terms, string? attackerId, string? defenderId, string? battleId)
    {
        ArgumentNullException.ThrowIfNull(battle);
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(terms);
        var results = new BackendCombatResults { AttackerPlayerId = attackerId, DefenderPlayerId = defenderId, BattleId = battleId };
        if (battle.Results is { } r)
        {
            results.CompleteCondition = (int)r.CompleteCondition;
            results.AttackerStars = r.AttackerStars;
            results.DefenderStars = r.DefenderStars;
            results.AttackerStorageGoldRecovered = r.AttackerStorageGoldRecovered;
            results.AttackerStorageCrystalsRecovered = r.AttackerStorageCrystalsRecovered;
            results.AttackerHarvesterGoldRecovered = r.AttackerHarvesterGoldRecovered;
            results.AttackerHarvesterCrystalsRecovered = r.AttackerHarvesterCrystalsRecovered;
            results.DefenderStorageGoldRecovered = r.DefenderStorageGoldRecovered;
            results.DefenderStorageCrystalsRecovered = r.DefenderStorageCrystalsRecovered;
            results.DefenderHarvesterGoldRecovered = r.DefenderHarvesterGoldRecovered;
            results.DefenderHarvesterCrystalsRecovered = r.DefenderHarvesterCrystalsRecovered;
            results.RoomsDestroyed = [.. r.RoomsDestroyed];
            results.EnemiesKilled = [.. r.EnemiesKilled];
            results.HeroesKilled = [.. r.HeroesKilled];
            results.HeroHealth = new Dictionary<int, int>(r.HeroHealth);
            results.TurnCount = r.TurnCount;
        }

        if (battle.Started && results.TurnCount > 0)
            results.ReplayData = new BackendReplayData($"{attackerId} vs {defenderId}", ReplayUpload.Write(buffer, terms.FortressJson,
                string.IsNullOrEmpty(battleId) ? null : new ReplayBinding(battleId, terms.Seed)));
        return results;
    }
}
