using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvClient.UI.Cards;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// The face of a card thrown out of a vault: a <see cref="CardRenderer"/> with the card's picture from the "cards"
/// atlas, the interface's panel in sandstone as its outer frame and its type's frame from the card frames file as
/// the inner frame, tinted by rarity, the picture scaled and raised as the file asks for its type. While the card
/// flies in (its reward's Reveal motion) the picture fills from the bottom with the motion's progress; it is whole
/// otherwise. A glow of its rarity surrounds it (a spell's rises as sparks, other cards' rim the card); when the
/// copies won reach the next level a burst plays and an arrow rises over it.
/// </summary>
public sealed class WorldVaultCard : Component
{
    public const string UiAtlasName = "ui";
    public const string OuterFrameSprite = "panel";
    public const string BurstName = "FullBurst", ArrowName = "UpgradeArrow";

    /// <summary>The outer frame's sandstone, clear of the dusk backdrop the cards are shown over.</summary>
    public static readonly Color OuterFrameColor = new(0xB5 / 255f, 0xA8 / 255f, 0x8F / 255f, 1f);

    /// <summary>The arrow's green, the colour of an upgrade the player can take.</summary>
    public static readonly Color ArrowColor = new(0.35f, 0.85f, 0.4f, 1f);

    /// <summary>The rarity glows: normal (common and rare), elite (epic) and legendary, each for spells and other cards.</summary>
    public enum Glow
    {
        None,
        Normal,
        Spell,
        Elite,
        SpellElite,
        Legendary,
        SpellLegendary,
    }

    CardRenderer? face;
    WorldVaultReward? reward;
    readonly Dictionary<Glow, ParticleSystem> glows = [];
    ParticleSystem? burst;
    GameObject? arrow;

    public CardRenderer? Face => face ??= GameObject.GetComponentInChildren<CardRenderer>();

    /// <summary>The card shown (−1: none yet).</summary>
    public int CardId { get; private set; } = -1;

    /// <summary>Whether the card's picture was found in the atlas (a plain picture area when not).</summary>
    public bool HasPicture => Face?.Picture != null;

    /// <summary>The glow shown round the card.</summary>
    public Glow ShownGlow { get; private set; }

    /// <summary>The glow of a card of <paramref name="rarity"/> and <paramref name="type"/>.</summary>
    public static Glow GlowOf(CardRarity rarity, CardType type)
    {
        bool spell = type == CardType.Spell;
        return rarity switch
        {
            CardRarity.Legendary => spell ? Glow.SpellLegendary : Glow.Legendary,
            CardRarity.Epic => spell ? Glow.SpellElite : Glow.Elite,
            _ => spell ? Glow.Spell : Glow.Normal,
        };
    }

    /// <summary>The burst has played and the arrow shows: the copies reached the next level.</summary>
    public bool FullShown => arrow is { ActiveSelf: true };

    public ParticleSystem? Burst => burst;

    public GameObject? Arrow => arrow;

    public ParticleSystem? GlowSystem(Glow glow) => glows.TryGetValue(glow, out var system) ? system : null;

    /// <summary>Draws card <paramref name="cardId"/>: picture, frames, rarity tint, framing and glow; an unknown card keeps the plain picture area.</summary>
    public void SetData(int cardId)
    {
        CardId = cardId;
        if (Face is not { } card)
            return;
        var engine = GameObject.Scene?.Engine;
        var rarity = CardRarity.Common;
        var type = CardType.Invalid;
        var row = CardSimDataFacade.Instance.GetIndex(cardId);
        if (row >= 0)
        {
            rarity = CardSimDataFacade.Instance.GetRarity(row);
            type = CardSimDataFacade.Instance.GetCardType(row);
        }

        var frames = engine != null ? CardFrameSet.Of(engine) : CardFrameSet.Default;
        var kind = frames.Kind(type);
        var ui = engine?.Ui.Atlases.Find(UiAtlasName);
        card.OuterFrame = CardLayer.From(ui?.Find(OuterFrameSprite));
        card.InnerFrame = CardLayer.From(ui?.Find(SpriteName(kind.Frame)));
        card.Picture = engine != null ? CardLayer.From(CardArt.SpriteOf(engine, cardId)) : null;
        card.OuterColor = OuterFrameColor;
        card.FrameColor = frames.Rarity(rarity).Frame;
        card.PictureColor = CardFrames.KindColor(type);
        card.TextureScale = kind.TextureScale;
        card.VerticalOffset = kind.TextureOffset;
        // A new card is thrown out with its Reveal motion, so its picture starts empty.
        card.Fill = 0f;

        BuildEffects(frames.Rarity(rarity).Frame);
        ShownGlow = row >= 0 ? GlowOf(rarity, type) : Glow.None;
        foreach (var (glow, system) in glows)
        {
            bool on = glow == ShownGlow;
            system.GameObject.SetActive(on);
            if (on)
                system.Play();
        }

        burst?.Stop(clear: true);
        arrow?.SetActive(false);
    }

    /// <summary>The copies reached the next level: the burst plays once and the arrow rises over the card.</summary>
    public void ShowFull()
    {
        burst?.GameObject.SetActive(true);
        burst?.Play();
        arrow?.SetActive(true);
    }

    // "ui/frame_name" names the sprite "frame_name" of the interface atlas.
    static string SpriteName(string atlasAndName) => atlasAndName[(atlasAndName.IndexOf('/') + 1)..];

