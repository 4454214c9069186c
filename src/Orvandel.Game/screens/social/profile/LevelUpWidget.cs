using System.Globalization;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Social;

/// <summary>One limit row of the level-up: shown only when the limit grew, with the increase and the new total.</summary>
public readonly record struct LevelUpRow(bool Shown, string Increase, string Total, bool DailyLimit);

/// <summary>
/// The widget a new level plays over whatever screen is up: the old and the new level and the four limits that grew
/// (might points, fortress points, and the daily battle gold and crystals), each row hidden when its limit did not
/// change. It plays from a level change until the player continues (its button or the back key); the back key is
/// taken only while it plays. A second level change while it plays fills it in again.
/// </summary>
public sealed class LevelUpWidget : FluidLayout
{
    public const string TemplateName = "LevelUpWidget";
    public const int RowCount = 4;

    static readonly bool[] daily = [false, false, true, true];

    readonly Action onContinue;
    readonly FluidText?[] increase = new FluidText?[RowCount], total = new FluidText?[RowCount];
    readonly GameObject?[] rows = new GameObject?[RowCount], dailyMarks = new GameObject?[RowCount];
    FluidText? oldLevel, newLevel;
    Button? continueButton;

    public LevelUpWidget() => onContinue = OnClick;

    /// <summary>True from the start of a level-up until the player continues.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>How often a level-up finished.</summary>
    public int Completions { get; private set; }

    public string OldLevelText => oldLevel?.Text ?? string.Empty;

    public string NewLevelText => newLevel?.Text ?? string.Empty;

    public Button? ContinueButton => continueButton;

    public bool RowShown(int row) => row is >= 0 and < RowCount && rows[row] is { ActiveSelf: true };

    public string IncreaseText(int row) => row is >= 0 and < RowCount ? increase[row]?.Text ?? string.Empty : string.Empty;

    public string TotalText(int row) => row is >= 0 and < RowCount ? total[row]?.Text ?? string.Empty : string.Empty;

    public bool DailyShown(int row) => row is >= 0 and < RowCount && dailyMarks[row] is { ActiveSelf: true };

    /// <summary>Sent each time a level-up finishes.</summary>
    public event Action? LevelUpAnimationCompleted;

    /// <summary>
    /// Whether an update brings a level the player earned: the level changed and the experience grew with it. An
    /// update without the profile before it (the first one), with the level unchanged, or with a level set without
    /// experience (a profile put right elsewhere) plays nothing.
    /// </summary>
    public static bool Earned(PlayerProfile? previous, PlayerProfile? current) =>
        previous != null && current != null && previous.Level != current.Level && current.Xp > previous.Xp;

    /// <summary>Plays the level the update brings over the screen on top, when <see cref="Earned"/>.</summary>
    public static bool Consider(PlayerProfile? previous, PlayerProfile? current)
    {
        if (!Earned(previous, current) || GameMenu.Instance is not { } menu)
            return false;
        var widget = menu.GetLayout<LevelUpWidget>();
        widget.Play(previous!.Level, current!.Level);
        var dialogs = menu.GetStack(GameMenuLayoutCollectionID.Dialog);
        if (!dialogs.IsLayoutOnStack(widget))
            dialogs.PushLayout(widget, true, true);
        return true;
    }

    /// <summary>The four rows from the level set's rows of the old and the new level; a level the set lacks counts its limits as 0.</summary>
    public static LevelUpRow[] Rows(int fromLevel, int toLevel)
    {
        var levels = PlayerLevelProgressionDataFacade.Instance;
        int from = levels.Count > 0 ? levels.GetIndex(fromLevel) : -1, to = levels.Count > 0 ? levels.GetIndex(toLevel) : -1;
        int Value(int row, int stat) => row < 0 ? 0 : stat switch
        {
            0 => levels.GetMaxMightPoints(row),
            1 => levels.GetMaxFortressPoints(row),
            2 => levels.GetMaxBattleGoldPerDay(row),
            _ => levels.GetMaxBattleCrystalsPerDay(row),
        };

        var result = new LevelUpRow[RowCount];
        for (int i = 0; i < RowCount; i++)
            result[i] = Row(Value(from, i), Value(to, i), daily[i]);
        return result;
    }

    /// <summary>A row: shown only when the value changed, "+{difference}" and the new value.</summary>
    public static LevelUpRow Row(int oldValue, int newValue, bool dailyLimit) =>
        new(oldValue != newValue, "+" + (newValue - oldValue).ToString(CultureInfo.InvariantCulture), newValue.ToString(CultureInfo.InvariantCulture), dailyLimit);

    protected override void GatherViews()
    {
        var layout = new LevelUpWidgetLayout(GameObject);
        oldLevel = SocialViews.Text(layout.OldLevel);
        newLevel = SocialViews.Text(layout.NewLevel);
        continueButton = layout.Continue;
        (UiImage? Row, UiText? Increase, UiText? Total, UiImage? DailyLimit)[] stats =
        [
            (layout.StatMight, layout.StatMightIncrease, layout.StatMightTotal, layout.StatMightDailyLimit),
            (layout.StatFortress, layout.StatFortressIncrease, layout.StatFortressTotal, layout.StatFortressDailyLimit),
            (layout.StatGold, layout.StatGoldIncrease, layout.StatGoldTotal, layout.StatGoldDailyLimit),
            (layout.StatCrystals, layout.StatCrystalsIncrease, layout.StatCrystalsTotal, layout.StatCrystalsDailyLimit),
        ];
        for (int i = 0; i < RowCount; i++)
        {
            rows[i] = stats[i].Row?.GameObject;
            if (rows[i] == null)
                continue;
            increase[i] = SocialViews.Text(stats[i].Increase);
            total[i] = SocialViews.Text(stats[i].Total);
            dailyMarks[i] = stats[i].DailyLimit?.GameObject;
        }
    }

    protected override void InitViews()
    {
        SocialViews.LocalizeTexts(GameObject);
        continueButton?.OnClick.AddListener(onContinue);
    }

    protected override void DeinitViews() => continueButton?.OnClick.RemoveListener(onContinue);

    /// <summary>Fills the widget in for a change from <paramref name="from"/> to <paramref name="to"/> and starts it.</summary>
    public void Play(int from, int to)
    {
        oldLevel?.SetPlayerText(from.ToString(CultureInfo.InvariantCulture));
        newLevel?.SetPlayerText(to.ToString(CultureInfo.InvariantCulture));
        var values = Rows(from, to);
        for (int i = 0; i < RowCount; i++)
        {
            rows[i]?.SetActive(values[i].Shown);
            increase[i]?.SetPlayerText(values[i].Increase);
            total[i]?.SetPlayerText(values[i].Total);
            dailyMarks[i]?.SetActive(values[i].DailyLimit);
        }

        IsShowing = true;
    }

    /// <summary>Continues: the level-up finishes and the widget closes.</summary>
    public void OnClick()
    {
        if (IsShowing)
            OnLevelUpAnimComplete();
    }

    void OnLevelUpAnimComplete()
    {
        IsShowing = false;
        Completions++;
        if (GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Dialog) is { } dialogs && dialogs.IsLayoutOnStack(this))
            PopThisLayout();
        LevelUpAnimationCompleted?.Invoke();
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsShowing)
            return false;
        OnClick();
        return true;
    }
}
