using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace BrenkCommon.Client.FirstTimeUserExperience;

/// <summary>One row of "ftueData".</summary>
public readonly record struct FTUERow(string? BundleId, string? CompletionKey, bool Enabled);

/// <summary>What the tutorial system reads of the rest of the game; tests install their own.</summary>
public static class FTUEHooks
{
    /// <summary>
    /// Whether a ready tutorial runs this session. Off unless the executable turns it on (<see cref="TutorialLaunchOption"/>):
    /// a tutorial picked while it is off is left out for the session as if its document could not be read.
    /// </summary>
    public static readonly Hook<Func<bool>> Play = new(static () => false);

    /// <summary>The rows of "ftueData", in order.</summary>
    public static readonly Hook<Func<IReadOnlyList<FTUERow>>> Rows = new(ReadRows);

    /// <summary>The text asset registered under a document's bundle id, or none when it is missing or not text.</summary>
    public static readonly Hook<Func<string, string?>> Document = new(static bundleId => (BundleAssetRegister.Instance?[bundleId] as TextAsset)?.Text);

    /// <summary>The local player's profile.</summary>
    public static readonly Hook<Func<PlayerProfile?>> Profile = new(static () => LocalPlayer.Instance?.Profile);

    /// <summary>The backend the completions are sent to.</summary>
    public static readonly Hook<Func<IBackendCommunicator?>> Communicator = new(static () => BackendManager.Instance?.Communicator);

    /// <summary>The device's local date and time.</summary>
    public static readonly Hook<Func<DateTime>> LocalNow = new(static () => GameClock.LocalNow.DateTime);

    /// <summary>Whether asset-bundle loading is busy; a skip waits for it to be idle.</summary>
    public static readonly Hook<Func<bool>> LoadingBusy = new(static () => AssetBundleLoader.Instance?.Busy == true);

    /// <summary>Whether the game-mode state machine is in a state (or a nested one) of that type.</summary>
    public static readonly Hook<Func<Type, bool>> IsInState = new(static type => GameModeStateMachineContainer.Instance?.StateMachine?.IsInState(type) == true);

    /// <summary>The chapter and level ids of the set-up campaign battle; none outside one.</summary>
    public static readonly Hook<Func<(int Chapter, int Level)?>> CurrentCampaignLevel = new(static () =>
    {
        var metadata = CombatMetadataComponent.Instance;
        if (metadata is not { IsCampaign: true })
            return null;
        var chapters = CampaignStructureSharedDataFacade.Instance;
        return (chapters.GetChapterID(metadata.CampaignChapterIndex), chapters.GetLevelID(metadata.CampaignChapterIndex, metadata.CampaignLevelIndex));
    });

    /// <summary>How the battle ended and its outcome; none while neither a combat simulation nor a battle mode exists.</summary>
    public static readonly Hook<Func<(ZorvCore.CombatCompleteCondition Condition, CombatOutcome Outcome)?>> CombatResult = new(static () =>
    {
        var sim = ZorvClient.CombatSimDriver.Current;
        var mode = ZorvClient.Accessors.CombatGameMode as ZorvClient.ICombatGameMode;
        if (sim == null && mode == null)
            return null;
        return (sim?.VictoryConditions?.CombatResults.CompleteCondition ?? ZorvCore.CombatCompleteCondition.Invalid, mode?.CombatOutcome ?? CombatOutcome.InProgress);
    });

    /// <summary>Whether the player has an upgradable card of a type (the calls to action's card cache).</summary>
    public static readonly Hook<Func<CardType, bool>> HasUpgradable = new(static type => ZorvClient.UI.CTAHelperCards.Instance?.HasUpgradable(type) == true);

    /// <summary>For a vault rewards screen, whether it offers juicing; none for any other layout.</summary>
    public static readonly Hook<Func<BrenkCommon.Client.UI.FluidLayout?, bool?>> JuicingOffered = new(static layout =>
        layout is ZorvClient.UI.VaultRewardsScreen screen ? screen.CanJuice : null);

