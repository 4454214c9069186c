/*
 * Answers rules lookups straight from mutable collections that a test fills, so later edits show
 * at once. Card queries take two steps: an index lookup finds a position in the card list, then
 * the by-index getters read that row.
 */
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Backend;

/// <summary>Rules data made of a few card rows and tuning values, for the record operations.</summary>
public sealed class FakeRulesData : IBackendRulesData
{
    public sealed record CardRow(int CardId, CardType Type, int TargetId, CardStatus Status = CardStatus.Normal);

    public List<CardRow> Cards { get; } = [];

    public Dictionary<string, int> Tuning { get; } = [];

    public HashSet<int> StairRoomTypes { get; } = [];

    public Dictionary<int, CardType> BuildItemTypes { get; } = [];

    public List<int> PlayerLevels { get; } = [];

    public List<(int ChapterId, IReadOnlyList<int> LevelIds)> Chapters { get; } = [];

    public bool IsKingdomAttack { get; set; }

    /// <summary>
    /// Returns the same instance so calls can be chained; a repeated id is appended, not replaced.
    /// </summary>
    public FakeRulesData Card(int cardId, CardType type, int targetId, CardStatus status = CardStatus.Normal)
    {
        Cards.Add(new CardRow(cardId, type, targetId, status));
        return this;
    }

    /// <summary>
    /// A missing key reads as -1, just like a stored -1.
    /// </summary>
    public int GetTuningInt(string key) => Tuning.TryGetValue(key, out var value) ? value : -1;

    public int CardCount => Cards.Count;

    /// <summary>
    /// The earliest added match wins; -1 means no such card, and the by-index getters throw on it.
    /// </summary>
    public int GetCardIndex(int cardId) => Cards.FindIndex(row => row.CardId == cardId);

    public int GetCardIndex(int targetId, CardType targetType) => Cards.FindIndex(row => row.TargetId == targetId && row.Type == targetType);

    public int GetCardId(int index) => Cards[index].CardId;

    public CardType GetCardType(int index) => Cards[index].Type;

    public int GetTargetId(int index) => Cards[index].TargetId;

    public CardStatus GetCardStatus(int index) => Cards[index].Status;

    /// <summary>
    /// Is -1 while there are no levels, and 2 with three of them.
    /// </summary>
    public int MaxPlayerLevelIndex => PlayerLevels.Count - 1;

    public int GetPlayerLevel(int index) => PlayerLevels[index];

    public IReadOnlyList<(int ChapterId, IReadOnlyList<int> LevelIds)> CampaignChapters => Chapters;

    public bool IsStairRoomType(int roomTypeId) => StairRoomTypes.Contains(roomTypeId);

    public CardType CardTypeOfBuildItem(int buildItemType) => BuildItemTypes.TryGetValue(buildItemType, out var type) ? type : CardType.Invalid;
}
