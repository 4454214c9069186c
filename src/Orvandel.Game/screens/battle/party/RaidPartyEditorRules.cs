using System.Globalization;

namespace ZorvClient.UI;

/// <summary>Which of the editor's two card lists a scroll position is for.</summary>
public enum RaidPartyList
{
    Heroes,
    Spells,
}

/// <summary>
/// The raid-party editor's arithmetic: the library's grid (cards per row and the empty placeholders that pad the last
/// row), the party's average action-point cost, the scroll bars' positions and the planning countdown's text.
/// </summary>
public static class RaidPartyEditorRules
{
    /// <summary>The content's top inset, in the list's own units, before the first row.</summary>
    const float TopInset = 0.05f;

    /// <summary>How many cards fit on one library row; at least one, so a narrow list still shows its cards.</summary>
    public static int CardsPerRow(float width, float cell, float padding, float spacing)
    {
        var step = cell + padding + spacing;
        if (!(step > 0f) || !(width > 0f) || float.IsInfinity(width))
            return 1;
        return Math.Max(1, (int)MathF.Floor(width / step));
    }

    /// <summary>Empty cells that complete the last library row; none when the cards fill it.</summary>
    public static int Placeholders(int owned, int cardsPerRow)
    {
        if (cardsPerRow <= 0 || owned < 0)
            return 0;
        var rest = owned % cardsPerRow;
        return rest == 0 ? 0 : cardsPerRow - rest;
    }

    /// <summary>
    /// The average cost of the party's spells and its heroes' triggered abilities, in action points (costs are in
    /// hundredths), with one decimal: "2.0" for 300, 100, 200 and 200. A party with nothing to cast shows "0.0".
    /// </summary>
    public static string AverageCost(IReadOnlyCollection<int> costs)
    {
        if (costs.Count == 0)
            return 0.0.ToString("F1", CultureInfo.InvariantCulture);
        var sum = costs.Sum(c => (long)c);
        return (sum / (double)costs.Count / 100.0).ToString("F1", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The scroll bar's value (1 at the top, 0 at the bottom) for a list whose content of height
    /// <paramref name="contentHeight"/> is at <paramref name="y"/> in a view of height <paramref name="viewHeight"/>;
    /// content that fits its view is at the top.
    /// </summary>
    public static float ScrollValue(RaidPartyList list, float y, float contentHeight, float viewHeight)
    {
        var range = contentHeight - viewHeight;
        if (!(range > 0f))
            return 1f;
        var offset = list == RaidPartyList.Heroes ? MathF.Abs(y) - TopInset : MathF.Abs(y - TopInset);
        return 1f - Math.Clamp(offset / range, 0f, 1f);
    }

    /// <summary>The planning countdown's text: whole seconds left, rounded up (4.2 s shows ":5"), never below ":0".</summary>
    public static string CountdownText(double secondsLeft)
    {
        var whole = double.IsNaN(secondsLeft) || secondsLeft <= 0 ? 0 : (int)Math.Min(int.MaxValue, Math.Ceiling(secondsLeft));
        return string.Format(CultureInfo.InvariantCulture, ":{0}", whole);
    }
}
