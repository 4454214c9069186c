using System.Globalization;
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Social.Seasons;

/// <summary>
/// Every reward table of the running season in a window over the seasons screen: one block per league, one line per
/// prize group with its ranks, all its cards (legendary counted), its gold and crowns. Without a running season it
/// says so. Back (its button or Escape) closes it.
/// </summary>
public sealed class SeasonRewardsModalWindow : GameScreen
{
    public const string TemplateName = "SeasonRewardsModalWindow";
    public const string LineKey = "$SEASON_REWARDS_LINE";

    readonly Action onBack;
    Button? backButton;
    FluidText? tables;

    public SeasonRewardsModalWindow() => onBack = () => OnBackButtonPressed();

    public Button? BackButton => backButton;

    public string TablesText => tables?.Text ?? string.Empty;

    protected override void GatherViews()
    {
        var layout = new SeasonRewardsModalWindowLayout(GameObject);
        backButton = layout.Back;
        tables = SocialViews.Text(layout.Tables);
    }

    protected override void InitViews()
    {
        SocialViews.LocalizeTexts(GameObject);
        backButton?.OnClick.AddListener(onBack);
    }

    protected override void DeinitViews() => backButton?.OnClick.RemoveListener(onBack);

    protected override void OnShowBegin() => tables?.SetPlayerText(Tables(SeasonsScreen.CurrentSeason));

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        PopThisLayout();
        return true;
    }

    /// <summary>The tables of <paramref name="season"/>, league by league in league order, groups in the season's order.</summary>
    public static string Tables(Season? season)
    {
        if (season == null)
            return SocialViews.Localize(SeasonsScreen.NoSeasonKey);
        var lines = new List<string>();
        foreach (var league in season.PrizeData.OfType<RankGroupRewardConfig>().Select(g => g.League).Distinct().Order())
        {
            lines.Add(SeasonsScreen.LeagueDisplayName(league));
            foreach (var group in SeasonRules.GroupsOf(season.PrizeData, league))
                lines.Add(SocialViews.Format(LineKey, SeasonRules.RankText(group.LowRank, group.HighRank), SeasonRules.LineCards(group),
                    group.Gold.ToString(CultureInfo.InvariantCulture), group.Crowns.ToString(CultureInfo.InvariantCulture)));
        }

        return string.Join("\n", lines);
    }
}
