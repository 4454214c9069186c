using System.Globalization;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;

namespace ZorvClient.UI;

/// <summary>
/// A row of up to three stars: the lit picture of star i shows exactly when i is below the count given, so a level
/// with two stars shows the first two lit and the third as its empty outline.
/// </summary>
public sealed class CampaignStars
{
    readonly GameObject?[] starObjects;

    /// <summary>The lit pictures, one per star, in order.</summary>
    public CampaignStars(params GameObject?[] starObjects)
    {
        ArgumentNullException.ThrowIfNull(starObjects);
        this.starObjects = starObjects;
    }

    /// <summary>The number of stars shown; setting it alone leaves the pictures as they are.</summary>
    public int Count { get; set; }

    /// <summary>Shows <paramref name="starCount"/> stars lit.</summary>
    public void SetData(int starCount)
    {
        Count = starCount;
        for (var i = 0; i < starObjects.Length; i++)
            starObjects[i]?.SetActive(i < starCount);
    }

    /// <summary>How many star pictures are lit now.</summary>
    public int LitShown => starObjects.Count(s => s?.ActiveSelf == true);
}

/// <summary>
/// One dot of the campaign map's chapter row: highlighted for the chapter shown, taking clicks only for an open
/// chapter; its click reports the chapter's place in the row.
/// </summary>
public sealed class CampaignMapPip
{
    readonly GameObject? highlighted, unhighlighted, locked;
    readonly Action clicked;

    /// <summary>A dot with its two pictures and, optionally, the dimmer one a closed chapter's dot shows instead of the unhighlighted one.</summary>
    public CampaignMapPip(GameObject root, Button? button, GameObject? highlighted, GameObject? unhighlighted, GameObject? locked = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        Root = root;
        Button = button;
        this.highlighted = highlighted;
        this.unhighlighted = unhighlighted;
        this.locked = locked;
        clicked = OnClicked;
        button?.OnClick.AddListener(clicked);
    }

    public GameObject Root { get; }

    public Button? Button { get; }

    /// <summary>The chapter's place in the map's row of chapters.</summary>
    public int EntryIndex { get; private set; } = -1;

    /// <summary>Raised on a click with <see cref="EntryIndex"/>.</summary>
    public event Action<int>? OnClickEvent;

    /// <summary>Whether the highlighted picture shows.</summary>
    public bool Highlighted => highlighted?.ActiveSelf == true;

    public void SetData(int entryIndexData, bool interactive, bool highlight)
    {
        EntryIndex = entryIndexData;
        if (Button != null)
            Button.Interactable = interactive;
        highlighted?.SetActive(highlight);
        unhighlighted?.SetActive(!highlight && (interactive || locked == null));
        locked?.SetActive(!highlight && !interactive);
    }

    public void OnClicked() => OnClickEvent?.Invoke(EntryIndex);

    /// <summary>Drops every listener before the pip goes away.</summary>
    public void Release()
    {
        OnClickEvent = null;
        Button?.OnClick.RemoveListener(clicked);
    }
}

/// <summary>
/// What a closed chapter's lock says: the player level it needs (a line only for level 1 or more) and the first
/// chapter still to complete (a line only when there is one), by its name in the player's language.
/// </summary>
public static class CampaignLockOverlay
{
    public const string LevelKey = "$FORTRESS_UNLOCK";
    public const string ChapterKey = "$COMPLETION_UNLOCK";

    /// <summary>The lock's lines, joined by a line break; empty when neither applies.</summary>
    public static string RequirementText(int level, int campaignIndex, CampaignStructureClientDataFacade? client, Func<string, string> localize)
    {
        ArgumentNullException.ThrowIfNull(localize);
        var lines = new List<string>(2);
        if (level >= 1)
            lines.Add(string.Format(CultureInfo.InvariantCulture, localize(LevelKey), level));
        if (campaignIndex >= 0)
        {
            var name = client != null && campaignIndex < client.Count ? client.GetChapterName(campaignIndex) : null;
            lines.Add(string.Format(CultureInfo.InvariantCulture, localize(ChapterKey), string.IsNullOrEmpty(name) ? string.Empty : localize(name)));
        }

        return string.Join("\n", lines);
    }
}

/// <summary>A chapter's character art ("foregroundImage") on the battle hub's chapter entry.</summary>
public static class CampaignChapterArt
{
    /// <summary>The interface atlas's sprite of a chapter picture name; none for an empty or unknown name.</summary>
    public static UiSprite? Sprite(GameEngine? engine, string? name) =>
        string.IsNullOrEmpty(name) ? null : engine?.Ui.Atlases.FindSprite("ui/" + name);

    /// <summary>
    /// Shows the chapter's character on <paramref name="art"/>, stretched between the anchors of the chapter's
    /// "selectorImagePositioning" (minimum x and y, maximum x and y, then the horizontal scale, -1 mirroring it), and
    /// hides <paramref name="placeholder"/>; a chapter without a picture keeps the placeholder instead.
    /// </summary>
    public static bool ShowOnEntry(UiImage? art, GameObject? placeholder, CampaignStructureClientDataFacade? client, int row)
    {
        if (art == null)
            return false;
        var sprite = row >= 0 && client != null && row < client.Count ? Sprite(art.GameObject.Scene?.Engine, client.GetForegroundImage(row)) : null;
        art.GameObject.SetActive(sprite != null);
        placeholder?.SetActive(sprite == null);
        if (sprite == null)
            return false;
        art.Sprite = sprite;
        if (client!.GetSelectorImagePositioning(row) is { Length: >= 5 } p && art.GameObject.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchorMin = new Vector2(p[0], p[1]);
            rect.AnchorMax = new Vector2(p[2], p[3]);
            rect.SizeDelta = Vector2.Zero;
            rect.AnchoredPosition = Vector2.Zero;
            rect.Transform.LocalScale = new Vector3(p[4], 1f, 1f);
        }

        return true;
    }
}
