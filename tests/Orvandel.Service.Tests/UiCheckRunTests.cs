namespace Orvandel.Service.Tests;

/// <summary>
/// The interface check's own rules over the real layouts: the game's executable walks every screen headless at each
/// size and language, and the screens whose findings were mended report none of those kinds again.
/// </summary>
public sealed class UiCheckRunTests : IClassFixture<UiCheckRunTests.Run>
{
    /// <summary>One check of every screen, shared by the cases.</summary>
    public sealed class Run
    {
        public GameProcess Process { get; } = GameProcess.RunUiCheck();

        /// <summary>The table's rows as (screen, size, language, finding, element path).</summary>
        public List<string[]> Rows => Process.Output.Split('\n')
            .Select(line => line.Split(" | ").Select(c => c.Trim()).ToArray())
            .Where(c => c.Length >= 5 && c[0] != "screen" && (c[1].EndsWith("x720", StringComparison.Ordinal) || c[1].EndsWith("x600", StringComparison.Ordinal) || c[1].EndsWith("x1080", StringComparison.Ordinal)))
            .ToList();
    }

    readonly Run run;

    public UiCheckRunTests(Run run) => this.run = run;

    // Screens by the start of their name in the table (a screen and the dialogs and tabs it opens), each with a kind
    // of finding it must no longer show and the element path part where it was found.
    public static TheoryData<string, string, string> Mended => new()
    {
        { "YourFortressScreen", "MissingArt", "OptionsCanvas/SoundButton" },
        { "CombatResultsScreen", "MissingArt", "OptionsCanvas/SoundButton" },
        { "ChallengePortalSelectionScreen", "MissingArt", "OptionsCanvas/SoundButton" },
        { "YourFortressScreen", "TextTooSmall", "VaultTray" },
        { "BattleHUBScreen > BattleScreen", "RawText", "/Abilities/" },
        { "AttackPlanningScreen (GameModeAttackPlanningState) > BattleScreen", "RawText", "/Abilities/" },
        { "BattleHUBScreen > BattleScreen", "ControlTooSmall", "/Abilities/Ability" },
        { "AttackPlanningScreen (GameModeAttackPlanningState) > BattleScreen", "ControlTooSmall", "/Abilities/Ability" },
        { "KingdomsBattleScreenGlobal", "RawText", "/Party/" },
        { "CollectionsScreen", "TextCut", "CollectionsScreen(Clone)/Title" },
        { "DailyMissionScreen", "TextCut", "DailyMissionScreen(Clone)/" },
        { "KingdomMapScreen (GameModeKingdoms)", "TextCut", "KingdomsLogWidget/OpenLog" },
        { "KingdomMapScreen (GameModeKingdoms)", "TextOverControl", "KingdomsLogWidget/OpenLog" },
        { "KingdomMapScreen (GameModeKingdoms) > KingdomMapInventoryScreen", "TextCut", "PointsLabel" },
        { "KingdomMapScreen (GameModeKingdoms) > KingdomMapInventoryScreen", "TextOverControl", "EmptyHint" },
        { "KingdomsBattleScreenGlobal", "TextsOverlap", "HealAll" },
        { "GuildScreen > GuildWindow", "RawText", "QueryField" },
        { "ReplaySelectionScreen", "RawText", "Search" },
        { "BattleHUBScreen > CampaignMapScreen", "OutsideWindow", "MapPanel/Markers/" },
        { "EditFortressScreen", "OutsideWindow", "LockedAreasRoot/LockedArea" },
        { "EditFortressScreen", "MissingArt", "DeckRoot/BuildModeDeck" },
        { "BattleHUBScreen > BattleScreen", "TextTooSmall", "/Abilities/Ability" },
        { "AttackPlanningScreen (GameModeAttackPlanningState) > BattleScreen", "TextTooSmall", "/Abilities/Ability" },
        { "KingdomsBattleScreenGlobal", "TextTooSmall", "/Abilities/Ability" },
        { "KingdomsBattleScreenGlobal", "ControlTooSmall", "/Abilities/Ability" },
        { "AttackModeScreen", "TextTooSmall", "PlayerInfo/Squad/" },
        { "CollectionsScreen", "TextTooSmall", "CurrencyBar/" },
        { "CollectionsScreen", "TextTooSmall", "/Grid/Card" },
    };

    [Theory]
    [MemberData(nameof(Mended))]
    public void A_mended_screen_reports_none_of_the_mended_kind(string screen, string kind, string path)
    {
        Assert.True(run.Process.Output.Contains("judged ", StringComparison.Ordinal), run.Process.Describe());
        Assert.Contains(screen, run.Process.Output, StringComparison.Ordinal);
        var found = run.Rows.Where(c => c[0].StartsWith(screen, StringComparison.Ordinal) && c[3] == kind && c[4].Contains(path, StringComparison.Ordinal)).ToList();
        Assert.True(found.Count == 0, string.Join("\n", found.Select(c => string.Join(" | ", c))));
    }
}
