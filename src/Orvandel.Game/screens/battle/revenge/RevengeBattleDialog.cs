using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvClient.UI.Social;

namespace ZorvClient.UI;

/// <summary>
/// Marks an avenged battle as no longer revengeable in the recent attacks, but only once its revenge battle has
/// really started (its battle is set up under that revenge id); a revenge that fails to find its opponent or is
/// left before leaves the log offering revenge again, as the service still allows it.
/// </summary>
public static class RevengeMarker
{
    static string? pending;
    static readonly Action onStarted = OnBattleStarted;
    static readonly Action onLeft = Drop;

    static RevengeMarker() => ProcessState.Register(() =>
    {
        Drop();
        StartedRevengeId = DefaultStartedRevengeId;
    });

    /// <summary>The revenge id of the battle being set up; the combat entry component's by default.</summary>
    public static Func<string?> StartedRevengeId { get; set; } = DefaultStartedRevengeId;

    static string? DefaultStartedRevengeId() => CombatEntryExitComponent.Instance?.RevengeBattleId;

    public static string? Pending => pending;

    /// <summary>Waits for the revenge battle of <paramref name="battleId"/> to start.</summary>
    public static void Expect(string battleId)
    {
        Drop();
        pending = battleId;
        CombatGameModeInitializedEvent.AddListener(onStarted);
        CombatExitEventAbortBattle.AddListener(onLeft);
    }

    static void OnBattleStarted()
    {
        var id = pending;
        if (id == null || StartedRevengeId() != id)
            return;
        Drop();
        MarkUsed(id);
    }

    /// <summary>The first recent attack of that id loses its revenge.</summary>
    public static void MarkUsed(string battleId)
    {
        var attacks = GameComponentFactory.Instance.GetComponent<RecentActivityComponent>()?.RecentAttacks;
        var battle = attacks?.Find(b => b.Id == battleId);
        if (battle != null)
            battle.Revengeable = false;
    }

    static void Drop()
    {
        pending = null;
        CombatGameModeInitializedEvent.RemoveListener(onStarted);
        CombatExitEventAbortBattle.RemoveListener(onLeft);
    }
}

/// <summary>
/// Starts a revenge attack on a player who attacked the local player and won: the attacker's avatar and name, the
/// hero portraits of the local player's current raid party with an edit button that opens the raid-party editor, an
/// attack button and a close button (the back key closes too). Attacking closes the dialog and hands the battle id to
/// the combat entry component, which asks the service for that opponent.
/// </summary>
public sealed class RevengeBattleDialog : FluidLayout
{
    public const string TemplateName = "RevengeBattleDialog";

    readonly Action onAttack, onExit;
    readonly EventHandler onPartyUpdated;
    Button? attackButton, exitButton;
    UiText? otherPlayerName;
    UiImage? otherPlayerAvatar;
    RaidPartyGroup? heroGroup;

    public RevengeBattleDialog()
    {
        onAttack = Attack;
        onExit = Exit;
        onPartyUpdated = (_, _) => heroGroup?.SetData();
    }

    public string BattleId { get; private set; } = string.Empty;

    public Button? AttackButton => attackButton;

    public Button? ExitButton => exitButton;

    public string OtherPlayerName => otherPlayerName?.Text ?? string.Empty;

    /// <summary>The attacker's avatar picture.</summary>
    public UiImage? OtherPlayerAvatar => otherPlayerAvatar;

    /// <summary>The current raid party's hero portraits with their edit button.</summary>
    public RaidPartyGroup? HeroGroup => heroGroup;

    protected override void GatherViews()
    {
    }

    protected override void InitViews()
    {
        var layout = new RevengeBattleDialogLayout(GameObject);
        attackButton = layout.AttackButton;
        exitButton = layout.ExitButton;
        otherPlayerName = layout.OtherPlayerName;
        otherPlayerAvatar = layout.OtherPlayerAvatar;
        if (layout.HeroGroup is { } holder)
            heroGroup = RaidPartyGroup.AttachTo(holder);
        SurrenderWidget.LocalizeTexts(GameObject);
        attackButton?.OnClick.AddListener(onAttack);
        exitButton?.OnClick.AddListener(onExit);
        heroGroup?.Init();
    }

    protected override void DeinitViews()
    {
        attackButton?.OnClick.RemoveListener(onAttack);
        exitButton?.OnClick.RemoveListener(onExit);
        heroGroup?.DeInit();
    }

    protected override void OnShowBegin()
    {
        EventManager.Instance.AddListener<RaidPartyUpdatedEvent>(onPartyUpdated);
        // The player comes back from the editor and the battle to the battle log the dialog was opened from.
        if (GameMenu.Instance?.GetLayout<FluidLayout>(GameMenu.PlayerProfileScreenName) is { IsInShownState: true } shown
            && shown.GameObject.ActiveInHierarchy && shown is IPlayerProfileScreen profile)
            profile.NextTab = ProfileTab.Log;
    }

    protected override void OnHideBegin() => EventManager.Instance?.RemoveListener<RaidPartyUpdatedEvent>(onPartyUpdated);

    public void SetData(BattleSummary battle)
    {
        ArgumentNullException.ThrowIfNull(battle);
        BattleId = battle.Id ?? string.Empty;
        if (otherPlayerName != null)
            otherPlayerName.Text = battle.Attacker?.PlayerName ?? string.Empty;
        SocialViews.SetAvatar(otherPlayerAvatar, ProfileRules.AvatarSprite(battle.Attacker?.AvatarId, static a => a));
        heroGroup?.SetData();
    }

    protected override bool OnBackButtonPressed()
    {
        Exit();
        return true;
    }

    /// <summary>Closes the dialog, committing raid-party edits made from it.</summary>
    public static void Exit()
    {
        var factory = GameComponentFactory.Instance;
        if (factory.HasComponent(typeof(GameModeBattleSetupState)))
            factory.DestroyComponent(typeof(GameModeBattleSetupState));
        GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Dialog).PopLayout(true, true);
    }

    /// <summary>Closes the dialog and starts the revenge battle; the log's entry loses its revenge once that battle has started.</summary>
    public void Attack()
    {
        Exit();
        if (BattleId.Length == 0)
            return;
        RevengeMarker.Expect(BattleId);
        CombatEntryEventStartRevengeBattle.SendMessage(BattleId);
    }
}
