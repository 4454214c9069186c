using System.Globalization;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Cards;

/// <summary>
/// The card face every screen draws a card with, made from the "DisplayCard" template: the card's picture (its kind's
/// placeholder with the name's initial where the build drew none) in the frame of its type tinted by its rarity (both
/// from the card frames file, with the picture's scale and offset), its name, its action-point and level badges, the
/// count bar towards the next level with the upgrade arrow, and the locked look of a card not owned yet. The face keeps
/// its design size and is scaled uniformly to fit the slot it sits in, so its pieces keep their places at every size.
/// Screens that need more (selection, buttons, a health bar) keep their own marks beside the face.
/// </summary>
public sealed class DisplayCard : Component
{
    public const string TemplateName = "DisplayCard";
    public const string LockedKey = "$CARD_FACE_LOCKED";

    /// <summary>The face's size in its own units; a slot of another size scales it.</summary>
    public static readonly Vector2 DesignSize = new(160f, 220f);

    DisplayCardLayout? nodes;
    Vector2 fittedTo = new(-1f, -1f);
    Color tint = Color.White;
    Color frameBase = Color.White, innerBase = Color.White, artBase = Color.White;
    bool showName = true, costWanted, levelWanted, barWanted, nameToFit;
    float pixelScale = 1f;

    /// <summary>
    /// Screen pixels per design unit below which a piece is left out, its text no longer readable at the smallest
    /// size the interface draws text: the name, level badge and padlock label; the count bar (its label the longest
    /// of the badges'); the cost badge, the one piece the battle hand needs on the smallest window.
    /// </summary>
    public const float NameRoom = 0.33f, BarRoom = 0.45f, CostRoom = 0.25f;

    DisplayCardLayout Nodes => nodes ??= new DisplayCardLayout(GameObject);

    /// <summary>The card shown (its id), or −1.</summary>
    public int CardId { get; private set; } = -1;

    public CardType CardType { get; private set; } = CardType.Invalid;

    public CardRarity Rarity { get; private set; } = CardRarity.Common;

    public int Level { get; private set; }

    /// <summary>The card's localized name, empty without a card.</summary>
    public string DisplayName { get; private set; } = string.Empty;

    /// <summary>The picture shows the card's own sprite (not its kind's placeholder).</summary>
    public bool HasPicture { get; private set; }

    /// <summary>The locked look is on: the picture darkened and grey under the padlock band.</summary>
    public bool Locked => Nodes.CardLock?.GameObject.ActiveSelf ?? false;

    public UiImage? Frame => GameObject.GetComponent<UiImage>();

    public UiImage? Art => Nodes.CardArt;

    /// <summary>The sprite the picture shows, or null for the placeholder.</summary>
    public UiSprite? ArtSprite => HasPicture ? Art?.Sprite : null;

    public string Glyph => Nodes.CardGlyph?.Text ?? string.Empty;

    public UiText? NameText => Nodes.CardName;

    public UiText? CostText => Nodes.CardCostValue;

    public UiText? LevelText => Nodes.CardLevelValue;

    public UiText? BarText => Nodes.CardBarLabel;

    public UiText? LockText => Nodes.CardLockLabel;

    public GameObject? CostBadge => Nodes.CardCost?.GameObject;

    public GameObject? LevelBadge => Nodes.CardLevel?.GameObject;

    public GameObject? Bar => Nodes.CardBar?.GameObject;

    public UiImage? BarFill => Nodes.CardBarFill;

    public GameObject? UpgradeArrow => Nodes.CardUpgrade?.GameObject;

    public bool CostShown => CostBadge?.ActiveSelf ?? false;

    public bool LevelShown => LevelBadge?.ActiveSelf ?? false;

    public bool BarShown => Bar?.ActiveSelf ?? false;

    /// <summary>Screen pixels per design unit as last laid out (its slot's fit times the canvas's scale).</summary>
    public float PixelScale => pixelScale;

    /// <summary>The last count bar shown.</summary>
    public CardUpgradeStatus Upgrade { get; private set; } = CardUpgradeStatus.Hidden;

