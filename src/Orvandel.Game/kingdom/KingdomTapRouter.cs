using BrenkCommon.Client.RulesDataSets;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.Kingdoms;

/// <summary>What a tap on the kingdom map leads to.</summary>
public enum KingdomTapAction
{
    /// <summary>Nothing: no map yet, or a hex off the map.</summary>
    None,

    /// <summary>The hex's pie menu with its panel (an empty hex, or any hex while the fortress is being moved).</summary>
    PieMenu,

    /// <summary>The query of the local player's party that sieges or assaults the hex.</summary>
    RaidPartyQuery,

    /// <summary>That party's query is already on the screen stack: nothing is pushed again.</summary>
    RaidPartyQueryShown,

    /// <summary>The query of one of the local player's own destroyed kingdom cards.</summary>
    KingdomCardQuery,

    /// <summary>The harvest of one of the local player's own standing kingdom cards.</summary>
    Harvest,

    /// <summary>The attack query of someone else's fortress or kingdom card.</summary>
    AttackFortress,

    /// <summary>The attack query of an outpost.</summary>
    AttackOutpost,

    /// <summary>The repair query of the local player's own fortress or a guild mate's.</summary>
    Repair,

    /// <summary>The kingdoms' coming-soon window (a gatekeeper).</summary>
    ComingSoon,
}

/// <summary>A tap's route and what the query it opens is given.</summary>
public sealed record KingdomTapRoute(
    KingdomTapAction Action,
    Int2 Hex,
    bool ValidMove,
    int Biome,
    KingdomMapBuilding? Building = null,
    MapHexData? Record = null,
    KingdomRaidParty? Party = null,
    bool Destroyed = false,
    bool GoingToAttack = false,
    int PlayerBiome = -1)
{
    /// <summary>Whether the tap opens (or would open) a building's query rather than the pie menu's panel.</summary>
    public bool IsBuildingTap => Action is not (KingdomTapAction.None or KingdomTapAction.PieMenu);
}

/// <summary>
/// Decides what a tap on a hex of the kingdom map opens, from the hex's building (if the tap hit one), the cached hex
/// records, the local player's kingdom data and the screens already open, and answers the map's questions about
/// hexes (water, fortress-move destinations) and the local player's raid parties. It changes nothing itself.
/// </summary>
public sealed class KingdomTapRouter
{
    readonly MapDataHandler handler;
    readonly Func<Int2, bool> isWater;
    readonly Func<Int2, int> biome;

    public KingdomTapRouter(MapDataHandler handler, Func<Int2, bool> isWater, Func<Int2, int> biome)
    {
        this.handler = handler ?? throw new ArgumentNullException(nameof(handler));
        this.isWater = isWater ?? throw new ArgumentNullException(nameof(isWater));
        this.biome = biome ?? throw new ArgumentNullException(nameof(biome));
    }

    /// <summary>Whether a screen of that class is on the game menu's screen stack.</summary>
    public Func<Type, bool> IsOnScreenStack { get; set; } = ZorvClient.UI.KingdomQueries.IsOnScreenStack;

    /// <summary>Whether a card id is a hero card.</summary>
    public Func<int, bool> IsHeroCard { get; set; } = DefaultIsHero;

    static bool DefaultIsHero(int cardId)
    {
        var facade = CardSimDataFacade.Instance;
        var index = facade.GetIndex(cardId);
        return index >= 0 && facade.GetCardType(index) == CardType.Hero;
    }

    KingdomMapPlayerData? PlayerData => handler.LocalProfile()?.KingdomMap;

    /// <summary>
    /// Whether the fortress may move to the hex: the hex and its six neighbours are all land. A neighbour off the map
    /// counts as water, so no hex on the map's edge is a destination.
    /// </summary>
    public bool IsValidTileForFortressMove(Int2 hex) => KingdomFortressSite.LandAround(hex.x, hex.y, (x, y) => isWater(new Int2(x, y)));

