using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using Orvandel.Engine;

namespace ZorvClient.UI.Social;

/// <summary>Finding and filling the social screens' views on their built templates.</summary>
public static class SocialViews
{
    /// <summary>The text widget on a bound node (added when the template gave only the renderer).</summary>
    public static FluidText? Text(GameObject? node) =>
        node == null ? null : node.GetComponent<FluidText>() ?? node.AddComponent<FluidText>();

    /// <summary>The text widget on the object of a bound node's component.</summary>
    public static FluidText? Text(Component? part) => Text(part?.GameObject);

    /// <summary>A string-table key's text, or the text itself.</summary>
    public static string Localize(string key)
    {
        if (!StringTableComponent.IsLocalizableString(key))
            return key;
        var text = StringTableComponent.Instance?.Localize(key);
        return string.IsNullOrEmpty(text) ? key : text;
    }

    /// <summary>A key's text with its arguments put in ("{0}", "{1}" ...); a broken pattern shows the text as it is.</summary>
    public static string Format(string key, params object[] args)
    {
        var pattern = Localize(key);
        if (pattern == key && StringTableComponent.IsLocalizableString(key))
            return args.Length == 0 ? key : key + " " + string.Join(" ", args);
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, args);
        }
        catch (FormatException)
        {
            return pattern;
        }
    }

    /// <summary>Localizes every text of a built template that holds a string-table key.</summary>
    public static void LocalizeTexts(GameObject node)
    {
        if (node.GetComponent<UiText>() is { } text && StringTableComponent.IsLocalizableString(text.Text))
            text.Text = Localize(text.Text);
        for (int i = 0; i < node.ChildCount; i++)
            LocalizeTexts(node.GetChild(i));
    }

    /// <summary>
    /// Draws the interface atlas's sprite <paramref name="name"/> on <paramref name="image"/>; an unknown name
    /// leaves the image as it is. True when the sprite was found.
    /// </summary>
    public static bool SetSprite(UiImage? image, string? name)
    {
        if (image == null || string.IsNullOrEmpty(name) || image.GameObject.Scene.Engine.Ui.Atlases.FindSprite("ui/" + name) is not { } sprite)
            return false;
        image.Sprite = sprite;
        return true;
    }

    /// <summary>
    /// Draws avatar <paramref name="name"/> on <paramref name="image"/>: the portrait the content build drew from the
    /// hero's model (the card atlas), else the interface atlas's flat drawing of that name, else the default
    /// avatar's portrait. True when a picture was found.
    /// </summary>
    public static bool SetAvatar(UiImage? image, string? name)
    {
        if (image == null)
            return false;
        var portraits = ZorvClient.UI.Cards.CardArt.Atlas(image.GameObject.Scene.Engine);
        if (!string.IsNullOrEmpty(name) && portraits?.Find(name) is { } portrait)
        {
            image.Sprite = portrait;
            image.Type = ImageType.Simple;
            return true;
        }

        if (SetSprite(image, name))
            return true;
        if (portraits?.Find(ProfileRules.DefaultAvatar) is { } fallback)
        {
            image.Sprite = fallback;
            image.Type = ImageType.Simple;
            return true;
        }

        return SetSprite(image, ProfileRules.DefaultAvatar);
    }

    /// <summary>The menu's screen stack, or none outside a running menu.</summary>
    public static FluidLayoutStack? ScreenStack => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen);
}

/// <summary>Tuning values the social screens read, with the value they assume while no rules are loaded.</summary>
public static class SocialTuning
{
    public static int Game(string key, int fallback)
    {
        var tuning = BrenkCommon.Client.RulesDataSets.GameTuningDataFacade.Instance;
        int value = tuning.Count > 0 ? tuning.GetIntValue(key) : -1;
        return value < 0 ? fallback : value;
    }

    public static int Unlock(string key, int fallback)
    {
        var unlocks = BrenkCommon.Client.RulesDataSets.UnlocksTuningFacade.Instance;
        int value = unlocks.Count > 0 ? unlocks.GetIntValue(key) : -1;
        return value < 0 ? fallback : value;
    }
}
