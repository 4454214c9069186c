using System.Globalization;
using Orvandel.Engine;

namespace ZorvClient.UI.Cards;

/// <summary>
/// A button that presents a paid action over the nodes of its template: the title, the price (the currency's inline
/// sprite, then the amount) and the experience the action gives. The price takes <see cref="AvailableColor"/> when it
/// can be paid and <see cref="UnavailableColor"/> when not; the button is interactable exactly when the action is
/// available, and its title is drawn at 0.7 alpha while it is not. Missing nodes are skipped.
/// </summary>
public class UpgradeButton
{
    /// <summary>The theme colours of a price that can and cannot be paid.</summary>
    public const string AvailableColorName = "ink", UnavailableColorName = "danger";

    /// <summary>The alpha of the title while the button cannot be pressed.</summary>
    public const float UnavailableTitleAlpha = 0.7f;

    readonly UiText? price, xp, title;

    /// <param name="availableColorName">The theme colour of a payable price, for a button whose face wants another
    /// than <see cref="AvailableColorName"/>.</param>
    public UpgradeButton(Button? button, UiText? price, UiText? xp, UiText? title, UiTheme? theme, string availableColorName = AvailableColorName)
    {
        Button = button;
        this.price = price;
        this.xp = xp;
        this.title = title;
        AvailableColor = theme?.ColorOr(availableColorName, price?.Color ?? Color.Black) ?? price?.Color ?? Color.Black;
        UnavailableColor = theme?.ColorOr(UnavailableColorName, AvailableColor) ?? AvailableColor;
    }

    public Button? Button { get; }

    /// <summary>The inline sprite of the price's currency (<see cref="UpgradePrice.GoldSprite"/> by default).</summary>
    public int SpriteNumber { get; set; } = UpgradePrice.GoldSprite;

    /// <summary>The title (a string-table key or text) the next <see cref="SetData"/> writes; none keeps the template's.</summary>
    public string? Title { get; set; }

    public Color AvailableColor { get; }

    public Color UnavailableColor { get; }

    public string PriceText => price?.Text ?? string.Empty;

    public Color PriceColor => price?.Color ?? default;

    public string XpText => xp?.Text ?? string.Empty;

    public float TitleAlpha => title?.Color.A ?? 1f;

    /// <summary>Shown or hidden at once (the engine has no animator to play a show or hide).</summary>
    public bool Showing
    {
        get => Button?.GameObject.ActiveSelf ?? false;
        set => Button?.GameObject.SetActive(value);
    }

    /// <summary>The price, whether the action can be done now, and the experience it gives.</summary>
    public void SetData(long cost, bool upgradeAvailable, int xpGain)
    {
        if (price != null)
        {
            price.Text = UpgradePrice.Text(SpriteNumber, cost);
            price.Color = upgradeAvailable ? AvailableColor : UnavailableColor;
        }

        if (xp != null)
            xp.Text = xpGain.ToString(CultureInfo.InvariantCulture);
        if (title != null && Title != null)
            title.Text = CardTexts.Localize(Title);
        SetUpgradeAvailable(upgradeAvailable);
    }

    /// <summary>Makes the button interactable exactly when <paramref name="on"/>, its title dimmed while not.</summary>
    public void SetUpgradeAvailable(bool on)
    {
        if (Button != null)
            Button.Interactable = on;
        if (title != null)
            title.Color = title.Color.WithAlpha(on ? 1f : UnavailableTitleAlpha);
    }
}

/// <summary>
/// An <see cref="UpgradeButton"/> paid in two currencies (an ability's upgrade: gold and PEP). Each price is coloured
/// by whether its own currency covers it; the button is interactable only when both do. A template with a single
/// price line gets the second price after the first, and the line then reads as payable only when both are.
/// </summary>
public sealed class UpgradeTwoCostButton : UpgradeButton
{
    readonly UiText? secondary, price;

    public UpgradeTwoCostButton(Button? button, UiText? price, UiText? secondaryPrice, UiText? xp, UiText? title, UiTheme? theme)
        : base(button, price, xp, title, theme)
    {
        this.price = price;
        secondary = secondaryPrice;
    }

    /// <summary>The inline sprite of the second currency (<see cref="UpgradePrice.PepSprite"/> by default).</summary>
    public int SecondarySpriteNumber { get; set; } = UpgradePrice.PepSprite;

    public string SecondaryPriceText => secondary?.Text ?? string.Empty;

    public Color SecondaryPriceColor => secondary?.Color ?? default;

    /// <summary>Both prices, what the player holds of each currency, and the experience the action gives.</summary>
    public void SetData(long cost, long secondaryCost, long costAmount, long secondaryCostAmount, int xpGain)
    {
        var (first, second, both) = UpgradePrice.TwoCost(cost, costAmount, secondaryCost, secondaryCostAmount);
        if (secondary != null)
        {
            secondary.Text = UpgradePrice.Text(SecondarySpriteNumber, secondaryCost);
            secondary.Color = second ? AvailableColor : UnavailableColor;
        }

        base.SetData(cost, secondary != null ? first : both, xpGain);
        if (secondary == null && price != null && secondaryCost > 0)
            price.Text += " " + UpgradePrice.Text(SecondarySpriteNumber, secondaryCost);
        SetUpgradeAvailable(both);
    }
}
