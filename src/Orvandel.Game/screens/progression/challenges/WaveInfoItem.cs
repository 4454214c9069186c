using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;

namespace ZorvClient.UI.Challenges;

/// <summary>
/// One troop of a wave row: its picture (the troop sprite its rendering row names, drawn into the card atlas by the
/// content build) and "$TEXT_COUNT" with how many come. A troop without a sprite name, or one the atlas lacks, shows
/// no picture but still its count.
/// </summary>
public sealed class WaveInfoItem
{
    public const string CountKey = "$TEXT_COUNT";

    readonly UiImage? image;
    readonly UiText? count;

    public WaveInfoItem(GameObject root)
    {
        Root = root;
        var part = new ChallengePortalSelectionScreenLayout.ItemTemplatePart(root);
        image = part.Picture;
        count = part.Count;
    }

    public GameObject Root { get; }

    /// <summary>The sprite shown, or empty when the troop has no picture.</summary>
    public string PictureShown => image is { GameObject.ActiveSelf: true } shown ? shown.SpriteName ?? string.Empty : string.Empty;

    public string CountShown => count?.Text ?? string.Empty;

    /// <summary>Shows the troop at row <paramref name="troopIndex"/> of the character rendering rules and its count.</summary>
    public void SetData(int troopIndex, int troopCount)
    {
        var name = CharacterRenderingDataFacade.Instance.GetTroopSprite(troopIndex);
        var sprite = image == null || string.IsNullOrEmpty(name)
            ? null
            : ZorvClient.UI.Cards.CardArt.Atlas(image.GameObject.Scene.Engine)?.Find(name);
        if (image != null)
        {
            if (sprite != null)
            {
                image.Sprite = sprite;
                image.Type = ImageType.Simple;
                image.Color = Color.White;
            }

            image.GameObject.SetActive(sprite != null);
        }

        if (count != null)
            count.Text = CountText(troopCount);
    }

    /// <summary>"$TEXT_COUNT" filled with <paramref name="troopCount"/>; "x" and the digits without a string table.</summary>
    public static string CountText(int troopCount)
    {
        var text = StringTableComponent.Instance?.LocalizeFormat(CountKey, troopCount);
        return string.IsNullOrEmpty(text) || text == CountKey
            ? "x" + troopCount.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : text;
    }
}