    /// <summary>The glows, the burst and the arrow, made once under the card and tinted by its rarity's colour.</summary>
    void BuildEffects(Color tint)
    {
        if (glows.Count == 0)
        {
            foreach (var glow in Enum.GetValues<Glow>())
            {
                if (glow != Glow.None)
                    glows[glow] = MakeGlow(glow);
            }

            burst = MakeBurst();
            arrow = MakeArrow();
        }

        foreach (var (glow, system) in glows)
        {
            system.StartColor = tint.WithAlpha(0.9f);
            system.StartColorB = Color.Lerp(tint, Color.White, glow is Glow.Legendary or Glow.SpellLegendary ? 0.6f : 0.3f).WithAlpha(0.6f);
        }

        if (burst != null)
        {
            burst.StartColor = Color.White;
            burst.StartColorB = tint;
        }
    }

    ParticleSystem MakeGlow(Glow glow)
    {
        var node = new GameObject("Glow" + glow);
        node.SetParent(GameObject, keepWorldPlacement: false);
        var system = node.AddComponent<ParticleSystem>()!;
        system.Loop = true;
        system.PlayOnAwake = false;
        system.Blend = ParticleBlend.Additive;
        system.SimulationSpace = Space.Self;
        // Stronger rarities glow with more and larger particles.
        float strength = glow switch
        {
            Glow.Legendary or Glow.SpellLegendary => 1f,
            Glow.Elite or Glow.SpellElite => 0.6f,
            _ => 0.3f,
        };
        system.MaxParticles = (int)(20 + 60 * strength);
        system.RateOverTime = 8f + 30f * strength;
        system.StartSize = new MinMax(0.15f + 0.2f * strength, 0.3f + 0.35f * strength);
        bool spell = glow is Glow.Spell or Glow.SpellElite or Glow.SpellLegendary;
        if (spell)
        {
            // A spell's glow rises off the card as sparks.
            node.Transform.LocalPosition = new Vector3(0f, -1.7f, 0.2f);
            system.Shape = ParticleShape.Box;
            system.BoxSize = new Vector3(2.4f, 0.2f, 0.1f);
            node.Transform.LocalRotation = Quaternion.Euler(-90f, 0f, 0f);
            system.StartSpeed = new MinMax(0.8f, 1.8f);
            system.StartLifetime = new MinMax(0.8f, 1.6f);
        }
        else
        {
            // Other cards are rimmed by a glow that hugs their edge.
            node.Transform.LocalPosition = new Vector3(0f, 0f, 0.2f);
            system.Shape = ParticleShape.Box;
            system.BoxSize = new Vector3(2.7f, 3.7f, 0.05f);
            system.StartSpeed = new MinMax(0.05f, 0.2f);
            system.StartLifetime = new MinMax(0.5f, 1.1f);
        }

        node.SetActive(false);
        return system;
    }

    ParticleSystem MakeBurst()
    {
        var node = new GameObject(BurstName);
        node.SetParent(GameObject, keepWorldPlacement: false);
        node.Transform.LocalPosition = new Vector3(0f, 0f, -0.3f);
        var system = node.AddComponent<ParticleSystem>()!;
        system.Loop = false;
        system.PlayOnAwake = false;
        system.Duration = 0.6f;
        system.RateOverTime = 0f;
        system.Bursts = [new ParticleBurst(0f, 60)];
        system.MaxParticles = 60;
        system.Shape = ParticleShape.Sphere;
        system.Radius = 0.6f;
        system.StartSpeed = new MinMax(3f, 6f);
        system.StartLifetime = new MinMax(0.4f, 0.8f);
        system.StartSize = new MinMax(0.2f, 0.45f);
        system.Drag = 2f;
        system.Blend = ParticleBlend.Additive;
        return system;
    }

    GameObject MakeArrow()
    {
        var node = new GameObject(ArrowName);
        node.SetParent(GameObject, keepWorldPlacement: false);
        node.Transform.LocalPosition = new Vector3(0f, 2.4f, -0.3f);
        // A shaft under a head of two slanted bars, in the upgrade green.
        ArrowPart(node, "Shaft", new Vector3(0f, -0.2f, 0f), new Vector3(0.3f, 0.8f, 0.12f), 0f);
        ArrowPart(node, "HeadLeft", new Vector3(-0.22f, 0.25f, 0f), new Vector3(0.28f, 0.7f, 0.12f), -45f);
        ArrowPart(node, "HeadRight", new Vector3(0.22f, 0.25f, 0f), new Vector3(0.28f, 0.7f, 0.12f), 45f);
        node.SetActive(false);
        return node;
    }

    static void ArrowPart(GameObject parent, string name, Vector3 centre, Vector3 size, float roll)
    {
        var part = new GameObject(name);
        part.SetParent(parent, keepWorldPlacement: false);
        part.Transform.LocalPosition = centre;
        part.Transform.LocalRotation = Quaternion.Euler(0f, 0f, roll);
        var box = part.AddComponent<BoxRenderer>()!;
        box.Size = size;
        box.Color = ArrowColor;
    }

    protected override void OnLateUpdate()
    {
        if (Face is not { } card)
            return;
        reward ??= GameObject.GetComponent<WorldVaultReward>();
        card.Fill = RevealFill(reward);
    }

    /// <summary>The picture's fill for a reward: its Reveal motion's progress while it plays, else full.</summary>
    public static float RevealFill(WorldVaultReward? reward)
    {
        if (reward?.Animator is not { } animator || reward.State != VaultRewardState.Reveal)
            return 1f;
        var info = animator.GetCurrentStateInfo(0);
        return info.TagHash == Animator.StringToHash("0") ? FloatMath.Clamp01(info.NormalizedTime) : 1f;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        face = null;
        reward = null;
        glows.Clear();
        burst = null;
        arrow = null;
    }
}
