using System.Globalization;
using BrenkCommon.Client;
using Orvandel.Engine;

namespace ZorvClient.UI.Cards;

/// <summary>
/// The stat rows' move to a new level's values after an upgrade: each started row's value counts from the number it
/// showed to the new one over <see cref="Duration"/> seconds of real time, easing out, lit in
/// <see cref="CountingColor"/>; its upgrade text is hidden while it counts and shows the next level's change at the
/// end. A value that is no number (a range's "max", a speed gear) changes half way. <see cref="Finish"/> ends every row
/// on its new texts at once; starting a row that is still counting continues from what it shows.
/// </summary>
public sealed class StatRowCounter : Component
{
    public const float Duration = 0.8f;

    public static readonly Color CountingColor = new(0.2f, 0.8f, 0.3f, 1f);

    sealed class Row
    {
        public required UiText Value;
        public UiText? Upgrade;
        public string From = "", To = "", UpgradeTo = "";
        public Color Color;
        public float Age;
        public Action? Done;
    }

    readonly List<Row> rows = [];
    readonly List<Row> spare = [];

    /// <summary>True while any row is counting.</summary>
    public bool Running => rows.Count > 0;

    /// <summary>
    /// Counts <paramref name="value"/> from the text it shows to <paramref name="to"/> and then shows
    /// <paramref name="upgradeTo"/> in <paramref name="upgrade"/>; a row whose text already reads <paramref name="to"/>
    /// takes its upgrade text at once. <paramref name="done"/> runs once the row shows its new texts.
    /// </summary>
    public void Start(UiText value, string to, UiText? upgrade, string upgradeTo, Action? done = null)
    {
        var row = rows.Find(r => ReferenceEquals(r.Value, value));
        if (row == null)
        {
            if (value.Text == to)
            {
                if (upgrade != null)
                    upgrade.Text = upgradeTo;
                done?.Invoke();
                return;
            }

            row = spare.Count > 0 ? spare[^1] : new Row { Value = value };
            if (spare.Count > 0)
                spare.RemoveAt(spare.Count - 1);
            row.Value = value;
            row.Color = value.Color;
            rows.Add(row);
        }

        row.From = value.Text;
        row.To = to;
        row.Upgrade = upgrade;
        row.UpgradeTo = upgradeTo;
        row.Done = done;
        row.Age = 0f;
        value.Color = CountingColor;
        if (upgrade != null)
            upgrade.Text = string.Empty;
    }

    /// <summary>True while <paramref name="value"/> is counting.</summary>
    public bool IsCounting(UiText value) => rows.Exists(r => ReferenceEquals(r.Value, value));

    /// <summary>Stops <paramref name="value"/> counting where it is, in its own colour, without writing its new texts.</summary>
    public void Stop(UiText value)
    {
        int i = rows.FindIndex(r => ReferenceEquals(r.Value, value));
        if (i < 0)
            return;
        var row = rows[i];
        rows.RemoveAt(i);
        if (!row.Value.GameObject.IsDestroyed)
            row.Value.Color = row.Color;
        row.Upgrade = null;
        row.Done = null;
        spare.Add(row);
    }

    /// <summary>Ends every counting row on its new value and upgrade text.</summary>
    public void Finish()
    {
        for (int i = rows.Count - 1; i >= 0; i--)
            End(i);
    }

    /// <summary>Advances the counting by <paramref name="seconds"/>.</summary>
    public void Step(float seconds)
    {
        for (int i = rows.Count - 1; i >= 0; i--)
        {
            var row = rows[i];
            row.Age += seconds;
            if (row.Value.GameObject.IsDestroyed || row.Age >= Duration)
            {
                End(i);
                continue;
            }

            string text = TextAt(row.From, row.To, UiTween.Ease(UiEasing.QuadOut, row.Age / Duration), StringTableComponent.CultureInfo);
            if (row.Value.Text != text)
                row.Value.Text = text;
        }
    }

    void End(int i)
    {
        var row = rows[i];
        rows.RemoveAt(i);
        if (!row.Value.GameObject.IsDestroyed)
        {
            row.Value.Text = row.To;
            row.Value.Color = row.Color;
        }

        if (row.Upgrade is { GameObject.IsDestroyed: false } upgrade)
            upgrade.Text = row.UpgradeTo;
        var done = row.Done;
        row.Upgrade = null;
        row.Done = null;
        spare.Add(row);
        if (!row.Value.GameObject.IsDestroyed)
            done?.Invoke();
    }

    protected override void OnUpdate()
    {
        if (rows.Count > 0)
            Step(Time.UnscaledDeltaTime);
    }

    /// <summary>
    /// The text a value counting from <paramref name="from"/> to <paramref name="to"/> shows at eased progress
    /// <paramref name="t"/> (0 to 1). When both texts hold a number (digits with the culture's group and decimal
    /// marks) between the same words, the number is interpolated and written with the new text's decimals and
    /// grouping; otherwise the old text shows until half way and the new one after. At 1 it is always <paramref name="to"/>.
    /// </summary>
    public static string TextAt(string from, string to, float t, CultureInfo culture)
    {
        if (t >= 1f)
            return to;
        if (t <= 0f)
            return from;
        var format = culture.NumberFormat;
        if (!TrySplit(from, format, out var fromParts) || !TrySplit(to, format, out var toParts)
            || fromParts.Prefix != toParts.Prefix || fromParts.Suffix != toParts.Suffix)
            return t < 0.5f ? from : to;
        double value = fromParts.Value + (toParts.Value - fromParts.Value) * t;
        string number = value.ToString((toParts.Grouped ? "N" : "F") + toParts.Decimals.ToString(CultureInfo.InvariantCulture), culture);
        return toParts.Prefix + number + toParts.Suffix;
    }

    readonly record struct NumberParts(string Prefix, double Value, int Decimals, bool Grouped, string Suffix);

    /// <summary>Splits a text around its first number; false when it holds none.</summary>
    static bool TrySplit(string text, NumberFormatInfo format, out NumberParts parts)
    {
        parts = default;
        int start = 0;
        while (start < text.Length && !char.IsAsciiDigit(text[start]))
            start++;
        if (start == text.Length)
            return false;
        string group = format.NumberGroupSeparator, point = format.NumberDecimalSeparator;
        int end = start, decimals = 0;
        bool grouped = false, fraction = false;
        while (end < text.Length)
        {
            if (char.IsAsciiDigit(text[end]))
            {
                if (fraction)
                    decimals++;
                end++;
            }
            else if (!fraction && point.Length > 0 && string.CompareOrdinal(text, end, point, 0, point.Length) == 0
                && end + point.Length < text.Length && char.IsAsciiDigit(text[end + point.Length]))
            {
                fraction = true;
                end += point.Length;
            }
            else if (!fraction && group.Length > 0 && string.CompareOrdinal(text, end, group, 0, group.Length) == 0
                && end + group.Length < text.Length && char.IsAsciiDigit(text[end + group.Length]))
            {
                grouped = true;
                end += group.Length;
            }
            else
            {
                break;
            }
        }

        if (!double.TryParse(text.AsSpan(start, end - start), NumberStyles.AllowThousands | NumberStyles.AllowDecimalPoint, format, out double value))
            return false;
        parts = new NumberParts(text[..start], value, decimals, grouped, text[end..]);
        return true;
    }
}
