namespace ZorvCore.Backend.Model;

/// <summary>Kinds of reward.</summary>
public enum RewardType
{
    None = 0,
    Card = 1,
    Crowns = 2,
    Gold = 3,
    Crystals = 4,
    Vault = 5,
    Medals = 6,
    Xp = 7,
    CardUpgrade = 8,
    HarvesterGold = 9,
    HarvesterCrystals = 10,
    UnlockedVault = 11,
    Avatar = 12,
    VictoryPoints = 13,
    Stone = 14,
    HarvesterStone = 15,
    PEP = 16,
    KingdomsDamage = 17,
}

public enum MissionType
{
    Daily = 0,
    Activity = 1,
}

public enum MissionCategory
{
    Pvp = 0,
    Kingdom = 1,
    Campaign = 2,
}

/// <summary>What a mission asks for.</summary>
public enum MissionRequirementType
{
    Stars = 0,
    Raids = 1,
    Destroy = 2,
    UseHeroWithRange = 3,
    UseHeroWithCategory = 4,
    DestroyWithCategory = 5,
    UpgradeCard = 6,
    ChangeFortress = 7,
    SaveFortressWithDoubleRoom = 8,
    CollectFromHarvester = 9,
    OpenVault = 10,
    DefeatMinions = 11,
    AdvanceRankInSeason = 12,
    WatchReplay = 13,
    CollectBattleStars = 14,
    CollectMedals = 15,
    KillTroopsInAttack = 16,
}

public enum ProductLabelType
{
    None = 0,
    League = 1,
}

public enum CategoryLabelType
{
    None = 0,
    League = 1,
    NoBanner = 2,
}

/// <summary>One granted or offered amount of something.</summary>
public class Reward : BaseModel
{
    /// <summary>A <see cref="RewardType"/> value.</summary>
    public int Type { get; set; }

    public int Count { get; set; }

    /// <summary>Id of the rewarded thing within its kind (a card id for cards, an avatar id for avatars).</summary>
    public int TypeId { get; set; }
}

/// <summary>A reward as a store product shows it.</summary>
public class ProductReward : Reward
{
    public string? LocalizationKey { get; set; }

    public string? Icon { get; set; }

    /// <summary>Left out of the product's reward list on screen.</summary>
    public bool IsHidden { get; set; }
}

/// <summary>One daily or activity mission.</summary>
public class Mission : BaseModel
{
    public MissionType Type { get; set; }

    public int Slot { get; set; }

    public MissionRequirementType RequiredType { get; set; }

    public int MissionId { get; set; }

    public int RequiredTypeId { get; set; }

    public int RequiredCount { get; set; }

    public int RequiredComplete { get; set; }

    public int TrackedProgressSinceReset { get; set; }

    public int UsingCardId { get; set; }

    public CardType RewardCardType { get; set; }

    public long ExpirationTs { get; set; }

    public long CreationTs { get; set; }

    public int VaultTier { get; set; }

    public bool Complete { get; set; }

    public List<Reward>? Rewards { get; set; }

    public MissionCategory Category { get; set; }
}

/// <summary>One entry of the missions-plus list.</summary>
public class PlusMission : BaseModel
{
    public int MissionId { get; set; }

    /// <summary>Sync entries and collecting name the entry by it.</summary>
    public int InternalId { get; set; }

    public long CreatedTs { get; set; }

    public bool Completed { get; set; }

    public bool Collected { get; set; }

    public int Progress { get; set; }

    public int TrackedProgressSinceReset { get; set; }

    public RewardType RewardType { get; set; }
}

/// <summary>A store product.</summary>
public class Product
{
    public string? CategoryId { get; set; }

    /// <summary>The backend's own id of the product, sent when buying it with in-game currency.</summary>
    public string? BrenkProductId { get; set; }

    public string? LocalizationKey { get; set; }

    public ProductLabelType LabelType { get; set; }

    public string? Prefab { get; set; }

    public string? Icon { get; set; }

    public int DisplayWeight { get; set; }

    public List<ProductReward>? Rewards { get; set; }

    public long AvailableTs { get; set; }

    public long ExpirationTs { get; set; }
}

/// <summary>A product bought with real money in the platform store.</summary>
public class HardCurrencyProduct : Product
{
    public string? Store { get; set; }

    public string? StoreProductId { get; set; }

    /// <summary>Price in US cents, shown when the platform store gives no localized price.</summary>
    public int UsdPrice { get; set; }
}

/// <summary>A product bought with in-game currency.</summary>
public class SoftCurrencyProduct : Product
{
    public List<ProductCost>? Costs { get; set; }

    /// <summary>
    /// The cost shown and charged to a player of <paramref name="leagueLevel"/>: starting with the first cost, a
    /// later one is taken when the player's league reaches it and it is for a higher league than the one held, so
    /// the first cost stands when no later one qualifies (even for a league above the player's) and of equal
    /// leagues the earlier stays; none without costs. The service charges by the same walk.
    /// </summary>
    public ProductCost? CostFor(int leagueLevel)
    {
        if (Costs is not { Count: > 0 })
            return null;

        var best = Costs[0];
        for (var i = 1; i < Costs.Count; i++)
        {
            var cost = Costs[i];
            if (cost != null && leagueLevel >= cost.LeagueLevel && (best == null || best.LeagueLevel < cost.LeagueLevel))
                best = cost;
        }

        return best;
    }
}

/// <summary>The price of a product for players from a league level up.</summary>
public class ProductCost
{
    public Reward? Cost { get; set; }

    public int LeagueLevel { get; set; }
}

/// <summary>A section of the store.</summary>
public class ProductCategory
{
    public string? CategoryId { get; set; }

    public string? Name { get; set; }

    public string? Color { get; set; }

    public CategoryLabelType LabelType { get; set; }

    public int ColumCount { get; set; }

    public int VisibleRowCount { get; set; }

    public int DisplayWeight { get; set; }
}
