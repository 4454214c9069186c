/*
 * Calls the kingdom-map operations of NoBackendCommunicator through a table of small adapters and
 * counts the callbacks. Each row hides an operation's own arguments and callback type behind a
 * plain "done" action, so one theory can cover them all. The constructor and Dispose set up and
 * tear down the event manager and the backend hooks around each case, because both are shared by
 * the whole process.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Backend;

/// <summary>Without a backend, every kingdom-map operation still answers, once and at once: the map never waits.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class KingdomMapOfflineTests : IDisposable
{
    /// <summary>
    /// Passed to the rows as IBackendCommunicator, so they exercise the interface the game calls
    /// rather than members of this class.
    /// </summary>
    readonly NoBackendCommunicator offline = new();

    /// <summary>
    /// Runs before each row, so no row starts with hooks left behind by another test in the
    /// process.
    /// </summary>
    public KingdomMapOfflineTests()
    {
        EventManager.Instance.Init();
        BackendHooks.Reset();
    }

    /// <summary>
    /// xUnit calls this after a failed case as well, so the shared state is put back either way.
    /// </summary>
    public void Dispose()
    {
        EventManager.Instance.Deinit();
        BackendHooks.Reset();
    }

    /// <summary>
    /// The adapters discard what the callback receives, so only the fact of an answer is tested,
    /// not its content. The two "Finished" rows pass null as the battle results, so their answer
    /// must not depend on reading them.
    /// </summary>
    public static TheoryData<string, Action<IBackendCommunicator, Action>> Operations => new()
    {
        { "JoinKingdomMap", (c, done) => c.JoinKingdomMap(_ => done()) },
        { "GetPlayerKingdomMapData", (c, done) => c.GetPlayerKingdomMapData(_ => done()) },
        { "GetKingdomMapData", (c, done) => c.GetKingdomMapData(1, 0, 0, 1, 1, _ => done()) },
        { "PlaceKingdomCard", (c, done) => c.PlaceKingdomCard(1, 0, 0, _ => done()) },
        { "MoveKingdomCard", (c, done) => c.MoveKingdomCard(1, 0, 0, 1, 1, _ => done()) },
        { "RemoveKingdomCard", (c, done) => c.RemoveKingdomCard(0, 0, _ => done()) },
        { "CollectFromKigndomMapHarvester", (c, done) => c.CollectFromKigndomMapHarvester(1, 0, 0, _ => done()) },
        { "ValidFortressLocation", (c, done) => c.ValidFortressLocation(0, 0, _ => done()) },
        { "MoveFortress", (c, done) => c.MoveFortress(0, 0, _ => done()) },
        { "HealKingdomMapFortress", (c, done) => c.HealKingdomMapFortress(1, 0, 0, 5, _ => done()) },
        { "UpgradeKingdomMapFortress", (c, done) => c.UpgradeKingdomMapFortress(_ => done()) },
        { "GetTravelTime", (c, done) => c.GetTravelTime(1, 0, 0, 1, 1, _ => done()) },
        { "SendRaidParty", (c, done) => c.SendRaidParty(_ => done(), [1], 0, 0) },
        { "UpdateKingdomRaidParty", (c, done) => c.UpdateKingdomRaidParty(0, new RaidParty(), true, _ => done()) },
        { "ReturnRaidParty", (c, done) => c.ReturnRaidParty("rp", _ => done()) },
        { "HealParty", (c, done) => c.HealParty([1], _ => done()) },
        { "HealHero", (c, done) => c.HealHero(1, _ => done()) },
        { "AssaultFortress", (c, done) => c.AssaultFortress(_ => done(), "rp") },
        { "AssaultOutpost", (c, done) => c.AssaultOutpost(_ => done(), "rp") },
        { "AssaultFortressFinished", (c, done) => c.AssaultFortressFinished(null!, _ => done()) },
        { "AssaultOutpostFinished", (c, done) => c.AssaultOutpostFinished(null!, _ => done()) },
        { "GetKingdomGamesPlayerRecord", (c, done) => c.GetKingdomGamesPlayerRecord(_ => done(), -1) },
        { "GetKingdomGamesLeaderbaordEntries", (c, done) => c.GetKingdomGamesLeaderbaordEntries(KingdomGamesLeaderboardType.Player, _ => done()) },
    };

    /// <summary>
    /// The count is checked straight after the call, with no frames run in between. An answer put
    /// off until later would leave it at 0 and a repeated one would make it 2; both fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void EveryOperationAnswersOnceInsideTheCall(string operation, Action<IBackendCommunicator, Action> call)
    {
        var answers = 0;
        call(offline, () => answers++);

        Assert.True(answers == 1, operation);
    }
}
