using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore;

namespace ZorvClient.UI.BattleHand;

/// <summary>A flying copy of a card dealt from the draw pile to a hand slot.</summary>
public sealed class DrawPileFlyingCard : Component
{
    public CombatDeckCard? Card { get; set; }

    public RectTransform? Target { get; set; }

    public Vector2 Origin { get; set; }

    public float Elapsed { get; set; }

    public Action? Landed { get; set; }
}

/// <summary>
/// The draw pile on screen: its face shows the simulation's next-up card (picture, cost and level) and turns over
/// with a flip whenever that changes, narrowing to its edge and opening again on the new card; it deals cards, a
/// flying copy with the same face travelling on an arc from the pile to a hand slot over
/// <see cref="DrawCardTime"/> seconds of game time (quad in-out). Flights are driven by the combat deck's frame.
/// </summary>
public sealed class CombatDeckDrawPile : Component
{
    public const string FaceName = "NextUp";

    readonly ViewPool<DrawPileFlyingCard> flyingPool = new();
    readonly List<DrawPileFlyingCard> flying = [];
    RectTransform? face;
    float flipRemaining;

    public float DrawCardTime { get; set; } = 0.45f;

    public float FlipTime { get; set; } = 0.25f;

    /// <summary>How high above the straight line the flight rises midway, in canvas units.</summary>
    public float ArcHeight { get; set; } = 120f;

    public CombatDeckCard? NextUp { get; private set; }

    /// <summary>The battle whose cards the faces show (their cost and level).</summary>
    public IHandBattle? Battle { get; set; }

    /// <summary>How wide the face is drawn now: 1 at rest, down to 0 halfway through a flip.</summary>
    public float FlipWidth => Face?.Transform.LocalScale.X ?? 1f;

    public bool Flipping => flipRemaining > 0f;

    public bool NextCardHidden { get; private set; }

    public IReadOnlyList<DrawPileFlyingCard> Flying => flying;

    public int FlyingPoolAllocated => flyingPool.NumAllocated;

    /// <summary>The pile's "NextUp" face (the deck layout's, or the one the deck builds with that name without it).</summary>
    public RectTransform? Face => face ??= new CombatDeckLayout.DrawPilePart(GameObject).NextUp?.GetComponent<RectTransform>();

    /// <summary>Turns the face to <paramref name="card"/>: at once when <paramref name="immediate"/>, else with a flip the deck waits for.</summary>
    public void Flip(CombatDeckCard? card, bool immediate)
    {
        NextUp = card;
        NextCardHidden = card == null;
        if (Face is { } f && f.GameObject.ActiveSelf == NextCardHidden)
            f.GameObject.SetActive(!NextCardHidden);
        // The face shows the next card's picture (its kind's flat colour where it has none), its cost and level.
        if (card != null && Face is { } shown)
            DeckCardFace.Fill(shown.GameObject, Battle, card, showCost: true, showLevel: true);
        flipRemaining = immediate ? 0f : FlipTime;
        ShowFlip();
    }

    /// <summary>The face's width through a flip: it narrows to its edge halfway and opens again.</summary>
    void ShowFlip()
    {
        if (Face is not { } f)
            return;
        float progress = FlipTime <= 0f || flipRemaining <= 0f ? 1f : 1f - flipRemaining / FlipTime;
        var scale = f.Transform.LocalScale;
        f.Transform.LocalScale = new Vector3(MathF.Abs(1f - 2f * progress), scale.Y, scale.Z);
    }

    /// <summary>The face no longer shows its card (it is burning above it).</summary>
    public void HideNextCard()
    {
        NextCardHidden = true;
        Face?.GameObject.SetActive(false);
    }

    /// <summary>Sends a copy of <paramref name="card"/> from the pile's face to <paramref name="target"/>; <paramref name="landed"/> runs when it arrives.</summary>
    public void Deal(CombatDeckCard card, RectTransform target, Action landed)
    {
        flyingPool.Template ??= MakeTemplate();
        var parent = GameObject.GetComponent<RectTransform>()!;
        var copy = flyingPool.Acquire(parent);
        copy.GameObject.SetActive(true);
        copy.Card = card;
        copy.Target = target;
        copy.Elapsed = 0f;
        copy.Landed = landed;
        copy.Origin = Face?.ScreenRect.Center ?? parent.ScreenRect.Center;
        // The copy in flight shows the card's face, as its slot will.
        DeckCardFace.Fill(copy.GameObject, Battle, card, showCost: true, showLevel: true);

        flying.Add(copy);
        Place(copy, copy.Origin);
    }

