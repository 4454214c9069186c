using System.Globalization;
using ZorvCore.Backend;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// The screen after a battle, entered with the attack-results or the defence-results state. It shows both sides'
/// star requirements and which were met, the outcome, and the rewards the service paid for the battle after checking
/// it: they come with <see cref="CombatRewardsReceived"/>, or from the results state when they came first. A tap
/// anywhere (or the back key, which is still passed on) skips the reveal; on the completed screen it finishes the
/// battle once, which returns to the fortress. Once the outcome is presented the emoji widget joins the screen group
/// (where the outcome allows one), so the player can send an emoji with the battle's record; it leaves when the
/// screen hides.
/// </summary>
public sealed class CombatResultsScreen : GameScreen
{
    public const string TemplateName = "CombatResultsScreen";

    readonly Action<IReadOnlyList<Reward>> onRewards;
    readonly Action onTap, onFinished, onEmojiOffered;
    readonly EventHandler onProfileUpdated;
    Button? tapButton;
    bool listening;

    public CombatResultsScreen()
    {
        onRewards = r => Panel?.SetRewards(r);
        onTap = () => Panel?.SkipAnim();
        onFinished = CombatExitEventFinishBattle.SendMessage;
        onEmojiOffered = ShowEmoji;
        onProfileUpdated = (sender, _) =>
        {
            if (sender is ZorvCore.Backend.PlayerProfileUpdated updated)
                Panel?.OnPlayerProfileUpdated(updated.Previous, updated.Current);
        };
    }

    /// <summary>Where the screen's data come from when it shows; the running battle and its results state by default.</summary>
    public static Func<ResultsInput> Source { get; set; } = LiveInput;

    /// <summary>Whether a battle stands behind the screen; without one (the screen reached on its own) back leads home.</summary>
    public static Func<bool> BattleBehind { get; set; } = DefaultBattleBehind;

    static bool DefaultBattleBehind() => AttackModeScreen.BattleRunning;

    /// <summary>
    /// Tells the service, once per showing after an attack that is no campaign battle, that the questionnaire was not
    /// taken, while the profile lists no such feature (the feature name and its state); the backend client's by default.
    /// </summary>
    public static Action<string, bool> ChangeFeature { get; set; } = DefaultChangeFeature;

    static void DefaultChangeFeature(string feature, bool on) =>
        BackendManager.Instance?.Communicator?.ChangeFeatureStatus(feature, on, static _ => { });

    static CombatResultsScreen() => ProcessState.Register(() =>
    {
        Source = LiveInput;
        BattleBehind = DefaultBattleBehind;
        ChallengeBehind = DefaultChallengeBehind;
        ChangeFeature = DefaultChangeFeature;
    });

    public StarResults? Panel { get; private set; }

    public Button? TapButton => tapButton;

