using System.Globalization;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// The label of the edit screen's delete button: the points removing the selected item gives back, with the room
/// point icon (inline sprite 15) or the spell point icon (sprite 14). Each cost keeps its own value; the label shows
/// whichever was set last.
/// </summary>
public sealed class RemoveFortressButton
{
    public const string RoomCostFormat = "<voffset=-8><size=80>+</size></voffset> <sprite index=15> {0}";
    public const string SpellCostFormat = "<voffset=-8><size=80>+</size></voffset> <sprite index=14> {0}";

    readonly UiText? buildCostText;
    int roomCost;
    int spellCost;

    public RemoveFortressButton(UiText? buildCostText)
    {
        this.buildCostText = buildCostText;
        if (buildCostText != null)
            buildCostText.RichText = true;
    }

    /// <summary>The label's text (empty without a label).</summary>
    public string Label => buildCostText?.Text ?? "";

    public int RoomCost
    {
        get => roomCost;
        set
        {
            roomCost = value;
            SetLabel(RoomCostFormat, value);
        }
    }

    public int SpellCost
    {
        get => spellCost;
        set
        {
            spellCost = value;
            SetLabel(SpellCostFormat, value);
        }
    }

    void SetLabel(string format, int value)
    {
        if (buildCostText != null)
            buildCostText.Text = string.Format(CultureInfo.InvariantCulture, format, value);
    }
}
