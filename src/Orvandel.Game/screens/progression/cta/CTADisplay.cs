using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// A badge indicator on a button, tab or card: it watches one <see cref="CTAKey"/> and shows mark i while bit i of
/// the store's word for the key is set (one object listed at several positions shows when any of its bits is). It
/// redraws when the store announces a change of its key, from <see cref="Enable"/> to <see cref="Disable"/>.
/// </summary>
public abstract class CTADisplayBase
{
    readonly Action<CTAKey> onKeyFlagsChanged;
    bool enabled;

    protected CTADisplayBase(IReadOnlyList<GameObject?> indicators)
    {
        Indicators = indicators;
        onKeyFlagsChanged = OnKeyFlagsChanged;
    }

    /// <summary>The marks; mark i belongs to flag bit i.</summary>
    public IReadOnlyList<GameObject?> Indicators { get; }

    public abstract CTAKey CTAKey { get; }

    public bool Enabled => enabled;

    /// <summary>Whether any mark is shown.</summary>
    public bool AnyShown => Indicators.Any(m => m is { ActiveSelf: true });

    public void Enable()
    {
        if (!enabled)
            CTAKeyFlagsChangedEvent.AddListener(onKeyFlagsChanged);
        enabled = true;
        RefreshIndicators();
    }

    public virtual void Disable()
    {
        if (enabled)
            CTAKeyFlagsChangedEvent.RemoveListener(onKeyFlagsChanged);
        enabled = false;
    }

    /// <summary>Hides every mark, then shows each mark whose bit the key holds.</summary>
    public virtual void RefreshIndicators()
    {
        foreach (var mark in Indicators)
            mark?.SetActive(false);
        var flags = CTAComponent.Instance?.Get(CTAKey) ?? 0;
        for (var i = 0; i < Indicators.Count && i < CTAEnumHelper.BitsPerInt; i++)
        {
            if (Indicators[i] is { } mark && (mark.ActiveSelf || (flags & (1 << i)) != 0))
                mark.SetActive(true);
        }
    }

    /// <summary>Clears bits of the own key in the store.</summary>
    public void Clear(int flags) => CTAComponent.Instance?.Clear(CTAKey, flags);

    void OnKeyFlagsChanged(CTAKey key)
    {
        if (key == CTAKey)
            RefreshIndicators();
    }
}

/// <summary>An indicator of a category's key {category, identifier}; the identifier may be set at run time.</summary>
public class CTADisplayCategoryAndIdentifier(IReadOnlyList<GameObject?> indicators, CTACategory category, int identifier = 0) : CTADisplayBase(indicators)
{
    int identifier = identifier;

    /// <summary>One badge standing for the key's first <paramref name="bits"/> bits (lit while any of them is set).</summary>
    public static CTADisplayCategoryAndIdentifier OneBadge(GameObject? badge, CTACategory category, int bits, int identifier = 0) =>
        new(Enumerable.Repeat(badge, bits).ToList(), category, identifier);

    public CTACategory Category { get; } = category;

    public int Identifier => identifier;

    public override CTAKey CTAKey => CTAKey.Create(Category, identifier);

    /// <summary>Watches another identifier; redraws at once while enabled.</summary>
    public void SetIdentifier(int id)
    {
        identifier = id;
        if (Enabled)
            RefreshIndicators();
    }
}

/// <summary>
/// The battle hub's buttons: the home screen's attack button ({BattleHubRootButton, 0}), the PvP button and each
/// campaign chapter entry (its chapter id), with bits 0 to 3 of <see cref="CTATypeBattle"/>.
/// </summary>
public sealed class CTADisplayBattleHubButton(IReadOnlyList<GameObject?> indicators, CTACategory category, int identifier = 0)
    : CTADisplayCategoryAndIdentifier(indicators, category, identifier)
{
    /// <summary>One badge standing for all four battle bits.</summary>
    public static CTADisplayBattleHubButton OneBadge(GameObject? badge, CTACategory category, int identifier = 0) =>
        new([badge, badge, badge, badge], category, identifier);
}

/// <summary>An indicator of a category's key {category, 0}.</summary>
public class CTADisplayCategory(IReadOnlyList<GameObject?> indicators, CTACategory category) : CTADisplayBase(indicators)
{
    public CTACategory Category { get; } = category;

    public override CTAKey CTAKey => CTAKey.Create(Category, 0);
}

