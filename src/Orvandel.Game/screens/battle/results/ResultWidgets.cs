using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// One reward line of the results screen: an icon chosen by the reward's type and a count text ("+150", "-12"). A
/// vault shows its own icon (the free vault's when its row names none) and its name instead of a count. Lines of a
/// type it has no icon for keep what they showed.
/// </summary>
public sealed class CombatReward
{
    public const string NonSeasonMedalIcon = "ui/icon_shield";
    public const string VictoryPointIcon = "ui/icon_sword";
    public const string KingdomDamageIcon = "ui/icon_sword";
    public const string CardsIcon = "ui/icon_cards";

    /// <summary>The line of the cards a win paid and of its crowns, with the count in words.</summary>
    public const string CardsKey = "$TEXT_CAMPAIGN_REWARD_CARDS", CrownsKey = "$TEXT_CAMPAIGN_REWARD_CROWNS";

    readonly UiImage? image;
    readonly UiText? countText;

    /// <summary>A reward line of the results screen: its node, with its "Icon" and "Count".</summary>
    public CombatReward(GameObject root, UiImage? icon, UiText? count)
    {
        Root = root;
        image = icon;
        countText = count;
    }

    public GameObject Root { get; }

    /// <summary>The icon's name: a sprite of the interface atlas, or a vault icon name.</summary>
    public string IconName { get; private set; } = string.Empty;

    public string Text => countText?.Text ?? string.Empty;

    public bool ImageEnabled => image?.Enabled ?? false;

    /// <summary>The sprite the icon draws ("" without one).</summary>
    public string SpriteName => image?.SpriteName ?? string.Empty;

    /// <summary>Whether the "seasons" feature of the local player is on; the local profile by default.</summary>
    public static Func<bool> SeasonsOn { get; set; } = DefaultSeasonsOn;

    static CombatReward() => ProcessState.Register(() => SeasonsOn = DefaultSeasonsOn);

    static bool DefaultSeasonsOn()
    {
        var features = ZorvCore.LocalPlayer.Instance?.Profile?.Features;
        return features != null && features.Exists(f => f.Name == Features.Seasons && f.State);
    }

    public void SetReward(Reward reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        var count = ResultsRules.RewardCountText(reward.Count);
        SetImagesActive(true);
        switch ((RewardType)reward.Type)
        {
            case RewardType.Gold:
            case RewardType.Crystals:
                Show(RewardPictures.CurrencySprite((RewardType)reward.Type), count);
                break;
            case RewardType.Vault:
            case RewardType.UnlockedVault:
                RaidVaultCollected.SendMessage();
                ShowVault(reward.TypeId);
                break;
            case RewardType.Medals:
                Show(SeasonsOn() ? RewardPictures.CurrencySprite(RewardType.Medals) : NonSeasonMedalIcon, count);
                break;
            case RewardType.VictoryPoints:
                Show(VictoryPointIcon, count);
                break;
            case RewardType.PEP:
                Show(RewardPictures.CurrencySprite(RewardType.PEP), count);
                break;
            case RewardType.KingdomsDamage:
                Show(KingdomDamageIcon, count);
                break;
            case RewardType.Card:
                Show(CardsIcon, StringTableComponent.Instance?.LocalizeFormat(CardsKey, reward.Count) ?? count);
                break;
            case RewardType.Crowns:
                Show(RewardPictures.CurrencySprite(RewardType.Crowns), StringTableComponent.Instance?.LocalizeFormat(CrownsKey, reward.Count) ?? count);
                break;
        }
    }

    public void SetImagesActive(bool on)
    {
        if (image != null)
            image.Enabled = on;
    }

    public void SetDailyRaidLimitText() => SetText(SurrenderWidget.Localize(ResultsRules.DailyLimitKey));

    public void SetCountText(int amount) => SetText(amount.ToString(System.Globalization.CultureInfo.InvariantCulture));

    void Show(string icon, string text)
    {
        IconName = icon;
        if (image != null)
            image.SpriteName = RewardPictures.Resolve(image.GameObject.Scene?.Engine, icon, RewardPictures.CurrencyFallback);
        SetText(text);
    }

    /// <summary>
    /// A vault's icon comes from its rules row (the free vault's when the row names none or there is no row); its
    /// text is the vault's name key, or the plain vault name key when no row knows the vault.
    /// </summary>
    void ShowVault(int vaultId)
    {
        string? name = null;
        int? id = null;
        var vaults = VaultSimDataFacade.Instance;
        int index = vaults.GetIndex(vaultId);
        if (index >= 0)
        {
            name = vaults.ImageName(index);
            id = vaults.GetVaultID(index);
        }

        IconName = string.IsNullOrEmpty(name) ? ResultsRules.FreeVaultIcon : name;
        RewardPictures.ShowVault(image, vaultId);
        var key = id is { } known
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, VaultSimDataFacade.VaultNameKeyFormat, known)
            : "$TEXT_VAULT";
        SetText(SurrenderWidget.Localize(key));
    }

    void SetText(string text)
    {
        if (countText != null)
            countText.Text = text;
    }
}

/// <summary>
/// One star-requirement line of the results screen. "TriggerWin" lights it in the win colour, "TriggerLose" dims it;
/// hiding it puts it back in its default state and colour.
/// </summary>
public sealed class RequirementWidget
{
    public static readonly Color WinColor = new(0.95f, 0.72f, 0.02f, 1f);
    public static readonly Color LoseColor = new(0.55f, 0.55f, 0.6f, 1f);

    readonly UiText? requirementText;
    readonly Color defaultColor;

    /// <summary>A requirement line: its node and its "Text" (the node's own text when it has none).</summary>
    public RequirementWidget(GameObject root, UiText? text)
    {
        Root = root;
        requirementText = text ?? root.GetComponent<UiText>();
        defaultColor = requirementText?.Color ?? Color.White;
    }

    public GameObject Root { get; }

    /// <summary>The last trigger the line was given ("TriggerWin" or "TriggerLose"), empty in its default state.</summary>
    public string State { get; private set; } = string.Empty;

    public bool TextShown => requirementText?.GameObject.ActiveSelf ?? false;

    public Color TextColor => requirementText?.Color ?? defaultColor;

    public void SetText(string text)
    {
        if (requirementText != null)
            requirementText.Text = text;
    }

    public string GetText() => requirementText?.Text ?? string.Empty;

    public void ShowText() => requirementText?.GameObject.SetActive(true);

    public void HideText()
    {
        requirementText?.GameObject.SetActive(false);
        State = string.Empty;
        if (requirementText != null)
            requirementText.Color = defaultColor;
    }

    public void SetTrigger(string trigger)
    {
        State = trigger;
        if (requirementText != null)
            requirementText.Color = trigger == "TriggerWin" ? WinColor : LoseColor;
    }
}

/// <summary>A row of star images (lit or dim), as the battle log and the shared-replay items show them.</summary>
public sealed class StarDisplayObject
{
    public static readonly Color OnColor = new(0.95f, 0.72f, 0.02f, 1f);
    public static readonly Color OffColor = new(0.25f, 0.27f, 0.33f, 1f);

    readonly UiImage?[] stars;

    public StarDisplayObject(params UiImage?[] stars) => this.stars = stars;

    public int StarCount => stars.Length;

    public UiImage? this[int i] => stars[i];

    public void SetOn(int i, bool on)
    {
        if ((uint)i < (uint)stars.Length && stars[i] is { } star)
            star.Color = on ? OnColor : OffColor;
    }

    public bool IsOn(int i) => (uint)i < (uint)stars.Length && stars[i] is { } star && star.Color == OnColor;
}
