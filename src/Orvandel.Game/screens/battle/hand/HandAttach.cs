using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvCore;

namespace ZorvClient.UI.BattleHand;

/// <summary>
/// Puts the combat deck into the running game's attack (and a replay's): when the state is entered the deck is made
/// and pushed with the battle; it sits under the attack mode screen's anchor named "HandRoot" as soon as such a screen
/// shows one, and on a canvas of its own until then. Leaving the attack pops and destroys it. The casting event
/// also switches the camera's auto-panning while a card is aimed.
/// </summary>
public sealed class HandAttachComponent : IGameComponent
{
    public const string AnchorName = "HandRoot";
    public const string CanvasName = "HandCanvas";

    /// <summary>Above the screens, below dialogs.</summary>
    public const int CanvasSortOrder = 40;

    readonly EventHandler onEntered;
    readonly EventHandler onExited;
    readonly EventHandler onCasting;
    readonly Action<Combatant> onCombatantRemoved;
    readonly List<FluidLayout> activeLayouts = [];
    Canvas? canvas;
    GameObject? anchor;

    public HandAttachComponent()
    {
        onEntered = OnEntered;
        onExited = OnExited;
        onCasting = static (sender, _) =>
        {
            if (sender is UICardCastingEvent casting)
                CameraEventHandlerComponent.Instance?.OnCardCasting(casting.IsCasting);
        };
        onCombatantRemoved = OnCombatantRemoved;
    }

    public static HandAttachComponent? Instance => LiveInstance<HandAttachComponent>.Current;

    /// <summary>The deck of the attack being fought, or none.</summary>
    public CombatDeckPanel? Deck { get; private set; }

    public void Create()
    {
        LiveInstance<HandAttachComponent>.Publish(this);
        EventManager.Instance.AddListener<GameModeStateEnteredEvent>(onEntered);
        EventManager.Instance.AddListener<GameModeStateExitedEvent>(onExited);
        EventManager.Instance.AddListener<UICardCastingEvent>(onCasting);
        CombatEventsCombatantRemoved.AddListener(onCombatantRemoved);
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
    }

    public void Destroy()
    {
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
        CombatEventsCombatantRemoved.RemoveListener(onCombatantRemoved);
        if (EventManager.Instance.IsActive)
        {
            EventManager.Instance.RemoveListener<UICardCastingEvent>(onCasting);
            EventManager.Instance.RemoveListener<GameModeStateEnteredEvent>(onEntered);
            EventManager.Instance.RemoveListener<GameModeStateExitedEvent>(onExited);
        }

        Detach();
        LiveInstance<HandAttachComponent>.Withdraw(this);
    }

    /// <summary>The states whose battle shows the hand: the attack, and a replay (whose hand shows the cards and takes no touches).</summary>
    static bool ShowsHand(Type? state) =>
        state == typeof(ZorvCore.GameModes.GameModeAttackState) || state == typeof(ZorvCore.GameModes.GameModeReplayState);

    void OnEntered(object? sender, EventArgs e)
    {
        if (sender is GameModeStateEnteredEvent { StateType: var type } && ShowsHand(type))
            Attach();
    }

    void OnExited(object? sender, EventArgs e)
    {
        if (sender is GameModeStateExitedEvent { StateType: var type } && ShowsHand(type))
            Detach();
    }

    /// <summary>Makes the deck for the running battle and pushes it; nothing without an engine or a battle.</summary>
    public CombatDeckPanel? Attach()
    {
        Detach();
        if (GameEngine.Current is not { } engine || CombatSimDriver.Current == null)
            return null;
        var parent = FindAnchor() ?? OwnCanvas(engine).GameObject;
        anchor = parent.Name == AnchorName ? parent : null;
        int handSize = GameTuningDataFacade.Instance.GetIntValue(Constants.CombatDeckHandSizeKey);
        Deck = CombatDeckView.Create(parent, handSize > 0 ? handSize : 4);
        Deck.OnPush(new SimHandBattle(PlayerCardLevels()));
        if (Deck.PlayerHand is { } hand)
            hand.PlayRefused += ShowRefusal;
        return Deck;
    }

    public void Detach()
    {
        if (Deck is { IsDestroyed: false } deck)
        {
            deck.OnPop();
            deck.GameObject.Destroy();
        }

        Deck = null;
        anchor = null;
        if (canvas is { IsDestroyed: false })
            canvas.GameObject.Destroy();
        canvas = null;
    }

    /// <summary>A hero of the attack died: its raid-party card takes a slot of the hand, greyed.</summary>
    void OnCombatantRemoved(Combatant combatant)
    {
        if (Deck?.PlayerHand is not { IsPushed: true } hand || combatant is not { IsHero: true })
            return;
        foreach (var cardId in HeroCards(combatant))
            hand.AddKilledHeroCard(new CombatDeckCard(cardId));
    }

    /// <summary>The hero cards of the attacker's raid party that put this combatant's character into the battle.</summary>
    static IEnumerable<int> HeroCards(Combatant combatant)
    {
        if (AttackingPlayer.Instance?.Profile?.CurrentRaidParty?.Cards is not { } cards)
            yield break;
        int characterId = CharacterSimDataFacade.Instance.IDFromIndex(combatant.DataSetIndex);
        var rules = CardSimDataFacade.Instance;
        foreach (var card in cards)
        {
            if (card == null)
                continue;
            int index = rules.GetIndex(card.CardId);
            if (index >= 0 && rules.GetCardType(index) == ZorvCore.Backend.Model.CardType.Hero && rules.GetTargetID(index) == characterId)
                yield return card.CardId;
        }
    }

    /// <summary>The reason a release did not play its card, in a tooltip where the card was let go.</summary>
    static void ShowRefusal(string key, Vector2 position)
    {
        var text = StringTableComponent.Instance?.Localize(key) ?? key;
        GameMenu.Instance?.ShowToolTip(new Vector3(position.X, position.Y, 0f), text, 1.5f, 0.3f);
    }

    /// <summary>The attacker's card levels from the profile the battle was set up with.</summary>
    static IEnumerable<(int, int)> PlayerCardLevels()
    {
        if (AttackingPlayer.Instance?.Profile?.PlayerCards is not { } cards)
            yield break;
        foreach (var card in cards)
            yield return (card.CardId, card.Level);
    }

    /// <summary>The "HandRoot" anchor of a shown screen, if one shows it.</summary>
    GameObject? FindAnchor()
    {
        if (GameMenu.Instance is not { } menu)
            return null;
        menu.GetActiveLayouts(activeLayouts);
        foreach (var layout in activeLayouts)
        {
            // Only the attack mode screen's layout has the anchor.
            if (layout is AttackModeScreen { HandRoot: { } found })
                return found;
        }

        return null;
    }

    Canvas OwnCanvas(GameEngine engine)
    {
        if (canvas is { IsDestroyed: false })
            return canvas;
        canvas = UiFactory.CreateCanvas(engine.ActiveScene, CanvasName, CanvasSortOrder);
        return canvas;
    }

    /// <summary>Moves the deck under the attack screen's anchor once that screen shows it.</summary>
    void OnUpdate(object? sender, GameLoopEventArgs args)
    {
        if (Deck is not { IsDestroyed: false } deck || anchor is { IsDestroyed: false })
            return;
        if (FindAnchor() is not { } found)
            return;
        anchor = found;
        deck.GameObject.SetParent(found, keepWorldPlacement: false);
        if (canvas is { IsDestroyed: false })
            canvas.GameObject.Destroy();
        canvas = null;
    }
}
