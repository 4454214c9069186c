using Orvandel.Engine;
using ZorvClient.UI.Layouts;

namespace ZorvClient.UI.Cards;

/// <summary>
/// One stat row on screen over the nodes of a "StatRow" template: the stat's icon, title and value, an info mark when
/// the row has nested rows, and the next level's change. The change shows while <see cref="ShowUpgradeValue"/> is on
/// (drawn in the dim theme colour), and in the success colour beside an up arrow while <see cref="ReadyToUpgrade"/> is
/// on too: the card can be upgraded now and this row gains that much. Both flags hold only while the change text is
/// not empty, so a row with nothing to gain never shows a change. After an upgrade <see cref="DoUpgrade"/> moves the
/// row to its new texts: with a counter (the row's animation) the value counts up to the new one with the change
/// hidden, and <see cref="UpdateStatDetails"/> lands the texts when it ends; without one they land at once. Missing
/// nodes are skipped. A row holds no nested rows itself: a screen opens them elsewhere (the card details in a panel).
/// </summary>
public sealed class StatsContainer
{
    /// <summary>The names of the row's three animation states.</summary>
    public const string ShowUpgradeValueName = "ShowUpgradeValue", ReadyToUpgradeName = "ReadyToUpgrade", DoUpgradeName = "DoUpgrade";

    /// <summary>The theme colours of a change that can be bought now and of one that cannot yet.</summary>
    public const string ReadyColorName = "success", ShownColorName = "text-dim";

    readonly UiText? title, details, upgradeDelta;
    readonly UiImage? icon, info, ready;
    readonly Button? button;
    readonly Action onClick;
    string newDetails = string.Empty, newUpgradeDelta = string.Empty;
    bool showUpgradeValue, readyToUpgrade, doUpgrade;

    /// <param name="animator">What plays the row's upgrade (counting its value to the new one); none lands the new
    /// texts at once.</param>
    public StatsContainer(GameObject row, UiTheme? theme, StatRowCounter? animator = null)
    {
        Root = row;
        var nodes = new StatRowPart(row);
        title = nodes.Title;
        details = nodes.Value;
        upgradeDelta = nodes.Upgrade;
        icon = nodes.Icon;
        info = nodes.Info;
        ready = nodes.Ready;
        button = row.GetComponent<Button>();
        Animator = animator;
        var fallback = upgradeDelta?.Color ?? Color.White;
        ReadyColor = theme?.ColorOr(ReadyColorName, fallback) ?? fallback;
        ShownColor = theme?.ColorOr(ShownColorName, ReadyColor) ?? ReadyColor;
        onClick = SendOnClickedEvent;
    }

    public GameObject Root { get; }

    /// <summary>The position in the card's stat list of the stat the row shows.</summary>
    public int StatIndex { get; private set; }

    /// <summary>Raised with the row when it is tapped.</summary>
    public event Action<StatsContainer>? OnClicked;

    /// <summary>The row's animation: present means the upgrade counts instead of jumping.</summary>
    public StatRowCounter? Animator { get; }

    public bool CanAnimate => Animator != null;

    public Color ReadyColor { get; }

    public Color ShownColor { get; }

    /// <summary>The info mark, shown while the row has nested rows.</summary>
    public UiImage? Info => info;

    /// <summary>The row has nested rows: its info mark exists and is shown.</summary>
    public bool IsParent
    {
        get => info is { } mark && mark.GameObject.ActiveSelf;
        set => info?.GameObject.SetActive(value);
    }

    /// <summary>The next level's change shows; true only while there is a change to show.</summary>
    public bool ShowUpgradeValue
    {
        get => showUpgradeValue;
        set
        {
            showUpgradeValue = value && HasUpgradeText;
            Apply();
        }
    }

    /// <summary>The card can be upgraded now and the change is marked as ready; true only while there is a change.</summary>
    public bool ReadyToUpgrade
    {
        get => readyToUpgrade;
        set
        {
            readyToUpgrade = value && HasUpgradeText;
            Apply();
        }
    }

    /// <summary>The row plays its upgrade (the "DoUpgrade" state; only an animated row enters it).</summary>
    public bool Upgrading => doUpgrade;

    public string TitleText => title?.Text ?? string.Empty;

    public string ValueText => details?.Text ?? string.Empty;