    protected override void GatherViews()
    {
        var layout = new CombatResultsScreenLayout(GameObject);
        tapButton = layout.ExitResultsButton;
        var attacker = layout.Attacker != null;
        var defender = layout.Defender != null;
        Panel = new StarResults(
            SideOf(attacker, layout.AttackerName, layout.AttackerLevel, layout.AttackerAvatar, layout.AttackerBanner,
                [(layout.AttackerRequirement1, layout.AttackerRequirement1Text, layout.AttackerStar1),
                 (layout.AttackerRequirement2, layout.AttackerRequirement2Text, layout.AttackerStar2),
                 (layout.AttackerRequirement3, layout.AttackerRequirement3Text, layout.AttackerStar3)]),
            SideOf(defender, layout.DefenderName, layout.DefenderLevel, layout.DefenderAvatar, layout.DefenderBanner,
                [(layout.DefenderRequirement1, layout.DefenderRequirement1Text, layout.DefenderStar1),
                 (layout.DefenderRequirement2, layout.DefenderRequirement2Text, layout.DefenderStar2),
                 (layout.DefenderRequirement3, layout.DefenderRequirement3Text, layout.DefenderStar3)]),
            new StarResults.RewardGroup(Line(layout.WinGroupCrystal, layout.WinGroupCrystalIcon, layout.WinGroupCrystalCount),
                Line(layout.WinGroupGold, layout.WinGroupGoldIcon, layout.WinGroupGoldCount),
                Line(layout.WinGroupMedal, layout.WinGroupMedalIcon, layout.WinGroupMedalCount),
                Line(layout.WinGroupVictoryPoint, layout.WinGroupVictoryPointIcon, layout.WinGroupVictoryPointCount),
                Line(layout.WinGroupPep, layout.WinGroupPepIcon, layout.WinGroupPepCount),
                Line(layout.Cards, layout.CardsIcon, layout.CardsCount),
                Line(layout.Crowns, layout.CrownsIcon, layout.CrownsCount),
                Line(layout.WinGroupDailyMission, layout.WinGroupDailyMissionIcon, layout.WinGroupDailyMissionCount)),
            // Only the win pays cards and crowns: the loss and tie groups have no such lines.
            new StarResults.RewardGroup(Line(layout.LossGroupCrystal, layout.LossGroupCrystalIcon, layout.LossGroupCrystalCount),
                Line(layout.LossGroupGold, layout.LossGroupGoldIcon, layout.LossGroupGoldCount),
                Line(layout.LossGroupMedal, layout.LossGroupMedalIcon, layout.LossGroupMedalCount),
                Line(layout.LossGroupVictoryPoint, layout.LossGroupVictoryPointIcon, layout.LossGroupVictoryPointCount),
                Line(layout.LossGroupPep, layout.LossGroupPepIcon, layout.LossGroupPepCount), null, null,
                Line(layout.LossGroupDailyMission, layout.LossGroupDailyMissionIcon, layout.LossGroupDailyMissionCount)),
            new StarResults.RewardGroup(Line(layout.TieGroupCrystal, layout.TieGroupCrystalIcon, layout.TieGroupCrystalCount),
                Line(layout.TieGroupGold, layout.TieGroupGoldIcon, layout.TieGroupGoldCount),
                Line(layout.TieGroupMedal, layout.TieGroupMedalIcon, layout.TieGroupMedalCount),
                Line(layout.TieGroupVictoryPoint, layout.TieGroupVictoryPointIcon, layout.TieGroupVictoryPointCount),
                Line(layout.TieGroupPep, layout.TieGroupPepIcon, layout.TieGroupPepCount), null, null,
                Line(layout.TieGroupDailyMission, layout.TieGroupDailyMissionIcon, layout.TieGroupDailyMissionCount)),
            Line(layout.VaultItem, layout.VaultItemIcon, layout.VaultItemCount),
            layout.Status)
        {
            OutcomeText = layout.Outcome,
        };

        // A side's requirement lines, in order up to the first the layout lacks, each with its star.
        static StarResults.Side SideOf(bool present, UiText? name, UiText? level, UiImage? avatar, UiImage? banner,
            (GameObject? Line, UiText? Text, UiImage? Star)[] lines)
        {
            if (!present)
                return new StarResults.Side(null, null, [], [], [], null, null);
            var requirements = new List<RequirementWidget>();
            var containers = new List<GameObject?>();
            var stars = new List<UiImage?>();
            foreach (var (line, text, star) in lines)
            {
                if (line == null)
                    break;
                requirements.Add(new RequirementWidget(line, text));
                containers.Add(line);
                stars.Add(star);
            }

            return new StarResults.Side(name, level, [.. requirements], [.. stars], [.. containers], avatar, banner);
        }

        static CombatReward? Line(GameObject? node, UiImage? icon, UiText? count) => node != null ? new CombatReward(node, icon, count) : null;
    }

    protected override void InitViews()
    {
        SurrenderWidget.LocalizeTexts(GameObject);
        tapButton?.OnClick.AddListener(onTap);
        if (Panel != null)
        {
            Panel.Finished += onFinished;
            Panel.EmojiOffered += onEmojiOffered;
        }
    }

    protected override void DeinitViews()
    {
        tapButton?.OnClick.RemoveListener(onTap);
        if (Panel != null)
        {
            Panel.Finished -= onFinished;
            Panel.EmojiOffered -= onEmojiOffered;
        }
    }

    /// <summary>The emoji widget shown beside the screen (in the Screen group), once per showing.</summary>
    public EmojiWidget? Emoji { get; private set; }

