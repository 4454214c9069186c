using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Social;

/// <summary>
/// A guild banner drawn in flat layers over a banner node: the background (its primary image and colour, the
/// secondary colour under it) cut to the frame's mask (the shape inside the frame), the frame and the icon with its
/// tint.
/// Setting a banner changes only what it names: no banner keeps every layer, an empty image name keeps that
/// layer's image and still takes its colour.
/// </summary>
public sealed class GuildBannerView
{
    readonly UiImage? background, secondary, frame, frameMask, icon;

    /// <summary>Draws on a banner's layers as its layout binds them; a layer left out stays undrawn.</summary>
    public GuildBannerView(UiImage? background, UiImage? secondary, UiImage? frame, UiImage? frameMask, UiImage? icon)
    {
        this.background = background;
        this.secondary = secondary;
        this.frame = frame;
        this.frameMask = frameMask;
        this.icon = icon;

        // The background layers show only inside the frame's mask, so the banner takes the frame's shape.
        if (background != null)
            background.ClipTo = frameMask;
        if (secondary != null)
            secondary.ClipTo = frameMask;
    }

    /// <summary>The image that shows the frame's mask, as the layout binds it.</summary>
    public UiImage? FrameMask => frameMask;

    public string? FrameName { get; private set; }

    /// <summary>
    /// The mask of the frame drawn last: its banner-set row's mask picture. A frame with no row in the set, or
    /// whose mask has no picture, leaves the earlier mask in place.
    /// </summary>
    public string? MaskName { get; private set; }

    public string? IconName { get; private set; }

    public string? BackgroundName { get; private set; }

    public Color IconColor { get; private set; } = Color.White;

    public Color PrimaryColor { get; private set; } = LeagueArt.FromHex("3E5C9A");

    public Color SecondaryColor { get; private set; } = LeagueArt.FromHex("F2B705");

    public void SetData(Banner? banner)
    {
        if (banner == null)
            return;
        if (!string.IsNullOrEmpty(banner.Frame))
        {
            FrameName = banner.Frame;
            var set = BannerDataFacade.Instance;
            var row = set.GetIndexByName(banner.Frame);
            if (row >= 0 && set.GetMaskName(row) is { Length: > 0 } mask && (frameMask == null || SocialViews.SetSprite(frameMask, mask)))
                MaskName = mask;
        }

        if (!string.IsNullOrEmpty(banner.Icon))
            IconName = banner.Icon;
        if (!string.IsNullOrEmpty(banner.BackgroundPrimaryImage))
            BackgroundName = banner.BackgroundPrimaryImage;
        if (banner.IconColor is { } tint)
            IconColor = ToColor(tint);

        // A colour with nothing in it (the record's default) is no colour given: the layer keeps its own.
        if (banner.BackgroundPrimaryColor != default)
            PrimaryColor = ToColor(banner.BackgroundPrimaryColor);
        if (banner.BackgroundSecondaryColor != default)
            SecondaryColor = ToColor(banner.BackgroundSecondaryColor);
        SocialViews.SetSprite(frame, FrameName);
        SocialViews.SetSprite(frameMask, MaskName);
        SocialViews.SetSprite(icon, IconName);
        SocialViews.SetSprite(background, BackgroundName);
        if (background != null)
            background.Color = PrimaryColor;
        if (secondary != null)
            secondary.Color = SecondaryColor;
        if (icon != null)
            icon.Color = IconColor;
        if (frame != null)
            frame.Color = Color.White;
    }

    static Color ToColor(ZorvUtil.FluidColor c) => new(c.R, c.G, c.B, c.A);
}
