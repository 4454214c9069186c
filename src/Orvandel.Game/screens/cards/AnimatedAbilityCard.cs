using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvClient.UI.Layouts;

namespace ZorvClient.UI.Cards;

/// <summary>
/// An ability card shown as a hero is unlocked, on a copy of the "AnimatedAbilityCard" template: the card face in
/// "CardSlot" (picture, rarity frame, name; its locked look for a card not owned), a lock ("Lock") and a glow ("Glow").
/// <see cref="SetData"/> gives it a card
/// and plays its animation from the start: <see cref="Unlocked"/> is whether the local player owns that card. An owned
/// card pops in (growing past its size and settling) in full colour while the glow flashes and fades; one the player
/// does not own yet fades in grey behind its lock. Setting a card again restarts the animation from its first frame.
/// The animation runs on real time and ends on its rest pose.
/// </summary>
public sealed class AnimatedAbilityCard : Component
{
    public const string TemplateName = "AnimatedAbilityCard";
    public const float UnlockedDuration = 0.9f, LockedDuration = 0.4f;

    /// <summary>One frame of the animation: the card's scale and alpha and the glow's alpha.</summary>
    public readonly record struct Pose(float Scale, float Alpha, float Glow);

    GameObject? face, faceSlot, lockMark;
    UiImage? glow, art;
    CanvasGroup? group;
    bool gathered;

    public Card? Card { get; private set; }

    /// <summary>Whether the local player owns the card shown (the animation played).</summary>
    public bool Unlocked { get; private set; }

    /// <summary>The time into the animation.</summary>
    public float Elapsed { get; private set; }

    public bool Playing => Card != null && Elapsed < (Unlocked ? UnlockedDuration : LockedDuration);

    /// <summary>The pose now shown.</summary>
    public Pose Current { get; private set; } = PoseAt(false, 0f);

    public bool LockShown => lockMark?.ActiveSelf ?? false;

    public bool Greyscale => Face?.Art?.Greyscale ?? false;

    /// <summary>The card face shown, once a card was set.</summary>
    public DisplayCard? Face { get; private set; }

    /// <summary>A new animated card from the template under <paramref name="parent"/>; null when the template is not loaded.</summary>
    public static AnimatedAbilityCard? Create(GameEngine engine, Transform parent)
    {
        if (engine.Ui.Views.Find(TemplateName) is not { } template)
            return null;
        var copy = GameObject.Instantiate(template, parent, keepWorldPlacement: false);
        copy.SetActive(true);
        return copy.GetComponent<AnimatedAbilityCard>() ?? copy.AddComponent<AnimatedAbilityCard>();
    }

    /// <summary>Shows <paramref name="card"/> and plays its animation from the start, owned or not by the local player.</summary>
    public void SetData(Card card)
    {
        Gather();
        Card = card;
        var owned = LocalPlayer.Instance?.Profile?.GetPlayerCard(card.CardId);
        Unlocked = owned != null;
        if (faceSlot != null)
            Face ??= DisplayCard.In(faceSlot);
        // The layout's plain "Art" lies hidden under the face: without a face it shows the card's picture instead.
        if (art != null)
        {
            art.GameObject.SetActive(Face == null);
            if (Face == null)
                CardArt.Apply(art, null, card.CardId, string.Empty, locked: !Unlocked);
        }

        if (Face != null)
        {
            // A card not owned yet takes the face's locked look; the face's level 0 means exactly that.
            Face.SetData(card.CardId, Unlocked ? Math.Max(card.Level, 1) : 0);
            Face.ShowRulesCost(false);
            Face.ShowLevel(false);
            Face.ShowUpgrade(CardUpgradeStatus.Hidden);
        }

        lockMark?.SetActive(!Unlocked);
        Elapsed = 0f;
        Apply(PoseAt(Unlocked, 0f));
    }

    /// <summary>Advances the animation by <paramref name="seconds"/>.</summary>
    public void Step(float seconds)
    {
        if (!Playing)
            return;
        Elapsed = MathF.Min(Elapsed + seconds, Unlocked ? UnlockedDuration : LockedDuration);
        Apply(PoseAt(Unlocked, Elapsed));
    }

    protected override void OnUpdate() => Step(Time.UnscaledDeltaTime);

    /// <summary>
    /// The pose <paramref name="time"/> seconds into the animation. Owned: from 0.6 of its size and clear it grows to
    /// 1.15 and full alpha by 0.25 s, settles to 1 by 0.5 s, while the glow, full at the pop, fades out by the end.
    /// Not owned: from 0.9 of its size and clear to its size and full alpha by the end, no glow. Past the end the rest pose.
    /// </summary>
    public static Pose PoseAt(bool unlocked, float time)
    {
        if (!unlocked)
        {
            float k = UiTween.Ease(UiEasing.QuadOut, FloatMath.Clamp01(time / LockedDuration));
            return new Pose(0.9f + 0.1f * k, k, 0f);
        }

        const float pop = 0.25f, settle = 0.5f;
        if (time < pop)
        {
            float k = UiTween.Ease(UiEasing.QuadOut, time / pop);
            return new Pose(0.6f + (1.15f - 0.6f) * k, k, k);
        }

        float s = UiTween.Ease(UiEasing.QuadInOut, FloatMath.Clamp01((time - pop) / (settle - pop)));
        float fade = FloatMath.Clamp01((time - pop) / (UnlockedDuration - pop));
        return new Pose(1.15f - 0.15f * s, 1f, 1f - fade);
    }

    void Apply(Pose pose)
    {
        Current = pose;
        if (face != null)
            face.Transform.LocalScale = new Vector3(pose.Scale, pose.Scale, 1f);
        if (group != null)
            group.Alpha = pose.Alpha;
        if (glow != null)
        {
            glow.GameObject.SetActive(pose.Glow > 0f);
            glow.Color = glow.Color.WithAlpha(pose.Glow);
        }
    }

    void Gather()
    {
        if (gathered)
            return;
        gathered = true;
        var layout = new AnimatedAbilityCardLayout(GameObject);
        face = layout.Card;
        faceSlot = layout.CardSlot;
        lockMark = layout.Lock?.GameObject;
        glow = layout.Glow;
        art = layout.Art;
        group = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        gathered = false;
        Face = null;
    }
}
