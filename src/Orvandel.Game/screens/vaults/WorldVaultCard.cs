using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvClient.UI.Cards;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// The face of a card thrown out of a vault: a <see cref="CardRenderer"/> with the card's picture from the "cards"
/// atlas, the interface's panel in sandstone as its outer frame and its frame outline as the inner frame, tinted by rarity.
/// A spell's picture is zoomed a little and raised, as its face frames it tighter. While the card flies in (its
/// reward's Reveal motion) the picture fills from the bottom with the motion's progress; it is whole otherwise.
/// </summary>
public sealed class WorldVaultCard : Component
{
    public const string UiAtlasName = "ui";
    public const string OuterFrameSprite = "panel";
    public const string InnerFrameSprite = "frame";
    public const float SpellTextureScale = 1.15f;
    public const float SpellTextureOffset = 0.06f;

    /// <summary>The outer frame's sandstone, clear of the dusk backdrop the cards are shown over.</summary>
    public static readonly Color OuterFrameColor = new(0xB5 / 255f, 0xA8 / 255f, 0x8F / 255f, 1f);

    CardRenderer? face;
    WorldVaultReward? reward;

    public CardRenderer? Face => face ??= GameObject.GetComponentInChildren<CardRenderer>();

    /// <summary>The card shown (−1: none yet).</summary>
    public int CardId { get; private set; } = -1;

    /// <summary>Whether the card's picture was found in the atlas (a plain picture area when not).</summary>
    public bool HasPicture => Face?.Picture != null;

    /// <summary>The picture scale and vertical offset of a card type's face.</summary>
    public static (float Scale, float Offset) PictureFraming(CardType type) =>
        type == CardType.Spell ? (SpellTextureScale, SpellTextureOffset) : (1f, 0f);

    /// <summary>Draws card <paramref name="cardId"/>: picture, frames, rarity tint and framing; an unknown card keeps the plain picture area.</summary>
    public void SetData(int cardId)
    {
        CardId = cardId;
        if (Face is not { } card)
            return;
        var engine = GameObject.Scene?.Engine;
        var ui = engine?.Ui.Atlases.Find(UiAtlasName);
        card.OuterFrame = CardLayer.From(ui?.Find(OuterFrameSprite));
        card.InnerFrame = CardLayer.From(ui?.Find(InnerFrameSprite));
        card.Picture = engine != null ? CardLayer.From(CardArt.SpriteOf(engine, cardId)) : null;

        var rarity = CardRarity.Common;
        var type = CardType.Invalid;
        var row = CardSimDataFacade.Instance.GetIndex(cardId);
        if (row >= 0)
        {
            rarity = CardSimDataFacade.Instance.GetRarity(row);
            type = CardSimDataFacade.Instance.GetCardType(row);
        }

        card.OuterColor = OuterFrameColor;
        card.FrameColor = (engine != null ? CardFrameSet.Of(engine) : CardFrameSet.Default).Rarity(rarity).Frame;
        card.PictureColor = CardFrames.KindColor(type);
        (card.TextureScale, card.VerticalOffset) = PictureFraming(type);
        // A new card is thrown out with its Reveal motion, so its picture starts empty.
        card.Fill = 0f;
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
    }
}