    /// <summary>
    /// The face under <paramref name="slot"/>: the one already there, or a new copy of the template placed at the
    /// slot's centre and scaled to fit it (the template is read from the data folder when no screen loaded it yet);
    /// none when the interface has no template (logged).
    /// </summary>
    public static DisplayCard? In(GameObject slot)
    {
        for (int i = 0; i < slot.ChildCount; i++)
        {
            if (slot.GetChild(i).GetComponent<DisplayCard>() is { } existing)
                return existing;
        }

        var engine = slot.Scene.Engine;
        if (engine.Ui.Views.Find(TemplateName) == null)
            engine.Ui.Views.LoadFile(engine, TemplateName, Path.Combine(engine.Application.DataPath, "ui", "layouts", TemplateName + ".template.json"));
        var copy = engine.Ui.Views.Instantiate(TemplateName, slot.Transform);
        if (copy == null)
        {
            Log.Warning($"DisplayCard: no \"{TemplateName}\" template in the interface; {slot.Name} shows no card");
            return null;
        }

        copy.Name = TemplateName;
        var face = copy.GetComponent<DisplayCard>() ?? copy.AddComponent<DisplayCard>()!;
        face.Prepare();
        face.Fit();
        return face;
    }

    void Prepare()
    {
        if (GameObject.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = DesignSize;
        }

        // Taps fall through to the slot, which owns the button and its handler.
        foreach (var image in GameObject.GetComponentsInChildren<UiImage>(includeInactive: true))
            image.RaycastTarget = false;
        foreach (var text in GameObject.GetComponentsInChildren<UiText>(includeInactive: true))
            text.RaycastTarget = false;
        CardTexts.LocalizeTexts(GameObject);
        frameBase = Frame?.Color ?? Color.White;
        innerBase = Nodes.CardInner?.Color ?? Color.White;
        artBase = Art?.Color ?? Color.White;
    }

    /// <summary>The scale at which a face of <see cref="DesignSize"/> fits inside <paramref name="slot"/> whole.</summary>
    public static float FitScale(Vector2 slot) =>
        slot.X <= 0f || slot.Y <= 0f ? 1f : Math.Min(slot.X / DesignSize.X, slot.Y / DesignSize.Y);

    /// <summary>Scales the face to its slot: the slot's laid-out size, or its set size before the first layout.</summary>
    public void Fit()
    {
        if (GameObject.Parent?.GetComponent<RectTransform>() is not { } slot)
            return;
        var size = slot.Rect.Size;
        if (size.X <= 0f || size.Y <= 0f)
            size = slot.AnchorMin == slot.AnchorMax ? slot.SizeDelta : Vector2.Zero;
        if (size == fittedTo || size.X <= 0f || size.Y <= 0f)
            return;
        fittedTo = size;
        float scale = FitScale(size);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        GameObject.GetComponent<RectTransform>()?.MarkDirty();
    }

    protected override void OnLateUpdate()
    {
        Fit();
        var unit = GameObject.GetComponent<RectTransform>()?.UnitScale.X ?? 0f;
        if (unit > 0f && MathF.Abs(unit - pixelScale) > 0.001f)
        {
            pixelScale = unit;
            nameToFit = true;
            ApplyRoom();
        }

        if (nameToFit)
            FitName();
    }

    /// <summary>
    /// A name too long for its lines at the smallest text size loses words from its end (characters, for a name
    /// without spaces) and ends in "...", so it never runs into the picture or out of the face.
    /// </summary>
    void FitName()
    {
        if (Nodes.CardName is not { } label || !label.GameObject.ActiveInHierarchy)
            return;
        var box = label.ScreenRect;
        if (box.Height <= 0f)
            return;
        nameToFit = false;
        var text = DisplayName;
        label.Text = text;
        for (int guard = 0; guard < 64 && !FitsLines(label, box) && text.Length > 1; guard++)
        {
            var cut = text.TrimEnd().LastIndexOf(' ');
            text = (cut > 0 ? text[..cut] : text[..^1]).TrimEnd();
            label.Text = text + "...";
        }
    }

    static bool FitsLines(UiText text, Rect box)
    {
        foreach (var piece in text.Pieces)
        {
            if (piece.Top > box.YMax + 0.5f || piece.Top - piece.Size < box.YMin - 0.5f)
                return false;
        }

        return true;
    }

