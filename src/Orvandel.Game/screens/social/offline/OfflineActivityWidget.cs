using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.UI.Offline;
using ZorvClient.UI.Social;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// The summary a returning player sees over the fortress view: the attacks suffered while away (each an activity log
/// row with its replay), what they cost or brought in gold, crystals and medals, the heroes knocked out and the
/// defender bonus, the vaults ready to open, the day's new missions and pending guild invitations, each with its way
/// there, and the shield time left. It shows once per batch of offline activity: closing it (its button or Escape)
/// ends the batch. With nothing to show but while-you-were-away changes it closes at once.
/// </summary>
public sealed class OfflineActivityWidget : GameScreen
{
    public const string TemplateName = "OfflineActivityWidget";

    static bool showing;

    static OfflineActivityWidget() => ProcessState.Register(() =>
    {
        showing = false;
        ServerNow = DefaultServerNow;
    });

    readonly Action onClose, onMissions, onVaults, onGuild;
    readonly List<ActivityLogItem> rows = [];
    GameObject? list, rowTemplate, vaultsItem, missionsItem, guildItem, shieldItem, koItem, totalsItem;
    FluidText? goldText, crystalsText, medalsText, koText, bonusText, vaultsText, shieldText;
    Button? closeButton, missionsButton, vaultsButton, guildButton;
    bool closeAtOnce;

    public OfflineActivityWidget()
    {
        onClose = Close;
        onMissions = () => { Close(); GameModeStateMachineContainer.SetNextState(typeof(States.GameModeMissionsState)); };
        onVaults = OpenVault;
        onGuild = () => { Close(); GameModeStateMachineContainer.SetNextState(typeof(States.GameModeGuildState)); };
    }

    public IReadOnlyList<ActivityLogItem> Rows => rows;

    public string GoldText => Shown(goldText);

    public string CrystalsText => Shown(crystalsText);

    public string MedalsText => Shown(medalsText);

    public string KnockOutText => koItem is { ActiveSelf: true } ? koText?.Text ?? string.Empty : string.Empty;

    public bool VaultsShown => vaultsItem is { ActiveSelf: true };

    public bool MissionsShown => missionsItem is { ActiveSelf: true };

    public bool ShieldShown => shieldItem is { ActiveSelf: true };

    public Button? CloseButton => closeButton;

    public Button? MissionsButton => missionsButton;

    /// <summary>The server-adjusted clock the new-missions test reads.</summary>
    public static Func<DateTime> ServerNow { get; set; } = DefaultServerNow;

    static DateTime DefaultServerNow() => BackendManager.UtcNowServerAdjusted;

    static string Shown(FluidText? text) => text is { GameObject.ActiveSelf: true } ? text.Text : string.Empty;

    /// <summary>
    /// Shows the summary over the home screen when offline activity waits to be shown (once per batch); true when
    /// it was pushed.
    /// </summary>
    public static bool ShowIfPending()
    {
        if (showing || GameMenu.Instance is not { } menu || GameComponentFactory.Instance.GetComponent<RecentActivityComponent>() is not { } activity)
            return false;
        if ((activity.RecentAttacks?.Count ?? 0) == 0 && (activity.WYWAEvents?.Count ?? 0) == 0)
            return false;
        showing = true;
        var widget = menu.GetLayout<OfflineActivityWidget>();
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(widget, true, true);
        return true;
    }

    protected override void GatherViews()
    {
        list = GameObject.FindDescendant("AttackLines");
        rowTemplate = GameObject.FindDescendant(ActivityLogItem.TemplateName);
        rowTemplate?.SetActive(false);
        vaultsItem = GameObject.FindDescendant("VaultsItem");
        missionsItem = GameObject.FindDescendant("MissionsItem");
        guildItem = GameObject.FindDescendant("GuildItem");
        shieldItem = GameObject.FindDescendant("ShieldItem");
        koItem = GameObject.FindDescendant("KoItem");
        totalsItem = GameObject.FindDescendant("Totals");
        goldText = SocialViews.Text(GameObject, "GoldDelta");
        crystalsText = SocialViews.Text(GameObject, "CrystalsDelta");
        medalsText = SocialViews.Text(GameObject, "MedalsDelta");
        koText = SocialViews.Text(GameObject, "KoTotal");
        bonusText = SocialViews.Text(GameObject, "DefenderBonus");
        vaultsText = SocialViews.Text(GameObject, "VaultsLabel");
        shieldText = SocialViews.Text(GameObject, "ShieldTimer");
        closeButton = SocialViews.ButtonAt(GameObject, "Close");
        missionsButton = SocialViews.ButtonAt(GameObject, "MissionsButton");
        vaultsButton = SocialViews.ButtonAt(GameObject, "VaultsButton");
        guildButton = SocialViews.ButtonAt(GameObject, "GuildButton");
    }

