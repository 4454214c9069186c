using System.Globalization;
using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend.Model;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>The portals of the defending fortress the attack may enter by.</summary>
public interface IPlanningPortals
{
    int Count { get; }

    bool Enabled(int index);

    /// <summary>The selected portal's index, -1 for none; setting it selects that portal.</summary>
    int Selected { get; set; }
}

/// <summary>The portals the running battle registered.</summary>
sealed class RegisterPortals : IPlanningPortals
{
    static PortalPlacementRegister? Register => PortalPlacementRegister.Instance;

    public int Count => Register?.Count ?? 0;

    public bool Enabled(int index) => Register?.PortalByIndex(index)?.Enabled ?? false;

    public int Selected
    {
        get => Register?.SelectedPortalIndex ?? -1;
        set
        {
            if (Register is { } register)
                register.SelectedPortalIndex = value;
        }
    }
}

/// <summary>The planning screen's rules that need no view.</summary>
public static class PlanningRules
{
    /// <summary>A fortress attack in the kingdoms wins half the loot, rounded toward zero.</summary>
    public static (int Gold, int Crystals) KingdomShare(int gold, int crystals, bool kingdomFortress) =>
        kingdomFortress ? (gold / 2, crystals / 2) : (gold, crystals);

    /// <summary>
    /// The mulligan is skipped without an attacker, and otherwise exactly when the attacker's current raid party is
    /// not full (a party short of cards has nothing to choose among).
    /// </summary>
    public static bool SkipMulligan(bool attackerExists, bool partyFull) => !attackerExists || !partyFull;

    /// <summary>The loot the attacker can win from the defender: harvesters and storage, limited by what the attacker may still take.</summary>
    public static (int Gold, int Crystals) Loot(PlayerProfile? defender, PlayerProfile? attacker, bool kingdomFortress)
    {
        int gold = 0, crystals = 0;
        if (defender != null)
        {
            CoreUtilities.GetRaidableHavesterValues(defender, ref gold, ref crystals);
            CoreUtilities.GetStorageValues(defender, ref gold, ref crystals);
        }

        if (attacker != null)
        {
            CoreUtilities.LimitRaidValues(attacker, ref gold, ref crystals);
            CoreUtilities.LimitCampaignValues(attacker, ref gold, ref crystals);
        }

        return KingdomShare(gold, crystals, kingdomFortress);
    }
}

/// <summary>
/// The pause between finding an opponent and loading the battle: who attacks whom with the service's opponent, the
/// loot the attack can win, one toggle per portal of the defending fortress (a disabled portal's greyed and not
/// offered, toggles beyond the portals hidden), and a countdown from "preAttackTimer". At zero, or with the start
/// button (offered once the battle is set up), it asks for the raid's load, once. The back key or the surrender
/// button asks to surrender; confirming ends the battle as a surrender with the replay marked invalid.
/// </summary>
public sealed class AttackPlanningScreen : GameScreen
{
    public const string TemplateName = "AttackPlanningScreen";

    readonly List<Toggle> toggles = [];
    readonly List<Action<bool>> toggleHandlers = [];

    // The defender's rooms' overlays and the presses on them: a tap selects a room (its panel describes it).
    readonly RoomOverlayPool overlays = new();
    readonly FortressPicker picker = new(sendTouchHold: false);
    readonly Action onStart, onSurrender, onDialogCancel, onDialogConfirm, onBattleReady, onEdit;
    readonly Action<IPortal?> onPortalSelected;
    Button? startButton, surrenderButton, editButton;
    UiText? timer, attackerName, attackerLevel, defenderName, defenderLevel, defenderMedals, gold, crystals, fortressName;
    GameObject? crystalLine, lootPanel, medalGroup, outpostGoals, crystalObjective, goldObjective, gateKeeperGoal;
    UiText? outpostGoalsText, crystalObjectiveCount, goldObjectiveCount, gateKeeperHealth;
    UiImage? gateKeeperHealthBar;
    UiImage? attackerAvatar, defenderAvatar;
    readonly List<SquadHeroHudItem> squad = [];
    float phaseEndTime;
    int lastShown = -1;
    bool timerActive, nextRequested, dialogOpen, listening;