    void ShowEmoji()
    {
        if (Emoji != null || (!IsInShownState && !IsInShowingTransition) || GameMenu.Instance is not { } menu)
            return;
        Emoji = menu.GetLayout<EmojiWidget>();
        menu.GetGroup(GameMenuLayoutCollectionID.Screen).AddLayoutToGroup(Emoji);
        // The widget stayed placed from the battle screen, below this screen and its full-screen tap: bring it above.
        if (ReferenceEquals(Emoji.GameObject.Parent, GameObject.Parent))
            Emoji.Transform.SetAsLastSibling();
    }

    void HideEmoji()
    {
        if (Emoji == null)
            return;
        GameMenu.Instance?.GetGroup(GameMenuLayoutCollectionID.Screen).RemoveLayoutFromGroup(Emoji);
        Emoji = null;
    }

    protected override void OnShowBegin()
    {
        if (tapButton != null)
            tapButton.Interactable = true;
        if (!listening)
        {
            CombatRewardsReceived.AddListener(onRewards);
            EventManager.Instance.AddListener<ZorvCore.Backend.PlayerProfileUpdated>(onProfileUpdated);
            listening = true;
        }

        var input = Source();
        Panel?.Show(input);
        ShowChallengeResults();
        if (input.Category == CombatStateContainer.Category.Attack && !input.Campaign
            && LocalPlayer.Instance?.Profile is { } profile && !profile.Features.Exists(f => f?.Name == Features.Questionnaire))
            ChangeFeature(Features.Questionnaire, false);
    }

    /// <summary>The day's challenge's defence shows its own result panel above this screen, on the dialog stack.</summary>
    public static Func<bool> ChallengeBehind { get; set; } = DefaultChallengeBehind;

    static bool DefaultChallengeBehind() => Challenges.ChallengeRules.ChallengeDefenceBehind();

    void ShowChallengeResults()
    {
        if (!ChallengeBehind() || GameMenu.Instance is not { } menu)
            return;
        var dialogs = menu.GetStack(GameMenuLayoutCollectionID.Dialog);
        if (menu.IsRegisteredAs(dialogs.TopLayout, GameMenu.ChallengeResultsName))
            return;
        dialogs.PushLayout(menu.GetLayout<BrenkCommon.Client.UI.FluidLayout>(GameMenu.ChallengeResultsName), true, true);
    }

    protected override void OnHideEnd()
    {
        if (listening)
        {
            CombatRewardsReceived.RemoveListener(onRewards);
            EventManager.Instance.RemoveListener<ZorvCore.Backend.PlayerProfileUpdated>(onProfileUpdated);
            listening = false;
        }

        if (KingdomsStateContainer.Instance is { } kingdoms)
            kingdoms.AttackType = KingdomAttackType.None;
        Panel?.Hide();
        HideEmoji();
        // The challenge's panel belongs to these results: it does not outlive them.
        if (GameMenu.Instance is { } menu && menu.GetStack(GameMenuLayoutCollectionID.Dialog) is { } dialogs
            && menu.IsRegisteredAs(dialogs.TopLayout, GameMenu.ChallengeResultsName))
            dialogs.PopLayout(true, true);
    }

    /// <summary>The back key skips like a tap and is passed on; with no battle behind the screen it leads to the fortress.</summary>
    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        if (!BattleBehind())
        {
            AttackModeScreen.RequestState(typeof(ZorvCore.GameModes.GameModeYourFortressState));
            return true;
        }