    /// <summary>The change as the player sees it: empty while it is hidden.</summary>
    public string ShownUpgradeText => upgradeDelta is { } delta && delta.GameObject.ActiveSelf ? delta.Text : string.Empty;

    /// <summary>The up arrow beside a change that can be bought now shows.</summary>
    public bool ReadyMarkShown => ready?.GameObject.ActiveSelf ?? false;

    public Color UpgradeColor => upgradeDelta?.Color ?? default;

    /// <summary>The icon's sprite, or null when the row shows none.</summary>
    public string? IconSprite => icon is { } i && i.GameObject.ActiveSelf ? i.SpriteName : null;

    bool HasUpgradeText => upgradeDelta is { Text.Length: > 0 };

    public void Listen() => button?.OnClick.AddListener(onClick);

    public void StopListening() => button?.OnClick.RemoveListener(onClick);

    /// <summary>Raises <see cref="OnClicked"/> with the row.</summary>
    public void SendOnClickedEvent() => OnClicked?.Invoke(this);

    /// <summary>
    /// Shows a stat: its texts and icon, the info mark when <paramref name="isParent"/>, the change when
    /// <paramref name="showUpgrade"/> and marked ready when <paramref name="canUpgrade"/>. A count still running on the
    /// row stops where it is.
    /// </summary>
    public void SetData(StatItemDescription description, bool isParent, bool showUpgrade, bool canUpgrade)
    {
        if (details != null)
            Animator?.Stop(details);
        StatIndex = description.Index;
        if (title != null)
            title.Text = CardTexts.Localize(description.Title);
        if (details != null)
            details.Text = description.ValueText;
        if (upgradeDelta != null)
            upgradeDelta.Text = description.UpgradeText;
        SetIcon(description.Icon);
        IsParent = isParent;
        showUpgradeValue = showUpgrade && HasUpgradeText;
        readyToUpgrade = canUpgrade && HasUpgradeText;
        SetDoUpgrade(false);
        Apply();
    }

    /// <summary>
    /// Moves the row to a new level's texts: the flags are judged against the change still shown, then the value
    /// counts to the new one (the change hidden meanwhile) or, without an animation, the new texts land at once.
    /// </summary>
    public void DoUpgrade(StatItemDescription description, bool showUpgrade, bool canUpgrade)
    {
        newDetails = description.ValueText;
        newUpgradeDelta = description.UpgradeText;
        showUpgradeValue = showUpgrade && HasUpgradeText;
        readyToUpgrade = canUpgrade && HasUpgradeText;
        if (CanAnimate && details != null)
        {
            SetDoUpgrade(true);
            Animator!.Start(details, newDetails, null, string.Empty, UpdateStatDetails);
            // A value already reading the new text lands at once; any other hides its change while it counts.
            Apply();
            return;
        }

        UpdateStatDetails();
    }

    /// <summary>
    /// Writes the waiting texts and judges both flags again against the new change; the row stays in its upgrade
    /// state while the new change is not shown.
    /// </summary>
    public void UpdateStatDetails()
    {
        if (details != null)
        {
            Animator?.Stop(details);
            details.Text = newDetails;
        }

        if (upgradeDelta != null)
            upgradeDelta.Text = newUpgradeDelta;
        showUpgradeValue = showUpgradeValue && HasUpgradeText;
        readyToUpgrade = readyToUpgrade && HasUpgradeText;
        SetDoUpgrade(!showUpgradeValue);
        Apply();
    }

    void SetDoUpgrade(bool on)
    {
        // Only a row that plays its upgrade has the state.
        if (CanAnimate)
            doUpgrade = on;
    }

    void SetIcon(string name)
    {
        if (icon == null)
            return;
        string? sprite = name.Length > 0 && icon.GameObject.Scene.Engine.Ui.Atlases.FindSprite("ui/" + name) != null ? "ui/" + name : null;
        icon.SpriteName = sprite;
        icon.GameObject.SetActive(sprite != null);
    }

    /// <summary>Shows the states: the change while it is to be shown and not counting, ready in its colour and arrow.</summary>
    void Apply()
    {
        bool counting = details != null && Animator != null && Animator.IsCounting(details);
        bool shown = showUpgradeValue && !counting;
        if (upgradeDelta != null)
        {
            upgradeDelta.GameObject.SetActive(shown);
            upgradeDelta.Color = readyToUpgrade ? ReadyColor : ShownColor;
        }

        ready?.GameObject.SetActive(shown && readyToUpgrade);
    }
}