    protected override void InitViews()
    {
        SocialViews.LocalizeTexts(GameObject);
        closeButton?.OnClick.AddListener(onClose);
        missionsButton?.OnClick.AddListener(onMissions);
        vaultsButton?.OnClick.AddListener(onVaults);
        guildButton?.OnClick.AddListener(onGuild);
    }

    protected override void DeinitViews()
    {
        closeButton?.OnClick.RemoveListener(onClose);
        missionsButton?.OnClick.RemoveListener(onMissions);
        vaultsButton?.OnClick.RemoveListener(onVaults);
        guildButton?.OnClick.RemoveListener(onGuild);
        ClearRows();
    }

    protected override void OnShowBegin()
    {
        base.OnShowBegin();
        var activity = GameComponentFactory.Instance.GetComponent<RecentActivityComponent>();
        var profile = LocalPlayer.Instance?.Profile;
        var attacks = activity?.RecentAttacks ?? [];
        Fill(attacks, profile);
        // NOTE: with nothing to show the summary leaves on its first shown frame, not inside the show itself.
        closeAtOnce = OfflineSummaryRules.NothingToShow(rows.Count, VaultsShown, MissionsShown, guildItem is { ActiveSelf: true });
    }

    /// <summary>True once the summary found nothing to show and leaves.</summary>
    public bool ClosingAtOnce => closeAtOnce;

    protected override void OnLateUpdate()
    {
        if (closeAtOnce && IsInShownState)
        {
            closeAtOnce = false;
            Close();
        }
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        Close();
        return true;
    }

    void Fill(IReadOnlyList<BattleSummary> attacks, PlayerProfile? profile)
    {
        ClearRows();
        if (rowTemplate != null && list != null)
        {
            foreach (var battle in attacks)
            {
                if (battle == null)
                    continue;
                var copy = GameObject.Instantiate(rowTemplate, list.Transform, keepWorldPlacement: false);
                copy.Name = ActivityLogItem.TemplateName + "(Clone)";
                copy.SetActive(true);
                var row = new ActivityLogItem(copy);
                row.SetData(battle);
                rows.Add(row);
            }
        }

        var totals = OfflineSummaryRules.Sum(attacks);
        koItem?.SetActive(totals.AnyKnockOut);
        if (koText != null)
            koText.Text = SocialViews.Format("$LOG_DESCRIPTION_KOED_HEROES", totals.KnockedOut);
        if (bonusText != null)
            bonusText.Text = SocialViews.Format("$OFFLINE_DEFENDER_BONUS", totals.DefenderBonus);
        totalsItem?.SetActive(totals.Gold != 0 || totals.Crystals != 0 || totals.Medals != 0);
        Delta(goldText, totals.Gold, "$OFFLINE_GOLD_GAINED", "$OFFLINE_GOLD_LOST");
        Delta(crystalsText, totals.Crystals, "$OFFLINE_CRYSTALS_GAINED", "$OFFLINE_CRYSTALS_LOST");
        Delta(medalsText, totals.Medals, "$OFFLINE_MEDALS_GAINED", "$OFFLINE_MEDALS_LOST");

        var tiers = OfflineSummaryRules.ReadyVaultTiers(profile);
        vaultsItem?.SetActive(tiers.Count > 0);
        if (vaultsText != null)
            vaultsText.Text = SocialViews.Format("$LOG_DESCRIPTION_UNLOCKED_VAULTS", tiers.Count);
        missionsItem?.SetActive(OfflineSummaryRules.HasNewMissions(profile, ServerNow()));
        guildItem?.SetActive(profile?.GuildInvites is { Count: > 0 });
        var shield = YourFortressScreen.CalcRemainingShieldTime();
        shieldItem?.SetActive(shield > TimeSpan.Zero);
        if (shieldText != null && shield > TimeSpan.Zero)
            shieldText.Text = YourFortressScreen.FormatTimer(shield);
    }

    static void Delta(FluidText? text, int total, string gained, string lost)
    {
        if (text == null)
            return;
        var shown = OfflineSummaryRules.Delta(total, gained, lost);
        text.GameObject.SetActive(shown != null);
        if (shown is { } delta)
            text.Text = SocialViews.Format(delta.Key, delta.Amount);
    }

    void OpenVault()
    {
        var vault = LocalPlayer.Instance?.Profile?.Vaults?.FirstOrDefault(v => v != null && v.Type != (int)VaultType.Store && v.State is 3 or 4);
        Close();
        if (vault == null || GameMenu.Instance is not { } menu)
            return;
        var screen = menu.GetLayout<VaultRewardsScreen>();
        screen.SetData(vault);
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(screen, true, true);
    }

    /// <summary>Ends the batch of offline activity (it shows once) and leaves the summary.</summary>
    public void Close()
    {
        GameComponentFactory.Instance.DestroyComponent<RecentActivityComponent>();
        showing = false;
        var stack = GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen);
        if (stack != null && stack.TopLayout == this)
            stack.PopLayout(true, true);
    }

    void ClearRows()
    {
        foreach (var row in rows)
        {
            row.Release();
            row.Root.DestroyNow();
        }

        rows.Clear();
    }
}
