using ZorvCore;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.Kingdoms;

/// <summary>What the pie menu does after a tap, from the fortress-move cooldown and the hex.</summary>
public enum PieMoveCheck
{
    /// <summary>The cooldown runs: the countdown shows and nothing is asked.</summary>
    Countdown,

    /// <summary>The hex cannot take the fortress (another biome, or the map refused the terrain).</summary>
    Invalid,

    /// <summary>The service is asked whether the fortress may stand there.</summary>
    AskService,
}

/// <summary>A partial and a full fortress repair: health points, and their cost in stone.</summary>
public readonly record struct RepairOffer(int Amount, int FullAmount, int Cost, int FullCost, bool Available, bool FullAvailable);

/// <summary>What a kingdom battle is set up with when an arrived party starts it.</summary>
public sealed record KingdomBattleSetup(KingdomAttackType AttackType, int OutpostLeaderId, int OutpostLevel, string? OutpostAvatar, int CardAttackingId, int BattleStartTime, Int2 Target);

/// <summary>
/// The arithmetic of the kingdom map's queries, apart from any screen: travel times with their margin, the card
/// gate of an attack, repair amounts, inbound-party rows, the move price, the pie menu's check and the set-up of a
/// kingdom battle. Every figure the queries show comes from here, so the tests read the rules directly.
/// </summary>
public static class KingdomQueryRules
{
    /// <summary>Seconds added to every travel time the service names, for the push to reach the player.</summary>
    public const int TravelTimeErrorMargin = 2;

    /// <summary>Heroes and spells a raid needs at the least, each.</summary>
    public const int MinimumHeroes = 3, MinimumSpells = 3;

    /// <summary>The only biome a fortress may move to.</summary>
    public const int MovableBiome = KingdomFortressSite.MovableBiome;

    /// <summary>The travel time the query shows for the service's <paramref name="seconds"/>, or null while unknown.</summary>
    public static TimeSpan? ShownTravelTime(int? seconds) => seconds is { } s ? TimeSpan.FromSeconds(Math.Max(0, s) + TravelTimeErrorMargin) : null;

    /// <summary>The health badge: minus the health the party loses on the way; 0 hides it.</summary>
    public static int HealthChange(int? healthReduction) => -(healthReduction ?? 0);

    /// <summary>
    /// The free heroes and spells the player has for a raid: a hero counts when no party holds it; a spell counts one,
    /// less one for every party holding it (never below none). Cards of other kinds (troops, rooms, kingdom cards)
    /// count for neither.
    /// </summary>
    public static (int Heroes, int Spells) FreeRaidCards(IEnumerable<(int CardId, CardType Kind)> cards, IReadOnlyList<KingdomRaidParty>? parties)
    {
        int heroes = 0, spells = 0;
        foreach (var (id, kind) in cards)
        {
            var holding = 0;
            foreach (var party in parties ?? [])
            {
                if (party?.Cards?.Contains(id) == true)
                    holding++;
            }

            if (kind == CardType.Hero)
                heroes += holding == 0 ? 1 : 0;
            else if (kind == CardType.Spell)
                spells += 1 - holding;
        }

        return (heroes, Math.Max(0, spells));
    }

    /// <summary>Whether the player has the cards for a raid (see <see cref="FreeRaidCards"/>): at least three heroes and three spells.</summary>
    public static bool HaveEnoughCardsForRaid(IEnumerable<(int CardId, CardType Kind)> cards, IReadOnlyList<KingdomRaidParty>? parties)
    {
        var (heroes, spells) = FreeRaidCards(cards, parties);
        return heroes >= MinimumHeroes && spells >= MinimumSpells;
    }

    /// <summary>
    /// The heroes and spells a raid still lacks, given what the player has free (or what a party holds): how many
    /// of each are missing to the three and three a raid needs, none when nothing is missing.
    /// </summary>
    public static (int Heroes, int Spells) MissingForRaid(int heroes, int spells) =>
        (Math.Max(0, MinimumHeroes - heroes), Math.Max(0, MinimumSpells - spells));

    /// <summary>
    /// The partial (at most a tenth of full health) and the full repair the player can pay for. A stone rate of 0 or
    /// less, or a fortress level without a health row, offers nothing.
    /// </summary>
    public static RepairOffer Repair(int maxHealth, int health, int stone, int stonePerHealth)
    {
        if (stonePerHealth <= 0 || maxHealth <= 0)
            return default;
        var afford = Math.Max(0, stone) / stonePerHealth;
        var missing = Math.Clamp(maxHealth - health, 0, afford);
        var full = missing;
        var part = (int)Math.Clamp(maxHealth * 0.1f, 0f, missing);
        return new RepairOffer(part, full, part * stonePerHealth, full * stonePerHealth,
            part > 0 && part * stonePerHealth <= stone, full > 0 && full * stonePerHealth <= stone);
    }

    /// <summary>
    /// A fortress's defence bonus: the hero health its placed kingdom cards take from raiders as turrets, summed
    /// over every placed card (copies of one card each count).
    /// </summary>
    public static int DefenseBonus(IEnumerable<KingdomCardsPlaced?>? placed, Func<int, int> turretDamage)
    {
        ArgumentNullException.ThrowIfNull(turretDamage);
        return placed?.Where(p => p != null).Sum(p => turretDamage(p!.CardId)) ?? 0;
    }

