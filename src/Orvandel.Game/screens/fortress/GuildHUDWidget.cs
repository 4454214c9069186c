using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient.UI;

/// <summary>
/// The home screen's guild button. Pressed, it goes on to the guild state when the service switched the "guilds"
/// feature on at sign-in, and otherwise opens the coming-soon window with its guilds panel over the home screen
/// (Close, or Escape, goes back to the fortress as it was).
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
