using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvClient.UI.Layouts;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI.Cards;

/// <summary>
/// The counters of the five currencies along the top of a card screen, bound to the "CurrencyBar" node of its template:
/// gold, crystals and stone against their capacities (the fortress's storage; stone's is 0 without a kingdom
/// fortress), crowns and experience points as plain counts. A counter's button opens its popup and a second press
/// closes it; opening one closes any other. The popups of gold, crystals and PEP show what battles paid today against
/// the level's daily cap ("earned/cap" and a bar, <see cref="DailyLimits"/>) and, with the cap reached, the time to
/// the reset. The crowns' popup carries the way to the store (behind the clouds), except in the store itself and
/// while an attack is planned. While listening the counters follow every profile change that moves a currency; the
/// crystals' counter shows only from the level that unlocks crystals.
/// </summary>
public sealed class CurrencyBar
{
    public enum Currency
    {
        Gold = 0,
        Crystals = 1,
        Stone = 2,
        Crowns = 3,
        Pep = 4,
    }

    static readonly string[] names = ["Gold", "Crystals", "Stone", "Crowns", "Pep"];

    readonly UiText?[] texts = new UiText?[names.Length];
    readonly UiText?[] nameTexts = new UiText?[names.Length];
    readonly Button?[] buttons = new Button?[names.Length];
    readonly Action[] pressed = new Action[names.Length];
    readonly GameObject? popup;
    readonly UiText? popupText;
    readonly GameObject? storeNode, limitRoot, timerNode;
    readonly UiText? limitText, timerText;
    readonly UiImage? limitFill;
    PlayerProfile? shownProfile;
    readonly Button? storeButton;
    readonly Action onStore;
    readonly EventHandler profileUpdated;
    bool listening;

    /// <summary>Binds a screen's copies of the "CurrencyBar" and "CurrencyPopup" parts.</summary>
    public CurrencyBar(GameObject? bar, GameObject? popupNode)
    {
        var barParts = bar == null ? null : new CurrencyBarPart(bar);
        (Button? Node, UiText? Name, UiText? Value)[] counters =
        [
            (barParts?.Gold, barParts?.GoldName, barParts?.GoldValue),
            (barParts?.Crystals, barParts?.CrystalsName, barParts?.CrystalsValue),
            (barParts?.Stone, barParts?.StoneName, barParts?.StoneValue),
            (barParts?.Crowns, barParts?.CrownsName, barParts?.CrownsValue),
            (barParts?.Pep, barParts?.PepName, barParts?.PepValue),
        ];
        for (int i = 0; i < names.Length; i++)
        {
            var (node, name, counted) = counters[i];
            texts[i] = counted;
            // A count grows past what its counter holds at the template's size (and the Chinese font's digits are
            // wider): it shrinks to fit instead of spilling over the next counter.
            if (texts[i] is { } value)
            {
                value.MaxFontSize = value.FontSize;
                value.MinFontSize = MathF.Min(value.FontSize, MinValueSize);
                value.BestFit = true;
            }

            // Each counter says which currency it counts; the template holds the name's string-table key.
            if (name is { } label)
                label.Text = CardTexts.Localize(label.Text);
            nameTexts[i] = name;
            buttons[i] = node;
            var currency = (Currency)i;
            pressed[i] = () => Toggle(currency);
        }

        // Each counter shows its currency's picture.
        RewardPictures.ShowCurrency(barParts?.GoldIcon, RewardType.Gold);
        RewardPictures.ShowCurrency(barParts?.CrystalsIcon, RewardType.Crystals);
        RewardPictures.ShowCurrency(barParts?.StoneIcon, RewardType.Stone);
        RewardPictures.ShowCurrency(barParts?.CrownsIcon, RewardType.Crowns);
        RewardPictures.ShowCurrency(barParts?.PepIcon, RewardType.PEP);

        popup = popupNode;
        var popupParts = popupNode == null ? null : new CurrencyPopupPart(popupNode);
        popupText = popupParts?.Text;
        storeNode = popupParts?.StoreButton?.GameObject;
        limitRoot = popupParts?.Limit?.GameObject;
        limitText = popupParts?.LimitLabel;
        limitFill = popupParts?.Fill;
        timerNode = popupParts?.Timer?.GameObject;
        timerText = popupParts?.Timer;
        storeButton = popupParts?.StoreButton;
        popup?.SetActive(false);
        onStore = GoToStore;
        profileUpdated = (sender, _) =>
        {
            if (sender is PlayerProfileUpdated { Current: { } current } update && CurrenciesMoved(update.Previous, current))
                Refresh(current);
        };
    }

    /// <summary>Whether a profile change moves any of the five currencies (and so the counters must be rewritten).</summary>
    public static bool CurrenciesMoved(PlayerProfile? before, PlayerProfile after) =>
        before == null || before.Crowns != after.Crowns || before.Gold != after.Gold || before.Crystals != after.Crystals
        || before.Stone != after.Stone || before.PEP != after.PEP;

    /// <summary>
    /// Whether the crowns' popup offers the way to the store: not from the store itself and not while an attack is
    /// being planned (leaving would drop the plan).
    /// </summary>
    public static bool StoreOffered(Func<Type, bool> inState) =>
        !inState(typeof(States.GameModeStoreState)) && !inState(typeof(States.GameModeAttackPlanningState));

    static bool InState(Type state) => GameModeStateMachineContainer.Instance?.StateMachine?.IsInState(state) == true;

    /// <summary>The currency whose popup is open; none when closed.</summary>
    public Currency? OpenPopup { get; private set; }

    public bool StoreButtonShown => storeNode?.ActiveSelf ?? false;

    /// <summary>Whether a currency's counter is on show.</summary>
    public bool Shows(Currency currency) => buttons[(int)currency]?.GameObject.ActiveSelf ?? false;

