using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Cards;

/// <summary>
/// The card pictures the content build draws into the "cards" atlas (data/ui/cards): a sprite per card image name
/// of the rendering data, and per troop sprite. The atlas is loaded into an engine the first time a card screen
/// asks for it. <see cref="Apply"/> puts a card's picture into an art image, or, where there is none (no atlas, an
/// unknown card), the flat placeholder of the card's kind with its initial.
/// </summary>
public static class CardArt
{
    public const string AtlasName = "cards";
    public const string Folder = "ui/cards";

    /// <summary>The card atlas of <paramref name="engine"/>, loaded from its data folder the first time; null when the build made none.</summary>
    public static SpriteAtlas? Atlas(GameEngine engine)
    {
        if (engine.Ui.Atlases.Find(AtlasName) is { } atlas)
            return atlas;
        var folder = Path.Combine(engine.Application.DataPath, Folder);
        return File.Exists(Path.Combine(folder, "ui.atlas.json")) ? SpriteAtlasFile.LoadInto(engine, folder, AtlasName) : null;
    }

    /// <summary>The picture of a card by its id, or null.</summary>
    public static UiSprite? SpriteOf(GameEngine engine, int cardId)
    {
        var rendering = CardRenderingDataFacade.Instance;
        int index = CardSimDataFacade.Instance.GetIndex(cardId);
        if (index < 0 || index >= rendering.Count)
            return null;
        return Atlas(engine)?.Find(rendering.GetImageName(index));
    }

    /// <summary>
    /// Shows card <paramref name="cardId"/> in <paramref name="art"/>: its picture in full colour (grey when
    /// <paramref name="locked"/>), or the kind's placeholder colour. The glyph, when given, carries the initial only
    /// over a placeholder. Returns whether the picture is shown.
    /// </summary>
    public static bool Apply(UiImage art, UiText? glyph, int cardId, string name, bool locked)
    {
        var engine = art.GameObject.Scene.Engine;
        var sprite = SpriteOf(engine, cardId);
        art.Greyscale = locked;
        if (sprite != null)
        {
            art.Type = ImageType.Simple;
            art.Sprite = sprite;
            art.Color = Color.White;
            if (glyph != null)
                glyph.Text = string.Empty;
            return true;
        }

        int index = CardSimDataFacade.Instance.GetIndex(cardId);
        art.SpriteName = "ui/panel";
        art.Type = ImageType.Sliced;
        art.Color = CardFrames.KindColor(index >= 0 ? CardSimDataFacade.Instance.GetCardType(index) : CardType.Invalid);
        if (glyph != null)
            glyph.Text = CardFrames.Initial(name);
        return false;
    }
}