    /// <summary>The local player's first party sieging or assaulting the hex, or null.</summary>
    public KingdomRaidParty? IsRaidPartyAtLocation(int x, int y)
    {
        foreach (var party in PlayerData?.RaidParties ?? [])
        {
            if (party.Status is RaidPartyStatus.sieging or RaidPartyStatus.assaulting && party.Destination is { } d && d.X == x && d.Y == y)
                return party;
        }

        return null;
    }

    /// <summary>Whether one of the local player's parties is on its way to attack the hex.</summary>
    public bool IsRaidPartyGoingToAttackLocation(int x, int y)
    {
        foreach (var party in PlayerData?.RaidParties ?? [])
        {
            if (party.Status == RaidPartyStatus.attacking && party.Destination is { } d && d.X == x && d.Y == y)
                return true;
        }

        return false;
    }

    /// <summary>The party's first three hero cards in order, 0 in the slots left empty.</summary>
    public int[] HeroIdsFromRaidParty(KingdomRaidParty party)
    {
        ArgumentNullException.ThrowIfNull(party);
        var ids = new int[3];
        var slot = 0;
        foreach (var card in party.Cards ?? [])
        {
            if (slot == ids.Length)
                break;
            if (IsHeroCard(card))
                ids[slot++] = card;
        }

        return ids;
    }

    /// <summary>What a tap on <paramref name="hex"/> (on <paramref name="building"/>, when it hit one) opens.</summary>
    public KingdomTapRoute Route(KingdomMapBuilding? building, Int2 hex)
    {
        var valid = IsValidTileForFortressMove(hex);
        var hexBiome = biome(hex);
        if (building == null || IsOnScreenStack(typeof(ZorvClient.UI.MoveScreen)))
            return new KingdomTapRoute(KingdomTapAction.PieMenu, hex, valid, hexBiome);

        if (IsRaidPartyAtLocation(hex.x, hex.y) is { } own)
        {
            var shown = IsOnScreenStack(typeof(ZorvClient.UI.RaidPartyQuery));
            return new KingdomTapRoute(shown ? KingdomTapAction.RaidPartyQueryShown : KingdomTapAction.RaidPartyQuery, hex, valid, hexBiome, building, Party: own);
        }

        var record = handler.GetHexData(hex);
        var data = PlayerData;
        var localId = handler.LocalProfile()?.PlayerId;
        var fortress = data?.FortressInfo;
        var fortressHex = fortress == null ? (Int2?)null : new Int2(fortress.X, fortress.Y);
        var playerBiome = fortressHex is { } fh ? biome(fh) : -1;
        var destroyed = building.ShowsDestroyed;
        var going = IsRaidPartyGoingToAttackLocation(hex.x, hex.y);
        KingdomTapRoute Make(KingdomTapAction action) =>
            new(action, hex, valid, hexBiome, building, record, null, destroyed, going, playerBiome);

        switch (building.BuildingType)
        {
            case KingdomMapBuildingType.Card:
                // A card the player placed (its hex is the fortress's plus the placed offset) is the player's own,
                // whether or not the territory drawn on the map has caught up with a fortress that has just moved.
                if (fortressHex is { } home && !string.IsNullOrEmpty(localId))
                {
                    foreach (var placed in fortress!.KingdomCardsPlaced ?? [])
                    {
                        if (placed.Hex is { } rel && home.x + rel.X == hex.x && home.y + rel.Y == hex.y)
                            return Make(destroyed ? KingdomTapAction.KingdomCardQuery : KingdomTapAction.Harvest);
                    }
                }

                return Make(KingdomTapAction.AttackFortress);
            case KingdomMapBuildingType.Outpost:
                return Make(record?.Outpost?.EncounterType == OutpostEncounter.gateKeeper ? KingdomTapAction.ComingSoon : KingdomTapAction.AttackOutpost);
            default:
                if (fortressHex == hex)
                    return Make(KingdomTapAction.Repair);
                var ownGuild = fortressHex is { } at ? handler.GetHexData(at)?.Building?.GuildHash : null;
                if (!string.IsNullOrEmpty(ownGuild) && string.Equals(ownGuild, record?.Building?.GuildHash, StringComparison.Ordinal))
                    return Make(KingdomTapAction.Repair);
                return Make(KingdomTapAction.AttackFortress) with { Destroyed = false };
        }
    }
}
