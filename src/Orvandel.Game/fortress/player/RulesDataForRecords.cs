using BrenkCommon.Core;
using BrenkCommon.Client.RulesDataSets;
using ZorvCore.Backend.Model;

namespace ZorvCore;

/// <summary>
/// The loaded rules-data sets as the backend records consult them: card rows, tuning values, player levels, the
/// campaign's chapters, the stair room types and the card type of each build-item type.
/// </summary>
public sealed class RulesDataForRecords : IBackendRulesData
{
    static RulesDataForRecords() => ProcessState.Register(() =>
    {
        KingdomAttack = NoKingdomAttack;
    });

    /// <summary>
    /// Whether a kingdom attack is under way; the kingdoms state container answers it once it exists, until then no
    /// battle is a kingdom attack.
    /// </summary>
    public static Func<bool> KingdomAttack { get; set; } = NoKingdomAttack;

    static bool NoKingdomAttack() => false;

    static CardSimDataFacade Cards => CardSimDataFacade.Instance;

    public int GetTuningInt(string key) => GameTuningDataFacade.Instance.GetIntValue(key);

    public int CardCount => Cards.Count;

    public int GetCardIndex(int cardId) => Cards.GetIndex(cardId);

    public int GetCardIndex(int targetId, CardType targetType) => Cards.GetIndex(targetId, targetType);

    public int GetCardId(int index) => Cards.GetCardID(index);

    public CardType GetCardType(int index) => Cards.GetCardType(index);

    public int GetTargetId(int index) => Cards.GetTargetID(index);

    public CardStatus GetCardStatus(int index) => Cards.GetStatus(index);

    public int MaxPlayerLevelIndex => PlayerLevelProgressionDataFacade.Instance.MaxPlayerLevel;

    public int GetPlayerLevel(int index) => PlayerLevelProgressionDataFacade.Instance.GetLevel(index);

    public IReadOnlyList<(int ChapterId, IReadOnlyList<int> LevelIds)> CampaignChapters
    {
        get
        {
            var structure = CampaignStructureSharedDataFacade.Instance;
            var chapters = new List<(int, IReadOnlyList<int>)>(structure.Count);
            for (var chapter = 0; chapter < structure.Count; chapter++)
            {
                var levels = new int[structure.GetLevelCount(chapter)];
                for (var level = 0; level < levels.Length; level++)
                    levels[level] = structure.GetLevelID(chapter, level);
                chapters.Add((structure.GetChapterID(chapter), levels));
            }

            return chapters;
        }
    }

    public bool IsStairRoomType(int roomTypeId)
    {
        var rooms = RoomRulesDataFacade.Instance;
        var index = rooms.GetTableIndex(roomTypeId);
        if (index < 0)
            return false;

        var name = rooms.GetInternalNameFromIndex(index);
        return name == RoomRulesDataFacade.RoomTypeStairsKeyName || name == RoomRulesDataFacade.RoomTypeStairCapKeyName;
    }

    public CardType CardTypeOfBuildItem(int buildItemType) => CoreUtilities.GetCardType((BuildItemType)buildItemType);

    public bool IsKingdomAttack => KingdomAttack();
}
