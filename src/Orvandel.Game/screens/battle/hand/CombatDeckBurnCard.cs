using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient.UI.BattleHand;

/// <summary>What a burn card is doing.</summary>
public enum BurnPhase
{
    Idle,

    /// <summary>Lifted off the draw pile, waiting its turn to burn.</summary>
    Queued,

    Burning,
}

/// <summary>
/// A card shown burning when the simulation takes a card out of play: queued and burnt from the draw pile's spot,
/// or burnt straight from its hand slot. It shows the card's face (picture and cost, no level). Lifted off the pile
/// it leans at a pose of its own (a cosmetic random blend, so queued cards do not stack exactly); burning, it
/// glows toward ember and fades out. Its animations run on game time and end in a completion the deck gives.
/// </summary>
public sealed class CombatDeckBurnCard : Component
{
    /// <summary>The largest lean of a queued card either way, in degrees, and its lift, in canvas units.</summary>
    public const float MaxQueueLean = 8f;
    public const float QueueLift = 24f;

    public static readonly Color Ember = new(1f, 0.45f, 0.12f, 1f);

    float remaining;
    float duration;
    Action? completion;
    Vector2 restPosition;
    CanvasGroup? group;
    ZorvClient.UI.Cards.DisplayCard? face;

    public CombatDeckCard? Card { get; private set; }

    public BurnPhase Phase { get; private set; }

    public float QueueTime { get; set; } = 0.2f;

    public float BurnTime { get; set; } = 0.6f;

    /// <summary>The queued pose, 0..1 (half way is upright); drawn from the engine's own generator, never the simulation's.</summary>
    public float QueueBlend { get; private set; } = 0.5f;

    /// <summary>How far the burn has gone, 0 to 1.</summary>
    public float BurnProgress => Phase == BurnPhase.Burning && duration > 0f ? 1f - MathF.Max(0f, remaining) / duration : 0f;

    /// <summary>How opaque the card is drawn: whole until it burns, then fading to nothing.</summary>
    public float Alpha => group?.Alpha ?? 1f;

    public void SetData(CombatDeckCard? card, IHandBattle? battle = null)
    {
        Card = card;
        face = DeckCardFace.Fill(GameObject, battle, card, showCost: true, showLevel: false);
    }

    /// <summary>Puts the burn card over <paramref name="target"/>'s place on screen.</summary>
    public void Reposition(RectTransform? target)
    {
        if (target == null || GameObject.GetComponent<RectTransform>() is not { } rect)
            return;
        var parent = rect.ParentRect?.ScreenRect ?? default;
        var scale = rect.ParentRect?.UnitScale ?? Vector2.One;
        float sx = scale.X > 0f ? scale.X : 1f, sy = scale.Y > 0f ? scale.Y : 1f;
        var centre = target.ScreenRect.Center;
        rect.AnchoredPosition = restPosition = new Vector2((centre.X - parent.XMin) / sx, (centre.Y - parent.YMin) / sy);
    }

    /// <summary>Lifts the card off the pile at a pose of its own; <paramref name="done"/> runs when it is ready to wait its turn.</summary>
    public void QueueFromDeck(Action done)
    {
        QueueBlend = CosmeticRandom.Value;
        Run(BurnPhase.Queued, QueueTime, done);
    }

    /// <summary>Burns a card that waited its turn.</summary>
    public void BurnFromQueue(Action done) => Run(BurnPhase.Burning, BurnTime, done);

    /// <summary>Burns a card where it stands in the hand.</summary>
    public void BurnFromHand(Action done) => Run(BurnPhase.Burning, BurnTime, done);

    void Run(BurnPhase phase, float time, Action done)
    {
        Phase = phase;
        remaining = duration = time;
        completion = done;
        Pose();
    }

    /// <summary>Runs the current animation on; at its end the completion runs once (a queued card then just waits).</summary>
    public void Tick(float scaledDeltaTime)
    {
        if (completion == null)
            return;
        remaining -= scaledDeltaTime;
        Pose();
        if (remaining > 0f)
            return;
        var done = completion;
        completion = null;
        done();
    }

    /// <summary>The lean and lift of a queued card, and the glow and fade of a burning one.</summary>
    void Pose()
    {
        if (GameObject.GetComponent<RectTransform>() is not { } rect)
            return;
        float t = duration > 0f ? Math.Clamp(1f - remaining / duration, 0f, 1f) : 1f;
        float lean = (QueueBlend * 2f - 1f) * MaxQueueLean;
        if (Phase == BurnPhase.Queued)
        {
            rect.Transform.LocalEulerAngles = new Vector3(0f, 0f, lean * t);
            rect.AnchoredPosition = restPosition + new Vector2(0f, QueueLift * t);
        }

        group ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        if (group == null)
            return;
        group.Alpha = Phase == BurnPhase.Burning ? 1f - t : 1f;
        var glow = Phase == BurnPhase.Burning ? Color.Lerp(Color.White, Ember, MathF.Min(1f, 2f * t)) : Color.White;
        if (GameObject.GetComponent<UiImage>() is { } back)
            back.Color = glow;
        face?.SetTint(glow, grey: false);
    }

    /// <summary>Back to the pool: nothing pending, no card, upright and whole.</summary>
    public void Clear()
    {
        completion = null;
        remaining = duration = 0f;
        Phase = BurnPhase.Idle;
        Card = null;
        QueueBlend = 0.5f;
        if (GameObject.GetComponent<RectTransform>() is { } rect)
            rect.Transform.LocalEulerAngles = Vector3.Zero;
        if (group != null)
            group.Alpha = 1f;
    }
}
