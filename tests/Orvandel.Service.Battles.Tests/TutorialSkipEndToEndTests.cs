using System.Text.Json.Nodes;
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client;
using ZorvClient;
using ZorvClient.UI;
using static Orvandel.Service.Tests.RunningGame;
using static Orvandel.Service.Tests.TutorialEndToEndTests;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A new player who skips the tutorials with the skip button, headless against the embedded service: the intro in
/// its battle, then the build-mode tutorial at home, which takes its save tutorial with it; the service and the
/// profile hold each key once, nothing of either tutorial is left running, and the vault tutorial follows with the
/// first vault on show.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class TutorialSkipEndToEndTests : IDisposable
{
    const double frame = 1.0 / 10;
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    static int Count(JsonObject stored, string key) =>
        stored["completedTutorials"]?.AsArray().Count(k => k?.GetValue<string>() == key) ?? 0;

    [Fact]
    public void Skipping_the_build_mode_tutorial_records_it_and_its_save_tutorial_once_each()
    {
        using var game = new RunningGame(new() { UserDataPath = folder.Path, ScreenSize = (1280, 720), WaitSeconds = 120 });
        FTUEHooks.Play.Value = static () => true;
        GameEntry.Install(game.Engine);
        SkipTheIntro(game);
        game.StepUntil(() => FTUEComponent.Instance!.ActiveTutorialBundleId == "ftue_build_mode" && TutorialScreens.SkipWidget?.SkipButton != null,
            "the build-mode tutorial with its skip button", frame, 60);
        game.Click(TutorialScreens.SkipWidget!.SkipButton, "the build-mode tutorial's skip button");

        var stored = game.StoredProfile();
        game.StepUntil(() => Count(stored = game.StoredProfile(), "FTUE_BUILD_MODE_COMPLETE") > 0 && Count(stored, "FTUE_BUILD_MODE_SAVE_COMPLETE") > 0,
            "the service's build-mode keys", frame, 60);
        game.Steps(10);
        stored = game.StoredProfile();
        Assert.Equal((1, 1, 1), (Count(stored, FTUEComponent.IntroTutorialKey), Count(stored, "FTUE_BUILD_MODE_COMPLETE"), Count(stored, "FTUE_BUILD_MODE_SAVE_COMPLETE")));
        var local = ZorvCore.LocalPlayer.Instance!.Profile!.CompletedTutorials;
        Assert.Equal(1, local.Count(k => k == "FTUE_BUILD_MODE_SAVE_COMPLETE"));
        Assert.NotEqual("ftue_build_mode", FTUEComponent.Instance!.ActiveTutorialBundleId);
        Assert.NotEqual("ftue_build_mode_save", FTUEComponent.Instance.ActiveTutorialBundleId);
        game.StepUntil(() => GameMenu.Instance!.InputBlockerCount == 0, "the input given back", frame, 30);

        // The vault tutorial that follows starts once the fortress view shows the first vault the service granted.
        game.StepUntil(() => FTUEComponent.Instance!.ActiveTutorialBundleId == "ftue_vaults", "the vault tutorial", frame, 30);
        Assert.Contains(ZorvCore.LocalPlayer.Instance!.Profile!.Vaults, v => v.Id == "ftue_first_vault");
    }
}
