using BrenkCommon.Core;
namespace ZorvCore.Backend.Model;

/// <summary>
/// The rules data and game state the backend records consult: card rows, tuning values, player levels, the
/// campaign's structure, the fortress's stair rooms and build-item types, and whether a kingdom attack is under way.
/// Row lookups return -1 when there is no such row.
/// </summary>
public interface IBackendRulesData
{
    /// <summary>The integer tuning value of <paramref name="key"/>, -1 when missing.</summary>
    int GetTuningInt(string key);

    int CardCount { get; }

    int GetCardIndex(int cardId);

    int GetCardIndex(int targetId, CardType targetType);

    int GetCardId(int index);

    CardType GetCardType(int index);

    int GetTargetId(int index);

    CardStatus GetCardStatus(int index);

    /// <summary>Index of the last player-level row (row count minus 1); -1 when there are none.</summary>
    int MaxPlayerLevelIndex { get; }

    int GetPlayerLevel(int index);

    /// <summary>The campaign's chapters in row order, each with its level ids in order.</summary>
    IReadOnlyList<(int ChapterId, IReadOnlyList<int> LevelIds)> CampaignChapters { get; }

    /// <summary>Whether a room type id is the automatic "Stairs" room or the "StairCap" room.</summary>
    bool IsStairRoomType(int roomTypeId);

    /// <summary>The card type of a fortress build-item type.</summary>
    CardType CardTypeOfBuildItem(int buildItemType);

    /// <summary>True while the player is in the kingdoms part of the game with an attack type other than none.</summary>
    bool IsKingdomAttack { get; }
}

/// <summary>Where the records find their rules data; until start-up sets it, every lookup finds nothing.</summary>
public static class BackendRulesData
{
    static BackendRulesData() => ProcessState.Register(() =>
    {
        Source = new NoRulesData();
    });

    public static IBackendRulesData Source { get; set; } = new NoRulesData();

    /// <summary>Rules data with no rows, no tuning values and no campaign.</summary>
    public sealed class NoRulesData : IBackendRulesData
    {
        public int GetTuningInt(string key) => -1;

        public int CardCount => 0;

        public int GetCardIndex(int cardId) => -1;

        public int GetCardIndex(int targetId, CardType targetType) => -1;

        public int GetCardId(int index) => 0;

        public CardType GetCardType(int index) => CardType.Invalid;

        public int GetTargetId(int index) => -1;

        public CardStatus GetCardStatus(int index) => CardStatus.FullDeprecation;

        public int MaxPlayerLevelIndex => -1;

        public int GetPlayerLevel(int index) => 0;

        public IReadOnlyList<(int ChapterId, IReadOnlyList<int> LevelIds)> CampaignChapters => [];

        public bool IsStairRoomType(int roomTypeId) => false;

        public CardType CardTypeOfBuildItem(int buildItemType) => CardType.Invalid;

        public bool IsKingdomAttack => false;
    }
}