    // Each piece shows when it is wanted and the face is drawn large enough for its text.
    void ApplyRoom()
    {
        Set(Nodes.CardName?.GameObject, showName && pixelScale >= NameRoom);
        Set(CostBadge, costWanted && pixelScale >= CostRoom);
        Set(LevelBadge, levelWanted && pixelScale >= NameRoom);
        Set(Bar, barWanted && pixelScale >= BarRoom);
        Set(Nodes.CardLockLabel?.GameObject, pixelScale >= NameRoom);
        Set(UpgradeArrow, barWanted && Upgrade.ArrowShown && pixelScale >= BarRoom);

        // Without the bar, the name takes the bar's room too: centred between the picture and the frame's lower edge
        // rather than over an empty band.
        if (Nodes.CardName?.RectTransform is { } nameRect)
        {
            var (y, height) = Bar?.ActiveSelf ?? false ? (NameAboveBar, NameHeight) : (BarBottom, NameHeight + BarRoomHeight);
            if (nameRect.AnchoredPosition.Y != y || nameRect.SizeDelta.Y != height)
            {
                nameRect.AnchoredPosition = new Vector2(nameRect.AnchoredPosition.X, y);
                nameRect.SizeDelta = new Vector2(nameRect.SizeDelta.X, height);
                nameToFit = true;
            }
        }

        // With neither name nor bar under it, the picture fills the face instead of leaving its lower part empty.
        if (Art?.RectTransform is { } art)
        {
            bool whole = !(Nodes.CardName?.GameObject.ActiveSelf ?? false) && !(Bar?.ActiveSelf ?? false);
            var (min, max, size) = whole ? (Vector2.Zero, Vector2.One, WholeArtInset) : (ArtAnchor, ArtAnchor, ArtSize);
            if (art.AnchorMin != min || art.AnchorMax != max || art.SizeDelta != size)
            {
                art.AnchorMin = min;
                art.AnchorMax = max;
                art.SizeDelta = size;
            }
        }
    }

    // The name's box in the layout (its bottom above the bar, its height) and the room the bar takes under it.
    const float NameAboveBar = 42f, NameHeight = 52f, BarBottom = 8f, BarRoomHeight = NameAboveBar - BarBottom;

    // The picture's box in the layout (top centre, above the name) and, filling the face, its inset from the frame.
    static readonly Vector2 ArtAnchor = new(0.5f, 1f), ArtSize = new(140f, 116f), WholeArtInset = new(-16f, -16f);

    static void Set(GameObject? piece, bool shown)
    {
        if (piece != null && piece.ActiveSelf != shown)
            piece.SetActive(shown);
    }

    /// <summary>
    /// Shows card <paramref name="cardId"/> of the card rules at <paramref name="level"/> (0: not owned yet, drawn
    /// locked): picture, frame and tint, name. Badges and the count bar keep their settings; call
    /// <see cref="ShowUpgrade"/> and the badge setters after.
    /// </summary>
    public void SetData(int cardId, int level)
    {
        CardId = cardId;
        Level = level;
        (CardType, Rarity) = CardFrames.KindOf(cardId);
        var rendering = CardRenderingDataFacade.Instance;
        int index = CardSimDataFacade.Instance.GetIndex(cardId);
        DisplayName = index >= 0 && index < rendering.Count ? CardTexts.Localize(rendering.GetDisplayNameStringToken(index)) : string.Empty;
        SetLocked(CardFaceRules.IsLocked(level));
        ApplyPicture(DisplayName);
    }

    /// <summary>Shows a card under a name the caller knows (the battle's); the level draws it locked at 0.</summary>
    public void SetData(int cardId, int level, string name)
    {
        SetData(cardId, level);
        if (!string.IsNullOrEmpty(name))
        {
            DisplayName = name;
            ApplyPicture(name);
        }
    }

    /// <summary>Shows a card record of the profile (its level and copies), with its count bar when asked.</summary>
    public void SetData(Card card, PlayerProfile? profile, bool showUpgrade)
    {
        SetData(card.CardId, card.Level);
        ShowUpgrade(showUpgrade && CardType != CardType.Ability ? CardTexts.UpgradeStatusOf(card.CardId, card, profile) : CardUpgradeStatus.Hidden);
    }

