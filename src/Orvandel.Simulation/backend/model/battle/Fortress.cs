using System.Text.Json;
using Orvandel.Engine;

namespace ZorvCore.Backend.Model;

/// <summary>A player's stored fortress: its layout JSON and the cards that layout uses, built on demand.</summary>
public class Fortress : BaseModel
{
    string? rawData;
    List<Card>? cards;

    /// <summary>Carried over between profiles; the client does not display it.</summary>
    public string? Description { get; set; }

    /// <summary>The fortress layout JSON. Setting it drops the cached card list.</summary>
    public string? RawData
    {
        get => rawData;
        set
        {
            rawData = value;
            cards = null;
        }
    }

    /// <summary>Kept from the backend; the client does not read it.</summary>
    public string? Grid { get; set; }

    /// <summary>
    /// The cards the layout uses: one per placed room (stair rooms aside) and per placed item whose card the player
    /// owns, duplicates included, at the player's card levels when the list is built. The list is kept until
    /// <see cref="RawData"/> changes; an empty result is built again on the next call.
    /// </summary>
    /// <remarks>A layout that is not JSON of the expected shape is logged and gives an empty list.</remarks>
    public List<Card> FortressCards(IList<Card> playerCards)
    {
        if (cards is { Count: > 0 })
            return cards;

        cards = [];
        if (string.IsNullOrEmpty(RawData))
            return cards;

        try
        {
            using var layout = OutsideText.ParseDocument(RawData);
            var root = layout.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("the layout is not a JSON object");

            var rules = BackendRulesData.Source;
            if (root.TryGetProperty("Rooms", out var rooms) && rooms.ValueKind == JsonValueKind.Array)
            {
                foreach (var room in rooms.EnumerateArray())
                {
                    var typeHashId = ReadInt(room, "typeHashId");
                    if (!rules.IsStairRoomType(typeHashId))
                        AddCard(playerCards, typeHashId, CardType.Room);
                }
            }

            if (root.TryGetProperty("Items", out var items) && items.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in items.EnumerateArray())
                    AddCard(playerCards, ReadInt(item, "typeHashId"), rules.CardTypeOfBuildItem(ReadInt(item, "buildItemType")));
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Log.Error($"fortress {Id}: cannot list the cards of its layout: {e.Message}");
            cards.Clear();
        }

        return cards;
    }

    /// <summary>
    /// Appends a layout card for the rules row of (<paramref name="targetId"/>, <paramref name="cardType"/>) when the
    /// player owns that card: count 1, the owned card's level. Nothing when there is no such row or card.
    /// </summary>
    public void AddCard(IList<Card> playerCards, int targetId, CardType cardType)
    {
        cards ??= [];

        var rules = BackendRulesData.Source;
        var index = rules.GetCardIndex(targetId, cardType);
        if (index < 0)
            return;

        var cardId = rules.GetCardId(index);
        var owned = playerCards.FirstOrDefault(card => card != null && card.CardId == cardId);
        if (owned != null)
            cards.Add(new Card { CardId = cardId, Count = 1, Level = owned.Level });
    }

    static int ReadInt(JsonElement element, string member)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(member, out var value) || !value.TryGetInt32(out var number))
            throw new FormatException($"a layout entry without an integer \"{member}\"");
        return number;
    }
}
