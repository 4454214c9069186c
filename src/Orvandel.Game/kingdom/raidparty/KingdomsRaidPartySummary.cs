using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.Kingdoms;

/// <summary>
/// A party overview for a kingdom raid-deck editor: one hero slot per hero place and one card per spell place, made
/// from the template's "HeroSummaryTemplate" and "SpellCardTemplate". It redraws when the edited party changes and,
/// while a card waits to be placed, shades the half that card can go into and shows that half's cancel button.
/// </summary>
public sealed class KingdomsRaidPartySummary
{
    readonly GameObject root;
    readonly List<KingdomsHeroSummary> heroes = [];
    readonly List<KingdomRaidDeckConfigSelectCard> spells = [];
    readonly Action onCancel;
    readonly EventHandler onUpdated, onSelected;
    GameObject? heroesFade, spellsFade, spellsContainer;
    Button? cancelHeroes, cancelSpells;
    KingdomMapRaidDeck? deck;

    public KingdomsRaidPartySummary(GameObject root)
    {
        this.root = root ?? throw new ArgumentNullException(nameof(root));
        onCancel = OnCancelButtonClicked;
        onUpdated = (sender, _) => OnRaidPartyUpdated(sender as RaidPartyUpdatedEvent);
        onSelected = (sender, _) => OnCardSelected((sender as RaidPartyCardSelectedForAddEvent)?.Card);
    }

    public IReadOnlyList<KingdomsHeroSummary> HeroSlots => heroes;

    public IReadOnlyList<KingdomRaidDeckConfigSelectCard> SpellCards => spells;

    public bool HeroesShaded => heroesFade?.ActiveSelf ?? false;

    public bool SpellsShaded => spellsFade?.ActiveSelf ?? false;

    public bool SpellsShown => spellsContainer?.ActiveSelf ?? true;

    public Button? CancelHeroesButton => cancelHeroes;

    public Button? CancelSpellsButton => cancelSpells;

    /// <summary>Builds the places ("raidPartyHeroCount" heroes, "raidPartySpellCount" spells) and starts listening.</summary>
    public void Init(KingdomMapRaidDeck editor, int heroCount, int spellCount)
    {
        ArgumentNullException.ThrowIfNull(editor);
        deck = editor;
        var summary = new KingdomsBattleScreenLayout.SummaryPart(root);
        cancelHeroes = summary.CancelHeroes;
        cancelSpells = summary.CancelSpells;
        foreach (var cancel in new[] { cancelHeroes, cancelSpells })
        {
            cancel?.OnClick.AddListener(onCancel);
            cancel?.GameObject.SetActive(false);
        }

        heroesFade = summary.HeroesFade?.GameObject;
        spellsFade = summary.SpellsFade?.GameObject;
        spellsContainer = summary.SpellsContainer;
        if (summary.HeroSummaryTemplate?.GameObject is { } heroTemplate && summary.HeroSummaries is { } heroParent)
        {
            heroTemplate.SetActive(false);
            for (int i = 0; i < Math.Max(0, heroCount); i++)
            {
                var copy = GameObject.Instantiate(heroTemplate, heroParent.Transform, keepWorldPlacement: false);
                copy.Name = "HeroSummary" + (i + 1);
                copy.SetActive(true);
                heroes.Add(new KingdomsHeroSummary(new KingdomsBattleScreenLayout.HeroSummaryTemplatePart(copy)) { KingdomMapRaidDeck = editor });
            }
        }

        if (summary.SpellCardTemplate?.GameObject is { } spellTemplate && summary.SpellCards is { } spellParent)
        {
            spellTemplate.SetActive(false);
            for (int i = 0; i < Math.Max(0, spellCount); i++)
            {
                var copy = GameObject.Instantiate(spellTemplate, spellParent.Transform, keepWorldPlacement: false);
                copy.Name = "SpellCard" + (i + 1);
                copy.SetActive(true);
                spells.Add(new KingdomRaidDeckConfigSelectCard(new KingdomsBattleScreenLayout.SpellCardTemplatePart(copy)) { KingdomMapRaidDeck = editor });
            }
        }

        EventManager.Instance.AddListener<RaidPartyUpdatedEvent>(onUpdated);
        EventManager.Instance.AddListener<RaidPartyCardSelectedForAddEvent>(onSelected);
        SetRaidPartyData(editor.RaidPartyData);
        OnCardSelected(null);
    }

    /// <summary>Stops listening; the places stay.</summary>
    public void Deinit()
    {
        if (EventManager.Instance is { } events)
        {
            events.RemoveListener<RaidPartyUpdatedEvent>(onUpdated);
            events.RemoveListener<RaidPartyCardSelectedForAddEvent>(onSelected);
        }

        cancelHeroes?.OnClick.RemoveListener(onCancel);
        cancelSpells?.OnClick.RemoveListener(onCancel);
    }

    /// <summary>Shows a party: as many heroes and spells as there are places; spell places past the party's spells show empty.</summary>
    public void SetRaidPartyData(RaidPartyData? party)
    {
        if (party == null)
            return;
        for (int i = 0; i < heroes.Count && i < party.HeroSummaries.Length; i++)
        {
            heroes[i].KingdomMapRaidDeck = deck;
            heroes[i].SetData(party.HeroSummaries[i], false);
        }

        for (int j = 0; j < spells.Count; j++)
            spells[j].SetData(j < party.Spells.Length ? party.Spells[j] : null);
    }

    public void ResetRaidParty()
    {
        if (deck != null)
            SetRaidPartyData(deck.RaidPartyData);
    }

    /// <summary>Drops the card waiting to be placed: the shading goes and the party shows as the editor holds it.</summary>
    public void OnCancelButtonClicked()
    {
        if (deck == null)
            return;
        deck.CardSelectedForEdit = null;
        EventManager.Instance.SendEvent(new RaidPartyCardSelectedForAddEvent { Card = null });
        EventManager.Instance.SendEvent(new RaidPartyUpdatedEvent { RaidParty = deck.RaidPartyData });
    }

    void OnRaidPartyUpdated(RaidPartyUpdatedEvent? update) => SetRaidPartyData(update?.RaidParty);

    /// <summary>A spell waiting shades the spells; a hero shades the heroes and hides the spells; none clears both.</summary>
    public void OnCardSelected(Card? card)
    {
        switch (card?.CardType)
        {
            case CardType.Spell:
                spellsFade?.SetActive(true);
                cancelSpells?.GameObject.SetActive(true);
                break;
            case CardType.Hero:
                heroesFade?.SetActive(true);
                spellsContainer?.SetActive(false);
                cancelHeroes?.GameObject.SetActive(true);
                break;
            case null or CardType.Invalid:
                heroesFade?.SetActive(false);
                spellsFade?.SetActive(false);
                spellsContainer?.SetActive(true);
                cancelHeroes?.GameObject.SetActive(false);
                cancelSpells?.GameObject.SetActive(false);
                break;
        }
    }
}