    public AttackPlanningScreen()
    {
        onStart = GoToNextState;
        onSurrender = OnSurrenderButtonClicked;
        onDialogCancel = CloseDialog;
        onDialogConfirm = OnSurrenderConfirmationClicked;
        onBattleReady = () => startButton?.GameObject.SetActive(true);
        onEdit = OpenEditor;
        onPortalSelected = _ => ShowSelectedPortal();
    }

    public static Func<IPlanningPortals> Portals { get; set; } = DefaultPortals;

    /// <summary>The objectives of the outpost raided; the running simulation's by default.</summary>
    public static Func<IKingdomObjectives> Objectives { get; set; } = DefaultObjectives;

    static IKingdomObjectives DefaultObjectives() => SimulationObjectives.Instance;

    /// <summary>The countdown's seconds; the game tuning's "preAttackTimer" by default, 0 for none.</summary>
    public static Func<int> TimerSeconds { get; set; } = DefaultTimer;

    /// <summary>Whether the battle is set up (its combat game mode exists).</summary>
    public static Func<bool> BattleReady { get; set; } = DefaultBattleReady;

    static IPlanningPortals DefaultPortals() => new RegisterPortals();

    static int DefaultTimer() => Math.Max(0, CombatPlayerInfo.Tuning("preAttackTimer"));

    static bool DefaultBattleReady() => GameModeCombatBaseState.Instance?.GameMode != null;

    /// <summary>Whether a battle stands behind the screen; without one (the screen reached on its own) back leads home.</summary>
    public static Func<bool> BattleBehind { get; set; } = DefaultBattleBehind;

    static bool DefaultBattleBehind() => AttackModeScreen.BattleRunning;

    static AttackPlanningScreen() => ProcessState.Register(() =>
    {
        BattleBehind = DefaultBattleBehind;
        Portals = DefaultPortals;
        Objectives = DefaultObjectives;
        TimerSeconds = DefaultTimer;
        BattleReady = DefaultBattleReady;
    });

    public IReadOnlyList<Toggle> PortalToggles => toggles;

    public Button? StartButton => startButton;

    public Button? SurrenderButton => surrenderButton;

    public Button? EditPartyButton => editButton;

    /// <summary>When the countdown ends, in engine seconds.</summary>
    public float PhaseEndTime => phaseEndTime;

    public string TimerShown => timer?.Text ?? string.Empty;

    public string GoldShown => gold?.Text ?? string.Empty;

    public string CrystalsShown => crystals?.Text ?? string.Empty;

    public string DefenderShown => defenderName?.Text ?? string.Empty;

    /// <summary>
    /// The objective shown: which panels are up (the loot, the outpost's objective, the gatekeeper's health), the
    /// objective sentence, the crystal and gold counters ("" while hidden), the gatekeeper's health and its bar's fill.
    /// </summary>
    public (bool Loot, bool Outpost, bool GateKeeper, string Sentence, string Crystals, string Gold, string Health, float Fill) ObjectiveShown =>
        (lootPanel?.ActiveSelf ?? false, outpostGoals?.ActiveSelf ?? false, gateKeeperGoal?.ActiveSelf ?? false,
            outpostGoalsText?.Text ?? string.Empty,
            crystalObjective is { ActiveSelf: true } ? crystalObjectiveCount?.Text ?? string.Empty : string.Empty,
            goldObjective is { ActiveSelf: true } ? goldObjectiveCount?.Text ?? string.Empty : string.Empty,
            gateKeeperGoal is { ActiveSelf: true } ? gateKeeperHealth?.Text ?? string.Empty : string.Empty,
            gateKeeperHealthBar?.FillAmount ?? 0f);

