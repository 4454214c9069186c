using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvClient.UI;
using ZorvCore;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// Two whole game start-ups in one process, each a new player with its own user-data folder and its own embedded
/// service: the process reset between them must leave nothing of the first (communicator, device id, cached
/// connection, registered stand-ins) that stops the second from signing in and reaching the fortress view.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class RepeatedStartUpEndToEndTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoStartUpsInARowBothReachTheFortressView(bool secondReusesTheFirstFolder)
    {
        using var first = new TempFolder();
        var firstPlayer = StartAndStop(first.Path);

        using var second = new TempFolder();
        var secondPlayer = StartAndStop(secondReusesTheFirstFolder ? first.Path : second.Path);

        if (secondReusesTheFirstFolder)
            Assert.Equal(firstPlayer, secondPlayer);
    }

    /// <summary>Starts the game on <paramref name="userData"/> until the fortress view is shown, stops it, and returns who signed in.</summary>
    static string StartAndStop(string userData)
    {
        var trouble = new List<string>();
        void Note(LogEntry entry)
        {
            if (entry.Type >= LogType.Warning)
                lock (trouble)
                    trouble.Add($"[{entry.Type}] {entry.Message}");
        }

        // The folder's preference file keeps the device id from one start-up to the next.
        using var game = new RunningGame(new() { UserDataPath = userData });
        Log.MessageLogged += Note;
        try
        {
            GameEntry.Install(game.Engine);
            game.StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen && Top.IsInShownState, "the fortress view",
                detail: () => $"sign-in error {StartupHooks.DeviceAuthenticationError.Value()}\n{string.Join("\n", trouble)}");

            var profile = LocalPlayer.Instance?.Profile;
            var player = string.IsNullOrEmpty(profile?.PlayerId) ? profile?.Id : profile.PlayerId;
            Assert.False(string.IsNullOrEmpty(player));
            return player!;
        }
        finally
        {
            Log.MessageLogged -= Note;
        }
    }
}