    /// <summary>The buildings the loaded kingdom map has made, with their hexes; none while no kingdom map is loaded.</summary>
    public static readonly Hook<Func<IReadOnlyList<(XnaGeometry.Int2 Hex, ZorvClient.Kingdoms.KingdomMapBuilding Building)>?>> KingdomBuildings = new(static () =>
    {
        if (ZorvClient.Kingdoms.KingdomMapHelper.KingdomMap?.Objects is not { } objects)
            return ZorvClient.Kingdoms.KingdomMapHelper.KingdomMap == null ? null : [];
        // The map makes buildings only for the hexes in view, so the view's rectangle holds all of them.
        var found = new List<(XnaGeometry.Int2, ZorvClient.Kingdoms.KingdomMapBuilding)>();
        for (var x = objects.TopLeft.x; x <= objects.BottomRight.x; x++)
            for (var y = objects.TopLeft.y; y <= objects.BottomRight.y; y++)
            {
                var hex = new XnaGeometry.Int2(x, y);
                if (objects.GetBuildingAtHex(hex) is { } building)
                    found.Add((hex, building));
            }
        return found;
    });

    /// <summary>The kingdom map's record of a hex, from the data handler that feeds its buildings; none without one.</summary>
    public static readonly Hook<Func<XnaGeometry.Int2, MapHexData?>> KingdomHexData = new(static hex =>
        ZorvClient.Kingdoms.KingdomMapHelper.KingdomMap?.Objects?.MapDataHandler.GetHexData(hex));

    static IReadOnlyList<FTUERow> ReadRows()
    {
        var facade = FTUEDataFacade.Instance;
        var rows = new FTUERow[facade.Count];
        for (var i = 0; i < rows.Length; i++)
            rows[i] = new FTUERow(facade.GetBundleId(i), facade.GetCompletionKey(i), facade.IsEnabled(i));
        return rows;
    }
}

/// <summary>The screen operations the tutorial runtime asks of the menu; tests install their own.</summary>
public static class FTUEScreenHooks
{
    /// <summary>Covers the screen with the clouds and runs the continuation once covered (at once with no menu).</summary>
    public static readonly Hook<Action<Action>> CoverScreen = new(static continuation =>
    {
        if (ZorvClient.UI.GameMenu.Instance == null)
        {
            continuation();
            return;
        }
        EventManager.Instance.SendEvent(new ClientScreenTransitionOverlayEvent(continuation, "", ScreenTransitionType.CloudsWithText));
    });

    /// <summary>Lifts the clouds of a skip.</summary>
    public static readonly Hook<Action> UncoverScreen = new(static () => ZorvClient.UI.GameMenu.Instance?.CloseTransitionOverlayWidget(ScreenTransitionType.CloudsWithText));

    /// <summary>Lifts the start-up's loading screen, which the menu holds while the intro is pending.</summary>
    public static readonly Hook<Action> CloseLoadingScreen = new(static () => ZorvClient.UI.GameMenu.Instance?.CloseLoadingScreen());

    /// <summary>Shows the skip button.</summary>
    public static readonly Hook<Action> OpenSkipWidget = new(TutorialScreens.OpenSkipWidget);

    /// <summary>Hides the skip button.</summary>
    public static readonly Hook<Action> CloseSkipWidget = new(TutorialScreens.CloseSkipWidget);

    /// <summary>Whether a screen point lies over the skip button while it shows.</summary>
    public static readonly Hook<Func<float, float, bool>> IsOverSkipButton = new(TutorialScreens.IsOverSkipButton);

    /// <summary>The menu's layout stack of a collection; none without a menu or when the collection is a group.</summary>
    public static readonly Hook<Func<ZorvClient.UI.GameMenuLayoutCollectionID, BrenkCommon.Client.UI.FluidLayoutStack?>> Stack = new(static id =>
    {
        try
        {
            return ZorvClient.UI.GameMenu.Instance?.GetStack(id);
        }
        catch (KeyNotFoundException)
        {
            return null;
        }
    });

    /// <summary>The menu's layout group of a collection; none without a menu or when the collection is a stack.</summary>
    public static readonly Hook<Func<ZorvClient.UI.GameMenuLayoutCollectionID, BrenkCommon.Client.UI.FluidLayoutGroup?>> Group = new(static id =>
    {
        try
        {
            return ZorvClient.UI.GameMenu.Instance?.GetGroup(id);
        }
        catch (KeyNotFoundException)
        {
            return null;
        }
    });

    /// <summary>Stops the music when a tutorial asks for silence.</summary>
    public static readonly Hook<Action> StopMusic = new(static () => ZorvClient.AudioManager.Instance?.StopMusic());
}
