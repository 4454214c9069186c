using Orvandel.Engine;
using BrenkCommon.Client.UI;

namespace ZorvClient.UI;

/// <summary>
/// The atlas game texts' <c>&lt;sprite=N&gt;</c> tags draw from ("text"): its sprite N is the interface atlas's
/// picture the game's texts mean by N: gold (20), crowns (21), the league and rank arrows (26 up, 27 down), stone (31). Indices with no picture hold
/// an empty sprite, which takes no room and draws nothing. Made once per engine from the "ui" atlas.
/// </summary>
public static class InlineTextSprites
{
    public const string AtlasName = "text";

    /// <summary>The interface sprite of each tag index.</summary>
    public static readonly IReadOnlyDictionary<int, string> Pictures = new Dictionary<int, string>
    {
        [20] = "icon_gold",
        [21] = "currency_crowns",
        [26] = "arrow_up",
        [27] = "arrow_down",
        [31] = "currency_stone",
    };

    /// <summary>The text sprite atlas, made from the "ui" atlas the first time; null without that atlas.</summary>
    public static SpriteAtlas? Ensure(GameEngine engine)
    {
        if (engine.Ui.Atlases.Find(AtlasName) is { } made)
            return made;
        if (engine.Ui.Atlases.Find("ui") is not { } ui || ui.Sprites.Count == 0)
            return null;
        var atlas = new SpriteAtlas(AtlasName, ui.TextureName);
        var last = Pictures.Keys.Max();
        var sample = ui.Sprites[0];
        for (var i = 0; i <= last; i++)
        {
            var picture = Pictures.TryGetValue(i, out var name) ? ui.Find(name) : null;
            atlas.Add(picture == null
                ? new UiSprite("empty" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.TextureName, new Rect(0f, 0f, 0f, 1f), sample.TextureWidth, sample.TextureHeight)
                : new UiSprite(picture.Name, ui.TextureName, picture.Pixels, picture.TextureWidth, picture.TextureHeight));
        }

        engine.Ui.Atlases.Register(atlas);
        return atlas;
    }

    /// <summary>Lets <paramref name="text"/> draw the game's inline sprites.</summary>
    public static void Use(FluidText? text) => Use(text?.Renderer);

    /// <summary>Lets <paramref name="text"/> draw the game's inline sprites.</summary>
    public static void Use(UiText? text)
    {
        if (text == null || text.GameObject.Scene?.Engine is not { } engine || Ensure(engine) == null)
            return;
        text.SpriteAtlas = AtlasName;
    }
}