    DrawPileFlyingCard MakeTemplate()
    {
        var rect = UiFactory.Create("FlyingCard", GameObject);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = Face?.SizeDelta is { X: > 0f } size ? size : new Vector2(120f, 160f);
        var image = rect.GameObject.AddComponent<UiImage>()!;
        image.SpriteName = "ui/panel";
        image.Type = ImageType.Sliced;
        image.RaycastTarget = false;
        var template = rect.GameObject.AddComponent<DrawPileFlyingCard>()!;
        rect.GameObject.SetActive(false);
        return template;
    }

    /// <summary>Where the flight of <paramref name="card"/> is now, or none when it is not in flight.</summary>
    public RectTransform? GetInFlightRectTransform(CombatDeckCard card)
    {
        foreach (var copy in flying)
        {
            if (ReferenceEquals(copy.Card, card))
                return copy.GameObject.GetComponent<RectTransform>();
        }

        return null;
    }

    /// <summary>Stops the flight of <paramref name="card"/> without landing it.</summary>
    public void CancelDraw(CombatDeckCard card)
    {
        for (int i = flying.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(flying[i].Card, card))
                continue;
            Release(flying[i]);
            flying.RemoveAt(i);
        }
    }

    /// <summary>The arc point at progress <paramref name="t"/> (0 to 1) between two screen points.</summary>
    public static Vector2 ArcPoint(Vector2 origin, Vector2 target, float t, float arcHeight)
    {
        var p = Vector2.Lerp(origin, target, t);
        return new Vector2(p.X, p.Y + arcHeight * MathF.Sin(MathF.PI * t));
    }

    /// <summary>Quad in-out easing of progress 0 to 1.</summary>
    public static float QuadInOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t < 0.5f ? 2f * t * t : 1f - (MathF.Pow(-2f * t + 2f, 2f) / 2f);
    }

    /// <summary>Moves the flights and the flip on by <paramref name="scaledDeltaTime"/>; landed cards run their completion.</summary>
    public void Tick(float scaledDeltaTime)
    {
        if (flipRemaining > 0f)
        {
            flipRemaining = MathF.Max(0f, flipRemaining - scaledDeltaTime);
            ShowFlip();
        }

        for (int i = 0; i < flying.Count; i++)
        {
            var copy = flying[i];
            copy.Elapsed += scaledDeltaTime;
            float t = DrawCardTime <= 0f ? 1f : MathF.Min(1f, copy.Elapsed / DrawCardTime);
            var target = copy.Target is { IsDestroyed: false } rt ? rt.ScreenRect.Center : copy.Origin;
            Place(copy, ArcPoint(copy.Origin, target, QuadInOut(t), ArcHeight));
            if (t < 1f)
                continue;
            flying.RemoveAt(i--);
            var landed = copy.Landed;
            Release(copy);
            landed?.Invoke();
        }
    }

    void Place(DrawPileFlyingCard copy, Vector2 screen)
    {
        if (copy.GameObject.GetComponent<RectTransform>() is not { } rect)
            return;
        var scale = rect.ParentRect?.UnitScale ?? Vector2.One;
        float sx = scale.X > 0f ? scale.X : 1f, sy = scale.Y > 0f ? scale.Y : 1f;
        var parentRect = rect.ParentRect?.ScreenRect ?? default;
        rect.AnchoredPosition = new Vector2((screen.X - parentRect.XMin) / sx, (screen.Y - parentRect.YMin) / sy);
    }

    void Release(DrawPileFlyingCard copy)
    {
        copy.Card = null;
        copy.Target = null;
        copy.Landed = null;
        flyingPool.Release(copy);
    }

    /// <summary>Releases every flying copy (their cards cleared) and forgets the face.</summary>
    public void Pop()
    {
        foreach (var copy in flying)
            Release(copy);
        flying.Clear();
        flipRemaining = 0f;
        ShowFlip();
        NextUp = null;
    }
}