        Panel?.SkipAnim();
        return false;
    }

    protected override void OnUpdate()
    {
        if (IsInShownState || IsInShowingTransition)
            Panel?.Update(Time.DeltaTime);
    }

    /// <summary>A side's level as the profile shows it ("Level 3"), not a bare number under the name.</summary>
    public static string LevelLine(int level) =>
        ZorvClient.UI.Social.SocialViews.Format(ZorvClient.UI.Social.ProfileRules.LevelKey, level);

    /// <summary>The data of the battle just ended, read from the simulation, both players and the results state.</summary>
    public static ResultsInput LiveInput()
    {
        var results = CombatSimDriver.Current?.VictoryConditions?.CombatResults ?? new CombatResults();
        var metadata = CombatMetadataComponent.Instance;
        var category = CombatStateContainer.CategoryType;
        var kingdoms = KingdomsStateContainer.Instance;
        bool kingdom = kingdoms is { IsInKingdoms: true } && string.IsNullOrEmpty(CombatEntryExitComponent.Instance?.RevengeBattleId);
        var attacker = AttackingPlayer.Instance?.Profile;
        var defender = DefendingPlayer.Instance?.Profile;
        var local = LocalPlayer.Instance?.Profile;
        var combatType = AttackModeScreen.CurrentCombatType();
        bool defensive = combatType is CombatType.Challenge or CombatType.DefenseCampaign
            || (combatType == CombatType.Replay && local != null && defender?.PlayerId == local.PlayerId)
            || category == CombatStateContainer.Category.Defense;

        var killed = new List<string>();
        foreach (var id in results.HeroesKilled)
            killed.Add(CombatPlayerInfo.CardName(id));
        var squad = new List<string>();
        if (attacker != null && (uint)attacker.ActiveRaidPartyIndex < (uint)attacker.RaidParties.Count)
        {
            foreach (var card in attacker.RaidParties[attacker.ActiveRaidPartyIndex].Cards)
            {
                if (card != null && CombatPlayerInfo.CardName(card.CardId) is { Length: > 0 } name)
                    squad.Add(name);
            }
        }

        int maxGold = int.MaxValue, maxCrystals = int.MaxValue, maxPep = int.MaxValue, hideBelow = 0;
        var levels = PlayerLevelProgressionDataFacade.Instance;
        int row = local == null ? -1 : levels.GetIndex(local.Level);
        if (row >= 0)
        {
            maxGold = levels.GetMaxBattleGoldPerDay(row);
            maxCrystals = levels.GetMaxBattleCrystalsPerDay(row);
            maxPep = levels.GetMaxBattlePEPPerDay(row);
        }

        hideBelow = UnlocksTuningFacade.Instance.GetIntValue(UnlocksTuningFacade.HideJuicingBelowLevel);

        var factory = GameComponentFactory.Instance;
        ICombatResultsState? state = category == CombatStateContainer.Category.Attack
            ? factory.GetComponent<GameModeAttackResultsState>()
            : factory.GetComponent<GameModeDefenseResultsState>();

        return new ResultsInput
        {
            Results = results,
            Category = category,
            Kingdom = kingdom,
            KingdomAttackType = kingdoms?.AttackType ?? KingdomAttackType.None,
            Defensive = defensive,
            Campaign = metadata?.IsCampaign ?? false,
            AttackerName = attacker?.PlayerName ?? string.Empty,
            AttackerLevel = attacker == null ? string.Empty : LevelLine(attacker.Level),
            DefenderName = defender?.PlayerName ?? string.Empty,
            DefenderLevel = defender == null ? string.Empty : LevelLine(defender.Level),
            AttackerAvatar = ZorvClient.UI.Social.ProfileRules.AvatarSprite(attacker?.Avatar, static a => a),
            DefenderAvatar = ZorvClient.UI.Social.ProfileRules.AvatarSprite(defender?.Avatar, static a => a),
            KilledHeroes = killed,
            SquadHeroes = squad,
            AttackerRequirements =
            [
                AttackModeScreen.Format("$TEXT_PLAYER_STAR_REQUIREMENT", CombatPlayerInfo.Tuning("attackerStarDestructionPercentage1")),
                AttackModeScreen.Format("$TEXT_PLAYER_STAR_REQUIREMENT", CombatPlayerInfo.Tuning("attackerStarDestructionPercentage2")),
                SurrenderWidget.Localize("$TEXT_THRONE_DESTROYED"),
            ],
            DefenderFormat = SurrenderWidget.Localize("$TEXT_DEFENDER_STAR_REQUIREMENT"),
            LockedText = SurrenderWidget.Localize(ResultsRules.LockedKey),
            PlayerLevel = local?.Level ?? 0,
            HideJuicingBelowLevel = hideBelow,
            Today = local?.DailyAccumulators,
            MaxGold = maxGold,
            MaxCrystals = maxCrystals,
            MaxPep = maxPep,
            RewardsAlready = state is { HasReceivedRewards: true } ? state.Rewards : null,
            Refusal = state is GameModeAttackResultsState attack ? () => attack.ReportError : null,
        };
    }
}
