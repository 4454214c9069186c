using System.Text;
using System.Text.Json;

namespace ZorvCore.Backend.Model;

/// <summary>One attack deck.</summary>
public class RaidParty : BaseModel
{
    /// <summary>
    /// The deck's cards. Once rebound to the profile's own cards, an entry whose card the player does not own is
    /// none: code walking a deck must expect empty entries.
    /// </summary>
    public List<Card?> Cards { get; set; } = [];

    /// <summary>
    /// The compact JSON the deck operations send: {"deckIndex": n, "active": b, "cards": [card ids in order]}, with
    /// "cards" only when the deck holds a card. Empty entries have no id and are left out.
    /// </summary>
    public string Serialize(int deckIndex, bool active)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteNumber("deckIndex", deckIndex);
            writer.WriteBoolean("active", active);
            if (Cards.Any(card => card != null))
            {
                writer.WriteStartArray("cards");
                foreach (var card in Cards)
                {
                    if (card != null)
                        writer.WriteNumberValue(card.CardId);
                }

                writer.WriteEndArray();
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