    /// <summary>The pictures of the attacker's and the defender's avatars ("" without one).</summary>
    public (string Attacker, string Defender) AvatarsShown => (attackerAvatar?.Sprite?.Name ?? string.Empty, defenderAvatar?.Sprite?.Name ?? string.Empty);

    protected override void GatherViews()
    {
        var layout = new AttackPlanningScreenLayout(GameObject);
        startButton = layout.StartButton;
        surrenderButton = layout.SurrenderButton;
        editButton = layout.EditPartyButton;
        timer = layout.Timer;
        attackerName = layout.AttackerName;
        attackerLevel = layout.AttackerLevel;
        defenderName = layout.DefenderName;
        defenderLevel = layout.DefenderLevel;
        defenderMedals = layout.DefenderMedals;
        fortressName = layout.FortressName;
        gold = layout.GoldCount;
        crystals = layout.CrystalCount;
        crystalLine = layout.CrystalLoot;
        lootPanel = layout.Loot?.GameObject;
        medalGroup = layout.DefenderMedalGroup;
        outpostGoals = layout.OutpostGoals?.GameObject;
        outpostGoalsText = layout.OutpostGoalsText;
        crystalObjective = layout.CrystalObjective;
        crystalObjectiveCount = layout.CrystalObjectiveCount;
        goldObjective = layout.GoldObjective;
        goldObjectiveCount = layout.GoldObjectiveCount;
        gateKeeperGoal = layout.GateKeeperGoal?.GameObject;
        gateKeeperHealth = layout.GateKeeperHealthText;
        gateKeeperHealthBar = layout.GateKeeperHealthBar;
        attackerAvatar = layout.AttackerAvatar;
        defenderAvatar = layout.DefenderAvatar;
        squad.Clear();
        squad.AddRange(SquadHeroHudItem.Squad(
            layout.Hero0 is { } hero0 ? new AttackPlanningScreenLayout.Hero0Part(hero0.GameObject) : null,
            layout.Hero1 is { } hero1 ? new AttackPlanningScreenLayout.Hero1Part(hero1.GameObject) : null,
            layout.Hero2 is { } hero2 ? new AttackPlanningScreenLayout.Hero2Part(hero2.GameObject) : null,
            layout.Hero3 is { } hero3 ? new AttackPlanningScreenLayout.Hero3Part(hero3.GameObject) : null));
        var portalsNode = layout.Portals;
        var group = portalsNode == null ? null : portalsNode.GetComponent<ToggleGroup>() ?? portalsNode.AddComponent<ToggleGroup>();
        foreach (var (toggle, check, _) in PortalNodes(layout))
        {
            if (toggle == null)
                continue;
            toggle.Graphic = check;
            if (group != null)
                toggle.Group = group;
            toggles.Add(toggle);
        }
    }

    /// <summary>The portal toggles in order, each with its check mark and label.</summary>
    static (Toggle? Toggle, UiImage? Check, UiText? Label)[] PortalNodes(AttackPlanningScreenLayout layout) =>
    [
        (layout.Portal1, layout.Portal1Check, layout.Portal1Label),
        (layout.Portal2, layout.Portal2Check, layout.Portal2Label),
        (layout.Portal3, layout.Portal3Check, layout.Portal3Label),
        (layout.Portal4, layout.Portal4Check, layout.Portal4Label),
        (layout.Portal5, layout.Portal5Check, layout.Portal5Label),
    ];

    protected override void InitViews()
    {
        SurrenderWidget.LocalizeTexts(GameObject);
        startButton?.OnClick.AddListener(onStart);
        surrenderButton?.OnClick.AddListener(onSurrender);
        editButton?.OnClick.AddListener(onEdit);
        var portals = PortalNodes(new AttackPlanningScreenLayout(GameObject));
        for (int i = 0; i < toggles.Count; i++)
        {
            var toggle = toggles[i];
            if (Array.Find(portals, p => p.Toggle == toggle).Label is { } label)
                label.Text = SurrenderWidget.Localize(string.Format(CultureInfo.InvariantCulture, "$TEXT_PORTAL_{0}", i + 1));
            int index = i;
            Action<bool> handler = on => OnPortalToggled(index, on);
            toggleHandlers.Add(handler);
            toggles[i].OnValueChanged.AddListener(handler);
        }
    }

