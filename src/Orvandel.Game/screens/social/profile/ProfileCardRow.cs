using System.Globalization;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvClient.UI.Cards;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Social;

/// <summary>
/// A row of small card pictures on the profile (the raid party, the fortress deck): one picture per card in its
/// rarity's frame (the kind's placeholder with the initial where the build drew none), the card's name under it
/// and, for several copies, their count in the corner. The pictures are copies of the row's hidden "CardTemplate",
/// kept between showings; a row holds as many as its width takes, the last one then counting the cards left out.
/// </summary>
public sealed class ProfileCardRow
{
    public const string TemplateName = "CardTemplate";

    /// <summary>How many pictures a row holds when its width is not laid out yet.</summary>
    public const int DefaultCapacity = 15;

    readonly GameObject? row;
    readonly GameObject? template;
    readonly List<GameObject> cells = [];

    public ProfileCardRow(GameObject? row)
    {
        this.row = row;
        template = row?.FindDescendant(TemplateName);
        template?.SetActive(false);
    }

    /// <summary>The shown pictures in order.</summary>
    public IEnumerable<GameObject> Shown => cells.Where(c => c.ActiveSelf);

    /// <summary>Shows one picture per (card, copies) in order; the names come from <paramref name="nameOf"/>.</summary>
    public void Show(IReadOnlyList<(int CardId, int Count)> cards, Func<int, string> nameOf)
    {
        if (row == null || template == null)
            return;
        int capacity = Capacity();
        int shown = cards.Count <= capacity ? cards.Count : capacity - 1;
        int cellCount = cards.Count <= capacity ? cards.Count : capacity;
        for (int i = 0; i < cellCount; i++)
        {
            var cell = Cell(i);
            cell.SetActive(true);
            if (i < shown)
                Fill(cell, cards[i].CardId, cards[i].Count, nameOf(cards[i].CardId));
            else
                FillRest(cell, cards.Count - shown);
        }

        for (int i = cellCount; i < cells.Count; i++)
            cells[i].SetActive(false);
    }

    int Capacity()
    {
        var width = row!.GetComponent<RectTransform>() is { } rect ? Math.Abs(rect.Rect.Width) : 0f;
        var cell = template!.GetComponent<LayoutElement>()?.PreferredWidth ?? 0f;
        var spacing = row.GetComponent<HorizontalLayoutGroup>()?.Spacing ?? 0f;
        return width <= 0f || cell <= 0f ? DefaultCapacity : Math.Max(1, (int)((width + spacing) / (cell + spacing)));
    }

    GameObject Cell(int i)
    {
        while (cells.Count <= i)
        {
            var copy = GameObject.Instantiate(template!, row!.Transform, keepWorldPlacement: false);
            copy.Name = "Card" + cells.Count.ToString(CultureInfo.InvariantCulture);
            cells.Add(copy);
        }

        return cells[i];
    }

    static void Fill(GameObject cell, int cardId, int count, string name)
    {
        var frame = cell.FindDescendant("Frame");
        frame?.SetActive(true);
        int index = CardSimDataFacade.Instance.GetIndex(cardId);
        if (frame?.GetComponent<UiImage>() is { } border)
            border.Color = CardFrames.RarityColor(index >= 0 ? CardSimDataFacade.Instance.GetRarity(index) : CardRarity.Common);
        if (frame?.FindDescendant("Art")?.GetComponent<UiImage>() is { } art)
            CardArt.Apply(art, frame.FindDescendant("Glyph")?.GetComponent<UiText>(), cardId, name, locked: false);
        SetText(cell, "Name", name);
        cell.FindDescendant("Count")?.SetActive(count > 1);
        if (cell.FindDescendant("Count") is { } badge)
            SetText(badge, "Label", count > 1 ? "x" + count.ToString(CultureInfo.InvariantCulture) : string.Empty);
    }

    // The last place of a full row: no picture, "+n" for the cards it leaves out.
    static void FillRest(GameObject cell, int left)
    {
        cell.FindDescendant("Frame")?.SetActive(false);
        cell.FindDescendant("Count")?.SetActive(false);
        SetText(cell, "Name", "+" + left.ToString(CultureInfo.InvariantCulture));
    }

    static void SetText(GameObject parent, string name, string text) => SocialViews.Text(parent, name)?.SetPlayerText(text);
}
