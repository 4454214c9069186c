using BrenkCommon.Client;
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;
using static Orvandel.Service.Tests.RunningGame;
using static Orvandel.Service.Tests.TutorialEndToEndTests;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// The tutorials that follow the intro, headless against the embedded service and played with the mouse the way
/// they show: the build-mode tutorial (the edit button clicked through the cut-out, the instructed room dragged from
/// the build deck along the pointer's path onto its cell, the fortress saved) and the vault tutorial (the first vault
/// clicked, sped up for free in its dialog, its rewards shown). The service then holds the completion keys, the room
/// and the opened vault, and nothing was paid; a restart runs none of them.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class TutorialFollowUpEndToEndTests : IDisposable
{
    const double frame = 1.0 / 10;
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    static TutorialOverlayWidget? Overlay() => TutorialScreens.Overlay is { } o && o.GameObject.ActiveInHierarchy && o.FocusRect is { Width: > 0 } ? o : null;

    static string? Running() => FTUEComponent.Instance?.HasActiveTutorial == true ? FTUEComponent.Instance.ActiveTutorialBundleId : null;

    /// <summary>Clicks the middle of the overlay's cut-out, as a player who does what the pointer shows.</summary>
    static void ClickTheCutOut(RunningGame game, string what)
    {
        game.StepUntil(() => Overlay() != null && Bubble() == null, $"the cut-out over {what}", frame, 60);
        var at = game.Engine.Time.FrameCount;
        var centre = Overlay()!.FocusRect!.Value.Center;
        game.Input.PressAt(at + 1, centre).ReleaseAt(at + 2, centre);
        game.Steps(3);
    }

    static bool HasKey(System.Text.Json.Nodes.JsonObject stored, string key) =>
        stored["completedTutorials"]?.AsArray().Any(k => k?.GetValue<string>() == key) == true;

    /// <summary>Whether the saved fortress has a room of the type on the cell; its layout is kept as an object or as text.</summary>
    static bool HoldsRoom(System.Text.Json.Nodes.JsonObject stored, int type, int x, int y)
    {
        var data = stored["fortress"]?["data"];
        if (data is System.Text.Json.Nodes.JsonValue value && value.TryGetValue<string>(out var text))
            data = System.Text.Json.Nodes.JsonNode.Parse(text);
        return data?["Rooms"]?.AsArray().Any(r => (int?)r?["typeHashId"] == type && (int?)r?["x"] == x && (int?)r?["y"] == y) == true;
    }

    [Fact]
    public void ANewPlayerPlacesTheTaughtRoomSavesAndOpensTheFirstVaultForFreeAndARestartRunsNone()
    {
        int crownsBefore;
        using (var game = new RunningGame(new() { UserDataPath = folder.Path, ScreenSize = (1280, 720), WaitSeconds = 120 }))
        {
            FTUEHooks.Play.Value = static () => true;
            GameEntry.Install(game.Engine);
            SkipTheIntro(game);
            crownsBefore = LocalPlayer.Instance!.Profile!.Crowns;

            // The build-mode tutorial: its welcome, then the edit button alone takes the click.
            game.StepUntil(() => Running() == "ftue_build_mode", "the build-mode tutorial", frame, 60);
            ReadThrough(game, "$FTUE_BUILD_MODE_INTRO");
            ClickTheCutOut(game, "the edit button");
            game.StepUntil(() => Current == typeof(States.GameModeBuildState) && Top is EditFortressScreen { IsInShownState: true }, "build mode", frame, 60);

            // The line that goes with it is read, then the instructed room dragged from its deck card along the
            // pointer's arc onto the taught cell.
            game.StepUntil(() => Bubble()?.LineKey.StartsWith("$FTUE_BUILD_MODE_DRAG", StringComparison.Ordinal) == true, "the drag line", frame, 60);
            var bubble = Bubble()!.Catcher!.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
            var tapAt = game.Engine.Time.FrameCount;
            game.Input.PressAt(tapAt + 1, bubble).ReleaseAt(tapAt + 2, bubble);
            game.StepUntil(() => Bubble() is { TakesTaps: false }, "the drag line read, staying as a caption", frame, 30);
            game.StepUntil(() => Overlay() is { PointerState: TutorialPointerState.ShownHand }, "the pointer over the build deck", frame, 60,
                detail: () => $"bubble {Bubble()?.LineKey}, overlay {TutorialScreens.Overlay?.State} {TutorialScreens.Overlay?.FocusRect} {TutorialScreens.Overlay?.PointerState}, deck {string.Join(",", (Top as EditFortressScreen)?.Deck?.Entries.Select(e => e.Card.CardId + (e.Widget == null ? "-" : "+")) ?? [])}");
            var overlay = Overlay()!;
            var from = overlay.FocusRect!.Value.Center;
            var to = overlay.PathEnd;
            // The card is lifted out of the deck first (a sideways drag in the deck scrolls it), then carried to the cell.
            var lifted = new Vector2(from.X, from.Y + 260f);
            var start = game.Engine.Time.FrameCount + 1;
            game.Input.PressAt(start, from);
            for (var i = 1; i <= 6; i++)
                game.Input.MoveAt(start + i, Vector2.LerpUnclamped(from, lifted, i / 6f));
            for (var i = 1; i <= 10; i++)
                game.Input.MoveAt(start + 6 + i, Vector2.LerpUnclamped(lifted, to, i / 10f));
            game.Input.ReleaseAt(start + 18, to);
            game.Steps(19);
            game.StepUntil(() => Running() != "ftue_build_mode", "the room placed on the taught cell", frame, 30,
                detail: () => $"dragged {from} to {to}; rooms {string.Join(", ", RoomPlacementRegister.Instance?.Enumerator.Select(r => $"{r.TypeId}@{r.GridPos}") ?? [])}");

            // The save tutorial: its line, then the save button through the cut-out, and home again.
            game.StepUntil(() => Running() == "ftue_build_mode_save", "the save tutorial", frame, 60);
            ReadThrough(game, "$FTUE_BUILD_MODE_SAVE");
            ClickTheCutOut(game, "the save button");
            game.Home();

            // The vault tutorial: its line, the first vault through the cut-out, the free speed-up, the rewards.
            game.StepUntil(() => Running() == "ftue_vaults", "the vault tutorial", frame, 60);
            ReadThrough(game, "$FTUE_VAULTS_INTRO");
            ClickTheCutOut(game, "the first vault");
            game.StepUntil(() => TopDialog is MultiOptionDialog { IsInShownState: true }, "the speed-up dialog", frame, 30);
            var dialog = (MultiOptionDialog)TopDialog!;
            Assert.Contains("FREE", dialog.MessageText, StringComparison.Ordinal);
            game.Click(dialog.GetButton(0), "the dialog's OK");
            game.StepUntil(() => Top is VaultRewardsScreen, "the first vault's rewards", frame, 60);
            // The speed-up dialog goes when the reveal starts; nothing of it stays over the rewards.
            game.Steps(2);
            Assert.False(dialog.IsActive, $"the speed-up dialog stays over the reveal (dialog stack top {TopDialog?.GetType().Name})");
            ReadThrough(game, "$FTUE_VAULTS_OPEN");
            game.StepUntil(() => FTUEComponent.Instance?.HasActiveTutorial != true, "the vault tutorial's end", frame, 60);

            var stored = game.StoredProfile();
            game.StepUntil(() => HasKey(stored = game.StoredProfile(), "FTUE_VAULTS_COMPLETE"), "the service's completion keys", frame);
            Assert.True(HasKey(stored, "FTUE_BUILD_MODE_COMPLETE") && HasKey(stored, "FTUE_BUILD_MODE_SAVE_COMPLETE"), stored["completedTutorials"]?.ToJsonString());
            Assert.Equal(crownsBefore, stored["crowns"]?.GetValue<int>());
            var firstVault = stored["vaults"]?.AsArray().FirstOrDefault(v => v?["_id"]?["$oid"]?.GetValue<string>() == "ftue_first_vault");
            Assert.True(firstVault?["state"]?.GetValue<int>() is 3 or 4, $"the service holds the first vault as {firstVault?.ToJsonString()}");
            Assert.True(HoldsRoom(stored, 17, 5, 4), $"the service holds the fortress as {stored["fortress"]?.ToJsonString()}");
            Assert.Null(TutorialScreens.Overlay);
            Assert.Equal(0, GameMenu.Instance!.InputBlockerCount);
        }

        using (var again = new RunningGame(new() { UserDataPath = folder.Path, ScreenSize = (1280, 720), WaitSeconds = 120 }))
        {
            FTUEHooks.Play.Value = static () => true;
            GameEntry.Install(again.Engine);
            again.Home();
            again.Steps(60);
            Assert.Null(Running());
            Assert.Null(TutorialScreens.Overlay);
        }
    }
}