/// <summary>The challenge button: bit 0 an unopened challenge vault, bit 1 a challenge on offer.</summary>
public sealed class CTADisplayChallengeButton(IReadOnlyList<GameObject?> indicators) : CTADisplayCategory(indicators, CTACategory.ChallengeRootButton)
{
    /// <summary>One badge standing for both challenge bits.</summary>
    public static CTADisplayChallengeButton OneBadge(GameObject? badge) => new([badge, badge]);
}

/// <summary>The guild button: bit 0 an unlocked guild vault waiting to be opened.</summary>
public sealed class CTADisplayGuildButton(IReadOnlyList<GameObject?> indicators) : CTADisplayCategory(indicators, CTACategory.GuildRootButton)
{
    public static CTADisplayGuildButton OneBadge(GameObject? badge) => new([badge]);
}

/// <summary>The missions button: bits 0 to 2 of <see cref="CTATypeMission"/>.</summary>
public sealed class CTADisplayMissionsButton(IReadOnlyList<GameObject?> indicators) : CTADisplayCategory(indicators, CTACategory.MissionRootButton)
{
    /// <summary>One badge standing for the three mission bits.</summary>
    public static CTADisplayMissionsButton OneBadge(GameObject? badge) => new([badge, badge, badge]);
}

/// <summary>
/// The collections root button and its tabs, keyed by a <see cref="CTAIdentifierCollectionsButton"/>: mark 0 while
/// some card below is new and not yet seen, otherwise mark 1 while some is new and not yet tapped. An upgradable
/// card shows nothing here.
/// </summary>
public sealed class CTADisplayCollectionsButton(IReadOnlyList<GameObject?> indicators, CTACategory category, CTAIdentifierCollectionsButton identifier)
    : CTADisplayCategoryAndIdentifier(indicators, category, (int)identifier)
{
    public override void RefreshIndicators()
    {
        foreach (var mark in Indicators)
            mark?.SetActive(false);
        var flags = CTAComponent.Instance?.Get(CTAKey) ?? 0;
        var shown = (flags & CTAEnumHelper.ToFlags(CTATypeCollection.NewUnseen)) != 0 ? 0
            : (flags & CTAEnumHelper.ToFlags(CTATypeCollection.NewUntouched)) != 0 ? 1 : -1;
        if (shown >= 0 && shown < Indicators.Count)
            Indicators[shown]?.SetActive(true);
    }
}

/// <summary>
/// A card of the collections: mark i while bit i of the card's key is set (new and unseen, new and untapped,
/// upgradable). It notes when the card has been on the screen, its place at least <see cref="SeenHeight"/> pixels
/// above the bottom, and once noted, being disabled (the card or the screen closed) clears the card's "unseen" bit,
/// so a new card keeps that mark until the player has had it in view. Its owner clears the "untapped" bit on a tap.
/// </summary>
public sealed class CTADisplayCollectionsCard(IReadOnlyList<GameObject?> indicators, RectTransform? placement) : CTADisplayBase(indicators)
{
    public const int DefaultSeenHeight = 120;

    public CTACategory Category { get; private set; } = CTACategory.Invalid;

    public int CardId { get; private set; }

    /// <summary>Screen pixels above the bottom the card's place must reach to count as seen.</summary>
    public int SeenHeight { get; set; } = DefaultSeenHeight;

    public bool WasSeen { get; private set; }

    public override CTAKey CTAKey => CTAKey.Create(Category, CardId);

    /// <summary>Whether the card's place (as of the last layout) is at or above <see cref="SeenHeight"/>.</summary>
    public bool IsVisible => placement is { } rect && rect.ScreenRect.YMin + rect.Pivot.Y * rect.ScreenRect.Height >= SeenHeight;

    /// <summary>Binds a card; it counts as seen already unless its key holds the "unseen" bit. Redraws while enabled.</summary>
    public void SetData(CardType type, int cardId)
    {
        Category = CTAHelperCards.ToCategory(type);
        CardId = cardId;
        WasSeen = CTAComponent.Instance?.Check(CTAKey, CTAEnumHelper.ToFlags(CTATypeCollection.NewUnseen)) != true;
        if (Enabled)
            RefreshIndicators();
    }

    /// <summary>Run each frame while shown: an unseen card becomes seen once it is in view, and stays so.</summary>
    public void Update()
    {
        if (Enabled && !WasSeen)
            WasSeen = IsVisible;
    }

    public override void Disable()
    {
        var wasEnabled = Enabled;
        base.Disable();
        if (wasEnabled && WasSeen)
            Clear(CTAEnumHelper.ToFlags(CTATypeCollection.NewUnseen));
    }
}