    protected override void DeinitViews()
    {
        startButton?.OnClick.RemoveListener(onStart);
        surrenderButton?.OnClick.RemoveListener(onSurrender);
        editButton?.OnClick.RemoveListener(onEdit);
        for (int i = 0; i < toggleHandlers.Count; i++)
            toggles[i].OnValueChanged.RemoveListener(toggleHandlers[i]);
        toggleHandlers.Clear();
    }

    protected override void OnPush()
    {
        var defender = DefendingPlayer.Instance?.Profile;
        var attacker = AttackingPlayer.Instance?.Profile;
        if (defender != null && fortressName != null)
            fortressName.Text = defender.PlayerName ?? string.Empty;
        if (!listening)
        {
            PortalSelectedEvent.AddListener(onPortalSelected);
            CombatGameModeInitializedEvent.AddListener(onBattleReady);
            listening = true;
        }

        startButton?.GameObject.SetActive(BattleReady());
        var portals = Portals();
        for (int i = 0; i < toggles.Count; i++)
        {
            bool has = i < portals.Count;
            toggles[i].GameObject.SetActive(has);
            if (!has)
                continue;
            bool enabled = portals.Enabled(i);
            toggles[i].Interactable = enabled;
            if (toggles[i].GetComponent<UiImage>() is { } image)
                image.Greyscale = !enabled;
        }

        var kingdoms = KingdomsStateContainer.Instance;
        bool kingdomFortress = kingdoms is { IsInKingdoms: true } && kingdoms.AttackType == KingdomAttackType.Fortress
            && string.IsNullOrEmpty(CombatEntryExitComponent.Instance?.RevengeBattleId);
        var (g, c) = PlanningRules.Loot(defender, attacker, kingdomFortress);
        if (gold != null)
            gold.Text = g.ToString(CultureInfo.InvariantCulture);
        if (crystals != null)
            crystals.Text = c.ToString(CultureInfo.InvariantCulture);

        ShowObjective(kingdoms);

        if (timer != null)
            timer.Text = string.Empty;
        lastShown = -1;
        nextRequested = false;
        int seconds = TimerSeconds();
        timerActive = seconds > 0;
        phaseEndTime = Time.ScaledTime + seconds;
    }

    protected override void OnHideBegin()
    {
        picker.Stop();
        overlays.Depopulate();
        base.OnHideBegin();
    }

    protected override void OnPop()
    {
        timerActive = false;
        if (listening)
        {
            PortalSelectedEvent.RemoveListener(onPortalSelected);
            CombatGameModeInitializedEvent.RemoveListener(onBattleReady);
            listening = false;
        }

        CloseDialog();
    }

    protected override void OnShowBegin()
    {
        var attacker = AttackingPlayer.Instance?.Profile;
        var defender = DefendingPlayer.Instance?.Profile;
        Set(attackerName, attacker?.PlayerName);
        Set(attackerLevel, attacker?.Level.ToString(CultureInfo.InvariantCulture));
        Set(defenderName, defender?.PlayerName);
        Set(defenderLevel, defender?.Level.ToString(CultureInfo.InvariantCulture));
        Set(defenderMedals, defender?.Medals.ToString(CultureInfo.InvariantCulture));
        ShowSquad(attacker);
        // Each player's avatar beside the name, drawn as their profiles draw it.
        Social.SocialViews.SetAvatar(attackerAvatar, Social.ProfileRules.AvatarSprite(attacker?.Avatar, static a => a));
        Social.SocialViews.SetAvatar(defenderAvatar, Social.ProfileRules.AvatarSprite(defender?.Avatar, static a => a));
        int level = LocalPlayer.Instance?.Profile?.Level ?? 0;
        int hideBelow = UnlocksTuningFacade.Instance.GetIntValue(UnlocksTuningFacade.HideJuicingBelowLevel);

        crystalLine?.SetActive(level >= hideBelow);
        editButton?.GameObject.SetActive(!KingdomRaid());
        ShowSelectedPortal();
        overlays.Populate(GameObject, CardType.Room);
        picker.Start();

        static void Set(UiText? text, string? value)
        {
            if (text != null)
                text.Text = value ?? string.Empty;
        }
    }

