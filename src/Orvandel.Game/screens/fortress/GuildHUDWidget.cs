using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient.UI;

/// <summary>
/// The home screen's guild button. Pressed, it goes on to the guild state when the service switched the "guilds"
/// feature on at sign-in, and otherwise opens the coming-soon window with its guilds panel over the home screen
/// (Close, or Escape, goes back to the fortress as it was). Each time the home shows it, and as the profile changes
/// while shown, it marks the guild button for a guild reward vault waiting to be opened (a mark kept across sessions).
/// </summary>
public sealed class GuildHUDWidget : Component
{
    public const string ButtonKey = "$BTN_GUILD";

    readonly Action clicked;
    Button? button;

    public GuildHUDWidget() => clicked = OnButtonClicked;

    /// <summary>Listens to <paramref name="guildButton"/> (the screen's views are initialized); once.</summary>
    public void Init(Button? guildButton)
    {
        Deinit();
        button = guildButton;
        button?.OnClick.AddListener(clicked);
    }

    /// <summary>Stops listening (the screen's views are deinitialized).</summary>
    public void Deinit()
    {
        button?.OnClick.RemoveListener(clicked);
        button = null;
    }

    /// <summary>Sets or clears the guild button's mark for a guild reward vault waiting in <paramref name="profile"/>'s vaults.</summary>
    public static void RefreshVaultMark(ZorvCore.Backend.Model.PlayerProfile? profile) =>
        CTAComponent.Instance?.Toggle(CTAKey.Create(CTACategory.GuildRootButton, 0), CTAEnumHelper.ToFlags(CTATypeGuild.UnopenedGuildVault),
            GuildUtilities.UnlockedGuildVaultOf(profile) != null, sessionOnly: false);

    public void OnButtonClicked()
    {
        if (GameFeatures.Instance?.IsFeatureEnabled(GameFeatures.Guilds) == true)
        {
            GameModeStateMachineContainer.SetNextState(typeof(ZorvCore.GameModes.GameModeGuildState));
            return;
        }

        if (GameMenu.Instance is { } menu)
            ComingSoonScreen.Open(menu, kingdoms: false);
    }
}
