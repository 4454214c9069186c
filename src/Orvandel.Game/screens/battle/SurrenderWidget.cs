using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore;

namespace ZorvClient.UI;

/// <summary>
/// The flag with which an attacker gives up, shown beside the attack mode screen. The flag slides a small panel out
/// with a surrender and a cancel button; surrender asks for confirmation in the general dialog; confirming sends
/// <see cref="SurrenderRaid"/> (false: the replay stays valid, and the battle records it as a player action). The
/// simulation ends the battle as surrendered, and the battle goes on to its results as any ended attack does: the
/// service checks and stores it and the player sees the surrender's outcome. The flag is not offered in a replay or a
/// defence, and the end of the battle closes everything and refuses any later surrender until the next show.
/// </summary>
public sealed class SurrenderWidget : FluidLayout
{
    public const string TemplateName = "SurrenderWidget";

    readonly Action onFlag, onConfirm, onCancel, onDialogCancel, onDialogConfirm;
    readonly Action<CombatOutcome> onGameEnd;
    Button? flagButton, confirmButton, cancelButton;
    GameObject? panel;
    bool gameEndHeard;

    public SurrenderWidget()
    {
        onFlag = () => ToggleWidget(!IsShown);
        onConfirm = OnSurrenderButtonClicked;
        onCancel = () => ToggleWidget(false);
        onDialogCancel = OnSurrenderCancelClicked;
        onDialogConfirm = OnSurrenderConfirmationClicked;
        onGameEnd = OnGameEnd;
    }

    /// <summary>The panel is slid out.</summary>
    public bool IsShown { get; private set; }

    /// <summary>Surrender may still be asked for; false once the battle has ended.</summary>
    public bool CanSurrender { get; private set; }

    public Button? FlagButton => flagButton;

    public Button? ConfirmButton => confirmButton;

    public Button? CancelButton => cancelButton;

    public GameObject? Panel => panel;

    /// <summary>Whether the flag is offered: not while watching a replay or in a defence.</summary>
    public static Func<bool> Withheld { get; set; } = DefaultWithheld;

    static SurrenderWidget() => ProcessState.Register(() => Withheld = DefaultWithheld);

    static bool DefaultWithheld() =>
        !AttackModeScreen.BattleRunning || AttackModeScreen.CurrentCombatType() != CombatType.Attack || CombatMetadataComponent.Instance is { IsDefenseMode: true };

    protected override void GatherViews()
    {
        var layout = new SurrenderWidgetLayout(GameObject);
        flagButton = layout.Flag;
        confirmButton = layout.Surrender;
        cancelButton = layout.Cancel;
        panel = layout.Panel?.GameObject;
    }

    protected override void InitViews()
    {
        LocalizeTexts(GameObject);
        CombatEventsGameFinished.AddListener(onGameEnd);
    }

    protected override void DeinitViews() => CombatEventsGameFinished.RemoveListener(onGameEnd);

    protected override void OnShowBegin()
    {
        IsShown = false;
        CanSurrender = true;
        gameEndHeard = false;
        panel?.SetActive(false);
        if (Withheld())
        {
            flagButton?.GameObject.SetActive(false);
            return;
        }

        flagButton?.GameObject.SetActive(true);
        flagButton?.OnClick.AddListener(onFlag);
        confirmButton?.OnClick.AddListener(onConfirm);
        cancelButton?.OnClick.AddListener(onCancel);
        if (confirmButton != null && new SurrenderWidgetLayout.SurrenderPart(confirmButton.GameObject).Label is { } label)
            label.Text = Localize("$BTN_SURRENDER");
    }

    protected override void OnHideEnd()
    {
        flagButton?.OnClick.RemoveListener(onFlag);
        confirmButton?.OnClick.RemoveListener(onConfirm);
        cancelButton?.OnClick.RemoveListener(onCancel);
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState || Withheld())
            return false;
        ToggleWidget(!IsShown);
        return true;
    }

    /// <summary>Opens or closes the panel; opening when open or closing when closed does nothing.</summary>
    public void ToggleWidget(bool active)
    {
        if (active == IsShown)
            return;
        if (active && !CanSurrender)
            return;
        IsShown = active;
        panel?.SetActive(active);
    }

    public void OnSurrenderButtonClicked()
    {
        if (!CanSurrender || GameMenu.Instance is not { } menu)
            return;
        PushSurrenderDialog(menu, onDialogCancel, onDialogConfirm);
    }

    /// <summary>
    /// Pushes the surrender question onto the menu's dialog stack: cancel (also the back key) runs
    /// <paramref name="cancel"/>, surrender runs <paramref name="confirm"/>. The battle screens before the fight ask it too.
    /// </summary>
    public static void PushSurrenderDialog(GameMenu menu, Action cancel, Action confirm)
    {
        var dialog = menu.GetLayout<MultiOptionDialog>();
        dialog.SetData(Localize("$TEXT_SURRENDER_HEADER"), Localize("$TEXT_SURRENDER_CONFIRMATION"),
            Localize("$BTN_CANCEL"), cancel, Localize("$BTN_SURRENDER"), confirm, cancel);
        menu.GetStack(GameMenuLayoutCollectionID.Dialog).PushLayout(dialog, true, true);
    }

    void OnSurrenderCancelClicked()
    {
        GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Dialog).PopLayout(true, true);
        ToggleWidget(false);
    }

    void OnSurrenderConfirmationClicked()
    {
        GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Dialog).PopLayout(true, true);
        if (!CanSurrender)
            return;
        CanSurrender = false;
        // The battle ends inside the surrender (the simulation broadcasts its end at once); the battle state then
        // reports it and shows the results, so a surrender costs what the battle stood at, as any ended attack.
        SurrenderRaid.SendMessage(false);
        ToggleWidget(false);
    }

    void OnGameEnd(CombatOutcome outcome)
    {
        CanSurrender = false;
        if (gameEndHeard)
            return;
        gameEndHeard = true;
        GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Dialog).PopAllLayouts(true);
        IsShown = false;
        panel?.SetActive(false);
    }

    /// <summary>Every text under <paramref name="node"/> that names a string-table key shows its text.</summary>
    internal static void LocalizeTexts(GameObject node) => ScreenTexts.LocalizeTexts(node);

    internal static string Localize(string key) => ScreenTexts.Localize(key);
}
