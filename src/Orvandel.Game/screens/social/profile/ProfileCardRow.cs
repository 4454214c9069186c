using System.Globalization;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvClient.UI.Cards;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Social;

/// <summary>
/// A row of small card pictures on the profile (the raid party, the fortress deck): one card face per card
/// (<see cref="DisplayCard"/>, without its own name and badges), the card's name under it and, for several copies,
/// their count in the corner. The pictures are copies of the row's hidden card template,
/// kept between showings; a row holds as many as its width takes, the last one then counting the cards left out.
/// </summary>
public sealed class ProfileCardRow
{
    /// <summary>How many pictures a row holds when its width is not laid out yet.</summary>
    public const int DefaultCapacity = 15;

    /// <summary>The nodes of one picture: the slot of its card face, the count badge and the name.</summary>
    public readonly record struct CellNodes(GameObject? Frame, UiImage? Count, UiText? CountLabel, UiText? Name);

    readonly GameObject? row;
    readonly GameObject? template;
    readonly Func<GameObject, CellNodes> bind;
    readonly List<(GameObject Root, CellNodes Nodes)> cells = [];

    /// <param name="row">The row the pictures are laid out in.</param>
    /// <param name="template">The row's hidden picture, copied for each card.</param>
    /// <param name="bind">Finds a picture's nodes in a copy of the template, as its layout names them.</param>
    public ProfileCardRow(GameObject? row, GameObject? template, Func<GameObject, CellNodes> bind)
    {
        this.row = row;
        this.template = template;
        this.bind = bind;
        template?.SetActive(false);
    }

    /// <summary>The shown pictures in order.</summary>
    public IEnumerable<GameObject> Shown => cells.Select(c => c.Root).Where(c => c.ActiveSelf);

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
            cell.Root.SetActive(true);
            if (i < shown)
                Fill(cell, cards[i].CardId, cards[i].Count, nameOf(cards[i].CardId));
            else
                FillRest(cell, cards.Count - shown);
        }

        for (int i = cellCount; i < cells.Count; i++)
            cells[i].Root.SetActive(false);
    }

    int Capacity()
    {
        var width = row!.GetComponent<RectTransform>() is { } rect ? Math.Abs(rect.Rect.Width) : 0f;
        var cell = template!.GetComponent<LayoutElement>()?.PreferredWidth ?? 0f;
        var spacing = row.GetComponent<HorizontalLayoutGroup>()?.Spacing ?? 0f;
        return width <= 0f || cell <= 0f ? DefaultCapacity : Math.Max(1, (int)((width + spacing) / (cell + spacing)));
    }

    (GameObject Root, CellNodes Nodes) Cell(int i)
    {
        while (cells.Count <= i)
        {
            var copy = GameObject.Instantiate(template!, row!.Transform, keepWorldPlacement: false);
            copy.Name = "Card" + cells.Count.ToString(CultureInfo.InvariantCulture);
            cells.Add((copy, bind(copy)));
        }

        return cells[i];
    }

    static void Fill((GameObject Root, CellNodes Nodes) cell, int cardId, int count, string name)
    {
        var nodes = cell.Nodes;
        nodes.Frame?.SetActive(true);
        if (nodes.Frame != null && DisplayCard.In(nodes.Frame) is { } face)
        {
            face.SetData(cardId, 1, name);
            face.ShowName = false;
            face.ShowCost(null);
            face.ShowLevel(false);
            face.ShowUpgrade(CardUpgradeStatus.Hidden);
        }

        SocialViews.Text(nodes.Name)?.SetPlayerText(name);
        nodes.Count?.GameObject.SetActive(count > 1);
        if (nodes.Count != null)
            SocialViews.Text(nodes.CountLabel)?.SetPlayerText(count > 1 ? "x" + count.ToString(CultureInfo.InvariantCulture) : string.Empty);
    }

    // The last place of a full row: no picture, "+n" for the cards it leaves out.
    static void FillRest((GameObject Root, CellNodes Nodes) cell, int left)
    {
        cell.Nodes.Frame?.SetActive(false);
        cell.Nodes.Count?.GameObject.SetActive(false);
        SocialViews.Text(cell.Nodes.Name)?.SetPlayerText("+" + left.ToString(CultureInfo.InvariantCulture));
    }
}