    public string Text(Currency currency) => texts[(int)currency]?.Text ?? string.Empty;

    /// <summary>The name shown on a currency's counter.</summary>
    public string NameOf(Currency currency) =>
        nameTexts[(int)currency]?.Text ?? string.Empty;

    /// <summary>The open popup's daily figures, or none (closed, or a currency without a daily limit).</summary>
    public DailyLimitFigures? ShownLimit { get; private set; }

    public string LimitText => limitRoot is { ActiveSelf: true } ? limitText?.Text ?? string.Empty : string.Empty;

    public float LimitFill => limitFill?.FillAmount ?? 0f;

    public string TimerText => timerNode is { ActiveSelf: true } ? timerText?.Text ?? string.Empty : string.Empty;

    public Button? ButtonOf(Currency currency) => buttons[(int)currency];

    public void Listen()
    {
        for (int i = 0; i < buttons.Length; i++)
            buttons[i]?.OnClick.AddListener(pressed[i]);
        storeButton?.OnClick.AddListener(onStore);
        if (!listening)
            EventManager.Instance.AddListener<PlayerProfileUpdated>(profileUpdated);
        listening = true;
    }

    public void StopListening()
    {
        for (int i = 0; i < buttons.Length; i++)
            buttons[i]?.OnClick.RemoveListener(pressed[i]);
        storeButton?.OnClick.RemoveListener(onStore);
        if (listening)
            EventManager.Instance.RemoveListener<PlayerProfileUpdated>(profileUpdated);
        listening = false;
        Close();
    }

    /// <summary>Rewrites the counters from a profile; without one every counter is empty.</summary>
    public void Refresh(PlayerProfile? profile)
    {
        shownProfile = profile;
        if (profile == null)
        {
            foreach (var text in texts)
                if (text != null)
                    text.Text = string.Empty;
            return;
        }

        // Crystals are met from the level that unlocks them; below it their counter is not shown.
        buttons[(int)Currency.Crystals]?.GameObject.SetActive(profile.Level >= UnlocksTuningFacade.Instance.GetIntValue(UnlocksTuningFacade.HideJuicingBelowLevel));
        CoreUtilities.CalculateFortressCapacity(profile.FortressDeck, out var goldCapacity, out var crystalCapacity);
        Write(Currency.Gold, profile.Gold, goldCapacity);
        Write(Currency.Crystals, profile.Crystals, crystalCapacity);
        // Stone is held against the kingdom fortress's storage; without kingdom data there is none.
        int stoneCapacity = 0;
        if (profile.KingdomMap?.FortressInfo is { } fortress)
            CoreUtilities.CalculateStoneCapacity(fortress.KingdomCardsPlaced, out stoneCapacity);
        Write(Currency.Stone, profile.Stone, stoneCapacity);
        SetText(Currency.Crowns, profile.Crowns.ToString(System.Globalization.CultureInfo.InvariantCulture), false);
        SetText(Currency.Pep, profile.PEP.ToString(System.Globalization.CultureInfo.InvariantCulture), false);
    }

    /// <summary>Opens a counter's popup, or closes it when it is the one open.</summary>
    public void Toggle(Currency currency)
    {
        if (OpenPopup == currency)
        {
            Close();
            return;
        }

        OpenPopup = currency;
        if (popupText != null)
            popupText.Text = CardTexts.Localize("$CURRENCY_POPUP_" + names[(int)currency].ToUpperInvariant());
        storeNode?.SetActive(currency == Currency.Crowns && StoreOffered(InState));
        var profile = shownProfile;
        ShownLimit = DailyLimits.Of(currency, profile?.DailyAccumulators, profile?.Level ?? 0, BackendManager.UtcNowServerAdjustedTs);
        limitRoot?.SetActive(ShownLimit != null);
        if (ShownLimit is { } limit)
        {
            if (limitText != null)
                limitText.Text = limit.Text;
            if (limitFill != null)
                limitFill.FillAmount = limit.Fill;
        }

        timerNode?.SetActive(ShownLimit is { Reached: true, UntilReset.Ticks: > 0 });
        if (timerText != null && ShownLimit is { Reached: true } reached)
            timerText.Text = CardTexts.Localize("$TEXT_DAILYLIMIT_RESETS") + " " + ScreenTexts.FormatTimer(reached.UntilReset);
        popup?.SetActive(true);
    }

    public void Close()
    {
        OpenPopup = null;
        ShownLimit = null;
        popup?.SetActive(false);
    }

    /// <summary>The crowns' way to the store: the clouds with "$SWITCH_TO_STORE" cover the change; in the store it only closes.</summary>
    void GoToStore()
    {
        Close();
        if (InState(typeof(States.GameModeStoreState)))
            return;
        EventManager.Instance.SendEvent(new ClientScreenTransitionOverlayEvent(
            static () => GameModeStateMachineContainer.SetNextState(typeof(States.GameModeStoreState)), SwitchToStoreKey, ScreenTransitionType.CloudsWithText));
    }

    public const string SwitchToStoreKey = "$SWITCH_TO_STORE";

    void Write(Currency currency, long amount, long capacity)
    {
        var (text, full) = CurrencyTexts.AgainstCapacity(amount, capacity);
        SetText(currency, text, full);
    }

    void SetText(Currency currency, string value, bool full)
    {
        if (texts[(int)currency] is not { } text)
            return;
        text.Text = value;
        text.Color = full ? FullColor : DefaultColor;
    }

    /// <summary>The smallest size a count shrinks to.</summary>
    public const float MinValueSize = 10f;

    public static readonly Color DefaultColor = new(0.96f, 0.96f, 0.96f, 1f);
    public static readonly Color FullColor = new(0.95f, 0.72f, 0.02f, 1f);
}
