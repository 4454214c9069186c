using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using ZorvCore;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// The global component that ends the cloud transition at the destinations that have no screen of their own to end
/// it: the way back from a battle's results or from a replay covers the screen with the clouds (the combat exit
/// raises the transition) and enters the home fortress, the battle set-up (battle hub or campaign map) or the guild.
/// When one of those states is entered, the clouds are cleared as soon as the screen it put on top has shown, and
/// with them the input block the overlay holds. The request itself is answered by the menu
/// (<see cref="GameMenu.OnTransitionOverlayRequested"/>); screens that end it when their data are ready (the
/// kingdom map, the store, the challenge portals) go on doing so.
/// </summary>
public sealed class CloudTransitionOverlayComponent : IGameComponent
{
    /// <summary>The states a way back from a battle or a replay ends in, whose screens do not clear the clouds.</summary>
    public static IReadOnlyList<Type> Destinations { get; } =
    [
        typeof(States.GameModeYourFortressState),
        typeof(States.GameModeBattleSetupState),
        typeof(States.GameModeGuildState),
    ];

    readonly EventHandler stateEntered;
    int arrivals;

    public CloudTransitionOverlayComponent() => stateEntered = (sender, _) => OnStateEntered(sender as GameModeStateEnteredEvent);

    /// <summary>The live component; none before <see cref="Create"/> and after <see cref="Destroy"/>.</summary>
    public static CloudTransitionOverlayComponent? Instance => LiveInstance<CloudTransitionOverlayComponent>.Current;

    public void Create()
    {
        EventManager.Instance.AddListener<GameModeStateEnteredEvent>(stateEntered);
        LiveInstance<CloudTransitionOverlayComponent>.Publish(this);
    }

    public void Destroy()
    {
        LiveInstance<CloudTransitionOverlayComponent>.Withdraw(this);
        EventManager.Instance.RemoveListener<GameModeStateEnteredEvent>(stateEntered);
        arrivals++;
    }

    /// <summary>Ends the running transition when its kind is in <paramref name="mask"/>; nothing otherwise.</summary>
    public static void Clear(ScreenTransitionType mask)
    {
        if (GameMenu.Instance is { } menu && menu.GetLoadedLayout<TransitionOverlayWidget>() != null)
            menu.CloseTransitionOverlayWidget(mask);
    }

    void OnStateEntered(GameModeStateEnteredEvent? entered)
    {
        if (entered?.StateType is not { } type || !((IList<Type>)Destinations).Contains(type))
            return;
        if (GameMenu.Instance is not { } menu || menu.GetLoadedLayout<TransitionOverlayWidget>() is not { CurrentTransition: ScreenTransitionType.CloudsWithText })
            return;

        // The menu routes the state to its screen in the same event (it listens first); the clouds go once that
        // screen is up, so the player never sees the screen being put together. A later arrival supersedes this one.
        int arrival = ++arrivals;
        var top = menu.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;
        if (top == null || top.IsInShownState)
        {
            Clear(ScreenTransitionType.CloudsWithText);
            return;
        }

        top.DoOnNextTransitionCompleted(() =>
        {
            if (arrival == arrivals)
                Clear(ScreenTransitionType.CloudsWithText);
        });
    }
}