    void ApplyPicture(string name)
    {
        if (Art is { } art)
        {
            HasPicture = CardArt.Apply(art, Nodes.CardGlyph, CardId, name, Locked);
            artBase = art.Color;
        }

        if (Frame is { } frame)
        {
            CardFrames.Apply(frame, Art, CardType, Rarity);
            frameBase = frame.Color;
        }

        if (Nodes.CardName is { } label)
            label.Text = DisplayName;
        nameToFit = true;
        ApplyRoom();

        ApplyTint();
    }

    /// <summary>The locked look: darkened grey picture, padlock band; an owned card's face is clear.</summary>
    public void SetLocked(bool locked)
    {
        Nodes.CardLock?.GameObject.SetActive(locked);
        if (Art is { } art)
            art.Greyscale = locked;
    }

    /// <summary>Whether the name shows under the picture (faces too small to read it leave it to their row).</summary>
    public bool ShowName
    {
        get => showName;
        set
        {
            showName = value;
            ApplyRoom();
        }
    }

    /// <summary>Shows <paramref name="points"/> whole action points in the cost badge, or hides it (null, or a card that costs none).</summary>
    public void ShowCost(int? points)
    {
        costWanted = points is > 0;
        if (Nodes.CardCostValue is { } text)
            text.Text = costWanted ? points!.Value.ToString(CultureInfo.InvariantCulture) : string.Empty;
        ApplyRoom();
    }

    /// <summary>Shows the card's cost from the rules (hundredths of a point, 250 shows 2), or hides the badge.</summary>
    public void ShowRulesCost(bool shown)
    {
        var badge = shown && CardId >= 0 ? CardFaceRules.ActionPointBadge(RulesCost(CardId)) : null;
        ShowCost(badge == null ? null : int.Parse(badge, CultureInfo.InvariantCulture));
    }

    /// <summary>A card's battle cost in hundredths of an action point from the card rules; 0 for a card without one.</summary>
    public static int RulesCost(int cardId) =>
        CardUtilities.GetCombatCost(new Card { CardId = cardId, Level = 1 });

    /// <summary>Shows the level badge (the level's digits), or hides it; a card not owned has none.</summary>
    public void ShowLevel(bool shown)
    {
        levelWanted = shown && Level > 0 && CardId >= 0;
        if (Nodes.CardLevelValue is { } text)
            text.Text = levelWanted ? Level.ToString(CultureInfo.InvariantCulture) : string.Empty;
        ApplyRoom();
    }

    /// <summary>The count bar and upgrade arrow of <paramref name="status"/>; a hidden status hides both.</summary>
    public void ShowUpgrade(CardUpgradeStatus status)
    {
        Upgrade = status;
        barWanted = status.BarShown;
        if (Nodes.CardBarLabel is { } label)
            label.Text = status.BarShown ? CardTexts.Localize(status.Text) : string.Empty;
        if (BarFill is { } fill)
        {
            fill.FillAmount = status.Fill;
            fill.Color = CardTexts.BarColor(status.Color);
        }

        ApplyRoom();
    }

    /// <summary>
    /// Darkens the whole face by <paramref name="value"/> (the hand's states: white keeps the layout's colours); the
    /// picture also goes grey when <paramref name="grey"/>, and stays grey while locked.
    /// </summary>
    public void SetTint(Color value, bool grey)
    {
        tint = value;
        ApplyTint();
        if (Art is { } art)
            art.Greyscale = grey || Locked;
    }

    void ApplyTint()
    {
        if (Frame is { } frame)
            frame.Color = Tinted(frameBase, tint);
        if (Nodes.CardInner is { } inner)
            inner.Color = Tinted(innerBase, tint);
        if (Art is { } art)
            art.Color = Tinted(artBase, tint);
    }

    static Color Tinted(Color color, Color by) => new(color.R * by.R, color.G * by.G, color.B * by.B, color.A * by.A);

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        nodes = null;
        fittedTo = new Vector2(-1f, -1f);
        pixelScale = 1f;
    }
}
