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
/// or burnt straight from its hand slot. Its animations run on game time and end in a completion the deck gives.
/// </summary>
public sealed class CombatDeckBurnCard : Component
{
    float remaining;
    Action? completion;

    public CombatDeckCard? Card { get; private set; }

    public BurnPhase Phase { get; private set; }

    public float QueueTime { get; set; } = 0.2f;

    public float BurnTime { get; set; } = 0.6f;

    public void SetData(CombatDeckCard? card) => Card = card;

    /// <summary>Puts the burn card over <paramref name="target"/>'s place on screen.</summary>
    public void Reposition(RectTransform? target)
    {
        if (target == null || GameObject.GetComponent<RectTransform>() is not { } rect)
            return;
        var parent = rect.ParentRect?.ScreenRect ?? default;
        var scale = rect.ParentRect?.UnitScale ?? Vector2.One;
        float sx = scale.X > 0f ? scale.X : 1f, sy = scale.Y > 0f ? scale.Y : 1f;
        var centre = target.ScreenRect.Center;
        rect.AnchoredPosition = new Vector2((centre.X - parent.XMin) / sx, (centre.Y - parent.YMin) / sy);
    }

    /// <summary>Lifts the card off the pile; <paramref name="done"/> runs when it is ready to wait its turn.</summary>
    public void QueueFromDeck(Action done) => Run(BurnPhase.Queued, QueueTime, done);

    /// <summary>Burns a card that waited its turn.</summary>
    public void BurnFromQueue(Action done) => Run(BurnPhase.Burning, BurnTime, done);

    /// <summary>Burns a card where it stands in the hand.</summary>
    public void BurnFromHand(Action done) => Run(BurnPhase.Burning, BurnTime, done);

    void Run(BurnPhase phase, float time, Action done)
    {
        Phase = phase;
        remaining = time;
        completion = done;
    }

    /// <summary>Runs the current animation on; at its end the completion runs once (a queued card then just waits).</summary>
    public void Tick(float scaledDeltaTime)
    {
        if (completion == null)
            return;
        remaining -= scaledDeltaTime;
        if (remaining > 0f)
            return;
        var done = completion;
        completion = null;
        done();
    }

    /// <summary>Back to the pool: nothing pending, no card.</summary>
    public void Clear()
    {
        completion = null;
        remaining = 0f;
        Phase = BurnPhase.Idle;
        Card = null;
    }
}
