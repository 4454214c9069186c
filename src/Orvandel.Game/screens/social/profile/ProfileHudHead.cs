using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Social;

/// <summary>
/// The head of the profile widget on the home screen, over its "ProfileHUD" node: the avatar, the name, the level
/// and the button that opens the profile screen. It is written from the local profile whenever the home screen shows
/// and whenever the profile changes.
/// </summary>
public sealed class ProfileHudHead
{
    public const string NodeName = "ProfileHUD";

    readonly FluidText? name, level;
    readonly UiImage? avatar;
    readonly Action open;

    ProfileHudHead(GameObject node)
    {
        Node = node;
        Button = node.GetComponent<Button>();
        name = SocialViews.Text(node, "HudName");
        level = SocialViews.Text(node, "HudLevel");
        avatar = node.FindDescendant("HudAvatar")?.GetComponent<UiImage>();
        open = Open;
    }

    public GameObject Node { get; }

    public Button? Button { get; }

    public string NameText => name?.Text ?? string.Empty;

    public string LevelText => level?.Text ?? string.Empty;

    /// <summary>The avatar's sprite name.</summary>
    public string? AvatarSprite { get; private set; }

    /// <summary>The head over the screen's "ProfileHUD" node, or none when the template has no such node.</summary>
    public static ProfileHudHead? Find(GameObject screen) => screen.FindDescendant(NodeName) is { } node ? new ProfileHudHead(node) : null;

    public void Listen() => Button?.OnClick.AddListener(open);

    public void StopListening() => Button?.OnClick.RemoveListener(open);

    public void Refresh(PlayerProfile? profile)
    {
        name?.SetPlayerText(profile?.PlayerName ?? string.Empty);
        level?.SetPlayerText(SocialViews.Format(PlayerProfileScreen.LevelKey, profile?.Level ?? 0));
        AvatarSprite = ProfileRules.AvatarSprite(profile?.Avatar, a => a);
        SocialViews.SetAvatar(avatar, AvatarSprite ?? ProfileRules.DefaultAvatar);
    }

    /// <summary>Opens the local player's profile over the home screen.</summary>
    public static void Open()
    {
        if (GameMenu.Instance is not { } menu)
            return;
        var stack = menu.GetStack(GameMenuLayoutCollectionID.Screen);
        if (stack.TopLayout is PlayerProfileScreen || stack.IsInTransition)
            return;
        var screen = menu.GetLayout<PlayerProfileScreen>();
        screen.SetData(null);
        stack.PushLayout(screen, true, true);
    }
}