    /// <summary>The fill of a fortress's health bar against its level's full health; 0 when the level has none.</summary>
    public static float HealthFill(int health, int fullHealth) => fullHealth <= 0 ? 0f : Math.Clamp(health / (float)fullHealth, 0f, 1f);

    /// <summary>
    /// The inbound-party rows: the first <paramref name="limit"/> parties, last first, each with the time until it
    /// arrives (zero for a party without a travel time, which shows no timer).
    /// </summary>
    public static List<(KingdomRaidParty Party, TimeSpan Arrival)> InboundRows(IReadOnlyList<KingdomRaidParty>? parties, int limit, DateTime now, Func<long, DateTime> serverTime)
    {
        var rows = new List<(KingdomRaidParty, TimeSpan)>();
        if (parties == null)
            return rows;
        var n = Math.Min(parties.Count, Math.Max(0, limit));
        for (var i = n - 1; i >= 0; i--)
        {
            var party = parties[i];
            if (party == null)
                continue;
            var span = party.TravelTime > 0 ? serverTime(party.DepartTs).AddSeconds(party.TravelTime + TravelTimeErrorMargin) - now : TimeSpan.Zero;
            rows.Add((party, span));
        }

        return rows;
    }

    /// <summary>The stone a move to a hex of <paramref name="biome"/> costs (0 for no biome) and whether the move may be made.</summary>
    public static (int Cost, bool Available) Move(int biome, int stone, bool valid, Func<int, int> costOfBiome)
    {
        var cost = biome == -1 ? 0 : costOfBiome(biome);
        return (cost, biome == MovableBiome && cost >= 0 && stone >= cost && valid);
    }

    /// <summary>Time until the fortress may move again: negative when it may move now.</summary>
    public static TimeSpan NextMoveTime(DateTime placed, int cooldownMinutes, DateTime now) => placed.AddMinutes(cooldownMinutes) - now;

    /// <summary>What the pie menu does with a hex once it knows the cooldown's remaining time.</summary>
    public static PieMoveCheck Check(TimeSpan remaining, int biome, bool validTile) =>
        remaining >= TimeSpan.Zero ? PieMoveCheck.Countdown
        : KingdomFortressSite.TerrainAllows(biome, validTile) ? PieMoveCheck.AskService
        : PieMoveCheck.Invalid;

    /// <summary>
    /// The tint of the move screen's highlight <paramref name="ring"/> (0 the hex, 1 its neighbours, 2 the ring
    /// beyond): red where the hex is water or holds a buildable outpost, white otherwise, fainter further out.
    /// </summary>
    public static (float R, float G, float B, float A) HighlightColor(int ring, bool blocked)
    {
        var alpha = ring == 0 ? 0.7f : ring == 1 ? 0.4f : 0.25f;
        return blocked ? (0.9f, 0f, 0f, alpha) : (1f, 1f, 1f, alpha);
    }

    /// <summary>The hexes the fortress's territory would cover at <paramref name="centre"/>: the hex, its six neighbours, and the twelve beyond, with their ring.</summary>
    public static List<(Int2 Hex, int Ring)> Territory(Int2 centre)
    {
        var seen = new HashSet<Int2> { centre };
        var result = new List<(Int2, int)> { (centre, 0) };
        var frontier = new List<Int2> { centre };
        for (var ring = 1; ring <= 2; ring++)
        {
            var next = new List<Int2>();
            foreach (var hex in frontier)
            {
                for (var d = 0; d < 6; d++)
                {
                    var o = KingdomMapHelper.GetOffset(hex.x, d);
                    var n = new Int2(hex.x + o.x, hex.y + o.y);
                    if (seen.Add(n))
                    {
                        next.Add(n);
                        result.Add((n, ring));
                    }
                }
            }

            frontier = next;
        }

        return result;
    }

    /// <summary>The hexes between the fortress's old and new place, whole hexes only.</summary>
    public static int MoveDistance(Int2 from, Int2 to) => (int)KingdomMapHelper.DistanceBetweenHex(from.x, from.y, to.x, to.y);

    /// <summary>
    /// The kingdom battle an arrived party starts against its own destination: an outpost's encounter, leader, level
    /// and avatar, or a fortress (or kingdom card) with the outpost figures at -1; null when the party is gone or has
    /// no destination, so no battle starts from another party's data.
    /// </summary>
    public static KingdomBattleSetup? StartRaid(string? raidId, IReadOnlyList<KingdomRaidParty>? parties, Func<Int2, MapHexData?> hexData, DateTime now, Func<long, DateTime> serverTime)
    {
        if (string.IsNullOrEmpty(raidId))
            return null;
        var party = parties?.FirstOrDefault(p => p != null && string.Equals(p.Id, raidId, StringComparison.Ordinal));
        if (party?.Destination is not { } to)
            return null;
        var target = new Int2(to.X, to.Y);
        var arrivedAgo = (int)(now - serverTime(party.DepartTs).AddSeconds(party.TravelTime)).TotalSeconds;
        var record = hexData(target);
        if (record?.Outpost is { } outpost)
            return new KingdomBattleSetup((KingdomAttackType)(int)outpost.EncounterType, outpost.LeaderId, outpost.Level, outpost.Avatar, 0, arrivedAgo, target);
        return new KingdomBattleSetup(KingdomAttackType.Fortress, -1, -1, null, record?.Building?.CardId ?? 0, arrivedAgo, target);
    }
}
