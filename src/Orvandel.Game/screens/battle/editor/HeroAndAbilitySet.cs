using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Cards;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>A view that holds one card, or none.</summary>
public interface ICardHolder
{
    bool HasCardData { get; }

    Card? Card { get; }
}

/// <summary>
/// One hero card with the ability cards it brings: the hero's card face (picture, rarity frame, name, cost, level and
/// count bar), and an ability card view (its card face) per ability under "Abilities", cloned from the hidden "AbilityTemplate" and kept in a pool of its own, so refreshing
/// reuses the views it made. As a card holder it answers for its hero. Placed from its template under a parent
/// (<see cref="Create"/>).
/// </summary>
public sealed class HeroAndAbilitySet : Component, ICardHolder
{
    public const string TemplateName = "HeroAndAbilitySet";

    readonly List<AbilityView> inUse = [];
    readonly Stack<AbilityView> pool = new();
    List<Card> abilityCards = [];
    UiImage? heroArt;
    UiText? heroName, heroLevel, heroGlyph;
    GameObject? abilityParent, abilityTemplate, heroSlot;

    /// <summary>The hero's card face, once a hero was shown.</summary>
    public DisplayCard? HeroFace { get; private set; }

    /// <summary>An ability card view: the ability's picture and name, with the hero it belongs to.</summary>
    public sealed class AbilityView : ICardHolder
    {
        readonly UiImage? art;
        readonly UiText? name;
        readonly GameObject? slot;

        internal AbilityView(GameObject root)
        {
            Root = root;
            var parts = new HeroAndAbilitySetLayout.AbilityTemplatePart(root);
            art = parts.Art;
            name = parts.Name;
            slot = parts.CardSlot;
        }

        /// <summary>The ability's card face, once a card was shown.</summary>
        public DisplayCard? Face { get; private set; }

        public GameObject Root { get; }

        public Card? Card { get; private set; }

        public Card? ParentHero { get; private set; }

        public bool HasCardData => Card != null;

        public string NameShown => name?.Text ?? string.Empty;

        internal void Set(Card? card, Card? parentHero)
        {
            Card = card;
            ParentHero = parentHero;
            if (name != null)
                name.Text = card == null ? string.Empty : CardTexts.Localize(BattleScreen.Face.NameKey(card.CardId));
            if (art != null && card != null)
                CardArt.Apply(art, null, card.CardId, NameShown, false);
            if (card != null && slot != null)
                Face ??= DisplayCard.In(slot);
            // The layout hides the own picture and name under the face: without a face they show instead.
            art?.GameObject.SetActive(card != null && Face == null);
            name?.GameObject.SetActive(card != null && Face == null);
            if (card == null || Face is not { } face)
                return;
            face.SetData(card.CardId, Math.Max(card.Level, 1), NameShown);
            face.ShowRulesCost(false);
            face.ShowLevel(true);
            face.ShowUpgrade(CardUpgradeStatus.Hidden);
        }
    }

    public Card? Card { get; private set; }

    public bool HasCardData => Card != null;

    /// <summary>The ability card views showing, in their order on screen.</summary>
    public IEnumerable<AbilityView> AbilityViews => inUse.OrderBy(v => v.Root.Transform.SiblingIndex);

    /// <summary>How many ability views the set has made (in use and pooled).</summary>
    public int ViewsMade => inUse.Count + pool.Count;

    public string NameShown => heroName?.Text ?? string.Empty;

    /// <summary>A new set from its template under <paramref name="parent"/>; null without the template.</summary>
    public static HeroAndAbilitySet? Create(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var view = parent.Scene.Engine.Ui.Views.Instantiate(TemplateName, parent.Transform);
        if (view == null)
            return null;
        view.Name = TemplateName;
        return view.AddComponent<HeroAndAbilitySet>();
    }

    protected override void OnCreated()
    {
        var layout = new HeroAndAbilitySetLayout(GameObject);
        var hero = layout.Hero != null;
        heroArt = hero ? layout.HeroArt : null;
        heroGlyph = hero ? layout.Glyph : null;
        heroName = hero ? layout.HeroName : null;
        heroLevel = hero ? layout.Level : null;
        heroSlot = hero ? layout.HeroCardSlot : null;
        abilityParent = layout.Abilities;
        abilityTemplate = layout.AbilityTemplate?.GameObject;
        abilityTemplate?.SetActive(false);
    }

    /// <summary>Shows <paramref name="hero"/> and one ability card view per card of <paramref name="abilities"/>, in order.</summary>
    public void SetData(Card? hero, IReadOnlyList<Card>? abilities)
    {
        Card = hero;
        string name = hero == null ? string.Empty : CardTexts.Localize(BattleScreen.Face.NameKey(hero.CardId));
        if (heroName != null)
            heroName.Text = name;
        if (heroLevel != null)
            heroLevel.Text = hero == null ? string.Empty : CardTexts.Localize("$TEXT_LEVEL") + " " + hero.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (heroArt != null && hero != null)
            CardArt.Apply(heroArt, heroGlyph, hero.CardId, name, false);
        heroSlot?.SetActive(hero != null);
        if (hero != null && heroSlot != null)
            HeroFace ??= DisplayCard.In(heroSlot);
        // The layout hides the hero's own picture, name and level under the face: without a face they show instead.
        var own = hero != null && HeroFace == null;
        heroArt?.GameObject.SetActive(own);
        heroName?.GameObject.SetActive(own);
        heroLevel?.GameObject.SetActive(own);
        if (hero != null && HeroFace is { } face)
        {
            face.SetData(hero.CardId, hero.Level, name);
            face.ShowRulesCost(true);
            face.ShowLevel(true);
            face.ShowUpgrade(CardTexts.UpgradeStatusOf(hero.CardId, hero, LocalPlayer.Instance?.Profile));
        }

        abilityCards = abilities == null ? [] : [.. abilities.Where(a => a != null)];
        RefreshAbilityCards();
    }

    /// <summary>Puts every ability view back into the pool, then takes one per ability card under the ability parent.</summary>
    public void RefreshAbilityCards()
    {
        foreach (var view in inUse)
        {
            view.Set(null, null);
            view.Root.SetActive(false);
            pool.Push(view);
        }

        inUse.Clear();
        if (abilityParent == null || abilityTemplate == null)
            return;
        foreach (var ability in abilityCards)
        {
            var view = pool.Count > 0 ? pool.Pop() : new AbilityView(GameObject.Instantiate(abilityTemplate, abilityParent.Transform, keepWorldPlacement: false));
            view.Root.Name = "Ability";
            view.Root.SetActive(true);
            view.Root.Transform.SetAsLastSibling();
            view.Set(ability, Card);
            inUse.Add(view);
        }
    }

    /// <summary>Orders the ability views in use by <paramref name="comparison"/> (equal ones keep their order).</summary>
    public void Sort(Comparison<ICardHolder> comparison)
    {
        ArgumentNullException.ThrowIfNull(comparison);
        var sorted = inUse.OrderBy(v => v.Root.Transform.SiblingIndex).ToList();
        var order = sorted.Select((v, i) => (View: v, Index: i)).ToList();
        order.Sort((a, b) => comparison(a.View, b.View) is var c && c != 0 ? c : a.Index.CompareTo(b.Index));
        // From last to first, each goes to the front, so they end in the sorted order.
        for (int i = order.Count - 1; i >= 0; i--)
            order[i].View.Root.Transform.SetAsFirstSibling();
    }
}