    /// <summary>
    /// What the attack is for. A raid on a kingdom outpost shows its objective instead of the loot and the defender's
    /// medals: a crystal cave's or a camp's sentence with "0/" and the count of objectives to take, or a
    /// gatekeeper's health as text and bar (0/0 and an empty bar without one). An outpost of another kind shows
    /// neither panel. Any other attack shows the loot and the medals.
    /// </summary>
    void ShowObjective(KingdomsStateContainer? kingdoms)
    {
        var type = kingdoms?.AttackType ?? KingdomAttackType.None;
        bool outpost = KingdomRaid() && type != KingdomAttackType.Fortress;
        lootPanel?.SetActive(!outpost);
        medalGroup?.SetActive(!outpost);
        gateKeeperGoal?.SetActive(false);
        crystalObjective?.SetActive(false);
        goldObjective?.SetActive(false);
        outpostGoals?.SetActive(outpost && type is KingdomAttackType.CrystalCave or KingdomAttackType.Camp);
        if (!outpost)
            return;
        var objectives = Objectives();
        switch (type)
        {
            case KingdomAttackType.GateKeeper:
                gateKeeperGoal?.SetActive(true);
                var (health, max) = objectives.Boss ?? (0, 0);
                if (gateKeeperHealth != null)
                    gateKeeperHealth.Text = string.Format(CultureInfo.InvariantCulture, "{0:N0}/{1:N0}", health, max);
                if (gateKeeperHealthBar != null)
                    gateKeeperHealthBar.FillAmount = max == 0 ? 0f : (float)health / max;
                break;
            case KingdomAttackType.CrystalCave:
            case KingdomAttackType.Camp:
                bool cave = type == KingdomAttackType.CrystalCave;
                var (line, count) = cave ? (crystalObjective, crystalObjectiveCount) : (goldObjective, goldObjectiveCount);
                line?.SetActive(true);
                if (count != null)
                    count.Text = "0/" + objectives.TargetableObjectives.ToString(CultureInfo.InvariantCulture);
                if (outpostGoalsText != null)
                    outpostGoalsText.Text = SurrenderWidget.Localize(cave ? "$TEXT_KINGDOMS_COLLECTALL_CRYSTAL" : "$TEXT_KINGDOMS_COLLECTALL_GOLD");
                break;
        }
    }

    /// <summary>The attacker's heroes, in the raid party's order, one a slot; slots past them are hidden.</summary>
    void ShowSquad(PlayerProfile? attacker)
    {
        var heroes = new List<int>();
        var rules = CardSimDataFacade.Instance;
        foreach (var card in attacker?.CurrentRaidParty?.Cards ?? [])
        {
            if (card != null && rules.GetIndex(card.CardId) is >= 0 and var index && rules.GetCardType(index) == CardType.Hero)
                heroes.Add(card.CardId);
        }

        for (int i = 0; i < squad.Count; i++)
        {
            if (i < heroes.Count)
                squad[i].Assign(heroes[i], MulliganScreen.CardName(heroes[i]));
            else
                squad[i].Deactivate();
        }
    }

    /// <summary>The attacker's hero slots, in order.</summary>
    public IReadOnlyList<SquadHeroHudItem> Squad => squad;

    /// <summary>An attack from the kingdom map that is no revenge: its party is the kingdom's, not edited here.</summary>
    static bool KingdomRaid() =>
        KingdomsStateContainer.Instance is { IsInKingdoms: true } && string.IsNullOrEmpty(CombatEntryExitComponent.Instance?.RevengeBattleId);

