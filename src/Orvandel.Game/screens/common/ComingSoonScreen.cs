using BrenkCommon.Client.UI;
using BrenkCommon.Client;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;

namespace ZorvClient.UI;

/// <summary>
/// The window shown when the player opens a feature the service has not turned on yet: the kingdoms' or the
/// guilds' own panel inside one window. Back closes it and leaves the game-mode state as it is.
/// </summary>
public sealed class ComingSoonScreen : GameScreen
{
    public const string TitleKey = "$COMING_SOON_TITLE";
    public const string KingdomsKey = "$COMING_SOON_KINGDOMS";
    public const string GuildsKey = "$COMING_SOON_GUILDS";
    public const string CloseKey = "$AUTH_ERR_BTN_CLOSE";

    ComingSoonScreenLayout? layout;
    GameObject? windowContainer, kingdomContainer, guildContainer;
    Button? close;
    readonly Action closeAction;

    public ComingSoonScreen() => closeAction = () => Close();

    public GameObject? WindowContainer => windowContainer;

    public GameObject? KingdomContainer => kingdomContainer;

    public GameObject? GuildContainer => guildContainer;

    public Button? CloseButton => close;

    /// <summary>Pushes the window over the current screen with the kingdoms' panel, or the guilds' one.</summary>
    public static ComingSoonScreen Open(GameMenu menu, bool kingdoms)
    {
        var screen = menu.GetLayout<ComingSoonScreen>();
        var stack = menu.GetStack(GameMenuLayoutCollectionID.Screen);
        if (stack.TopLayout != screen)
            stack.PushLayout(screen, true, true);
        if (kingdoms)
            screen.DisplayKingdoms();
        else
            screen.DisplayGuilds();
        return screen;
    }

    protected override void GatherViews()
    {
        layout = new ComingSoonScreenLayout(GameObject);
        windowContainer = layout.Window?.GameObject;
        kingdomContainer = layout.Kingdom;
        guildContainer = layout.Guild;
        close = layout.Close;
    }

    static void Localize(UiText? text, string key)
    {
        if (text?.GameObject is { } node)
            (node.GetComponent<FluidText>() ?? node.AddComponent<FluidText>()).Text = key;
    }

    protected override void InitViews()
    {
        Localize(layout?.Title, TitleKey);
        Localize(layout?.KingdomText, KingdomsKey);
        Localize(layout?.GuildText, GuildsKey);
        Localize(layout?.Label, CloseKey);
        SetState(true, false);
        close?.OnClick.AddListener(closeAction);
    }

    protected override void DeinitViews()
    {
        SetState(false, false);
        close?.OnClick.RemoveListener(closeAction);
    }

    public void DisplayKingdoms() => SetState(true, false);

    public void DisplayGuilds() => SetState(false, true);

    public void Hide() => SetState(false, false);

    /// <summary>Shows the kingdoms' panel, the guilds' panel, and the window around them when either shows.</summary>
    public void SetState(bool kingdoms, bool guilds)
    {
        kingdomContainer?.SetActive(kingdoms);
        guildContainer?.SetActive(guilds);
        windowContainer?.SetActive(kingdoms || guilds);
    }

    protected override bool OnBackButtonPressed() => Close();

    bool Close()
    {
        if (!IsInShownState)
            return false;
        PopThisLayout();
        return true;
    }
}