    /// <summary>
    /// The raid-party editor over the planning screen, with the countdown: the editor shows it, and when it runs out
    /// while the editor is open the raid's load is asked for as here. The edits are committed on the way.
    /// </summary>
    public void OpenEditor()
    {
        if (nextRequested || dialogOpen || KingdomRaid() || GameMenu.Instance is not { } menu || LayoutStack is not { } stack
            || !ReferenceEquals(stack.TopLayout, this))
            return;
        var factory = GameComponentFactory.Instance;
        if (!factory.HasComponent(typeof(GameModeBattleSetupState)))
            factory.CreateComponent<GameModeBattleSetupState>();
        var editor = menu.GetLayout<BattleScreen>();
        editor.SetPlanningPhaseEndTime(phaseEndTime, GoToNextState);
        stack.PushLayout(editor, true, true);
    }

    /// <summary>Each toggle is on exactly when its portal is the selected one; a toggle already on stays as it is.</summary>
    void ShowSelectedPortal()
    {
        int selected = Portals().Selected;
        for (int i = 0; i < toggles.Count; i++)
        {
            bool on = i == selected;
            if (toggles[i].IsOn != on)
                toggles[i].SetIsOnWithoutNotify(on);
        }
    }

    void OnPortalToggled(int index, bool on)
    {
        if (!on)
            return;
        var portals = Portals();
        if (index < portals.Count && portals.Enabled(index) && portals.Selected != index)
            portals.Selected = index;
    }

    protected override void OnUpdate()
    {
        if (!timerActive || nextRequested)
            return;
        int r = (int)MathF.Ceiling(phaseEndTime - Time.ScaledTime);
        if (r == lastShown)
            return;
        lastShown = r;
        if (timer != null)
            timer.Text = MulliganRules.TimerText(Math.Max(0, r));
        if (r < 1)
            GoToNextState();
    }

    /// <summary>On to the raid's load, once: pending raid-party edits are committed and the mulligan skipped for a party not full.</summary>
    public void GoToNextState()
    {
        if (nextRequested)
            return;
        nextRequested = true;
        timerActive = false;
        CloseDialog();
        var factory = GameComponentFactory.Instance;
        if (factory.HasComponent(typeof(GameModeBattleSetupState)))
        {
            // Destroying the set-up commits the edited parties for this battle; the attack is dealt the active one.
            factory.DestroyComponent(typeof(GameModeBattleSetupState));
            AttackTermsFlow.FollowActiveRaidParty();
        }

        var attacker = AttackingPlayer.Instance?.Profile;
        bool skip = PlanningRules.SkipMulligan(attacker != null, attacker != null && CombatUtilities.FullRaidParty(attacker.CurrentRaidParty));
        if (CombatMetadataComponent.Instance is { } metadata)
            metadata.SkipMulligan = metadata.SkipMulligan || skip;
        AttackModeScreen.RequestState(typeof(States.GameModeLoadCombatAssetsState));
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        if (!BattleBehind())
        {
            AttackModeScreen.RequestState(typeof(States.GameModeYourFortressState));
            return true;
        }

        OnSurrenderButtonClicked();
        return true;
    }

    public void OnSurrenderButtonClicked()
    {
        if (nextRequested || dialogOpen || GameMenu.Instance is not { } menu)
            return;
        SurrenderWidget.PushSurrenderDialog(menu, onDialogCancel, onDialogConfirm);
        dialogOpen = true;
    }

    void CloseDialog()
    {
        if (!dialogOpen)
            return;
        dialogOpen = false;
        GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Dialog).PopLayout(true, true);
    }

    void OnSurrenderConfirmationClicked()
    {
        var factory = GameComponentFactory.Instance;
        if (factory.HasComponent(typeof(GameModeBattleSetupState)))
            factory.DestroyComponent(typeof(GameModeBattleSetupState));
        CloseDialog();
        if (nextRequested)
            return;
        nextRequested = true;
        timerActive = false;
        SurrenderRaid.SendMessage(true);
        CombatExitEventAbortBattle.SendMessage();
    }
}
