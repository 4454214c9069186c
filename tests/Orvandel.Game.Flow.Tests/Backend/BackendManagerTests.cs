/*
 * Tests the life of the BackendManager component: which communicator class a mode selects, what is
 * disconnected on destruction, which errors reach the handler, and how server time is worked out.
 * Each test creates the manager through the component factory, and most then connect it with the
 * recording handler. The manager's Instance and Mode, the registered component types and the game
 * clock are static, so the class belongs to the process state collection, whose tests do not run
 * in parallel with one another. Dispose clears that state after each test.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvCore.Backend;

namespace Orvandel.Game.Tests.Backend;

[Collection(ProcessStateCollection.Name)]
public sealed class BackendManagerTests : IDisposable
{
    /// <summary>
    /// A fixed instant makes the expected times exact. It has whole milliseconds and nothing finer,
    /// which the round trip through a millisecond timestamp depends on.
    /// </summary>
    static readonly DateTime deviceNow = new(2024, 5, 6, 7, 8, 9, 123, DateTimeKind.Utc);

    readonly List<string> trace = [];
    readonly RecordingErrorHandler handler;

    public BackendManagerTests()
    {
        EventManager.Instance.Init();
        GameClock.Time.Value = new FollowingClock(() => deviceNow);
        // The two modes get different fake types, so a test can tell from the communicator's type
        // alone which registration was used.
        ComponentTypes.Register(typeof(FakeCommunicator), BackendManager.OnlineCommunicatorClass);
        ComponentTypes.Register(typeof(OtherFakeCommunicator), BackendManager.OfflineCommunicatorClass);
        handler = new RecordingErrorHandler(trace);
    }

    public void Dispose()
    {
        // The communicators are destroyed by name as well, because destroying the manager removes
        // only the class it currently holds; after an override the first one would stay in the
        // factory.
        GameComponentFactory.Instance.DestroyComponent<BackendManager>();
        GameComponentFactory.Instance.DestroyComponent<FakeCommunicator>();
        GameComponentFactory.Instance.DestroyComponent<OtherFakeCommunicator>();
        ProcessState.Reset();
    }

    static BackendManager MakeManager() => GameComponentFactory.Instance.CreateComponent<BackendManager>();

    /// <summary>
    /// Of the modes tried, only ONLINE gives the online class. The undefined value 7 falls through
    /// to the offline class just as NONE does.
    /// </summary>
    [Theory]
    [InlineData(BackendMode.ONLINE, typeof(FakeCommunicator))]
    [InlineData(BackendMode.NONE, typeof(OtherFakeCommunicator))]
    [InlineData((BackendMode)7, typeof(OtherFakeCommunicator))]
    public void ConnectCreatesTheCommunicatorOfTheModeAndConnectsIt(BackendMode mode, Type expected)
    {
        BackendManager.Mode = mode;
        var manager = MakeManager();

        manager.Connect(handler);

        Assert.IsType(expected, manager.Communicator);
        Assert.Same(handler, manager.ErrorHandler);
        // The list is compared whole, so a second Connect or a call in another order would fail.
        // The cast works for both modes because the other fake is also a FakeCommunicator.
        Assert.Equal(["Create", "Connect"], ((FakeCommunicator)manager.Communicator!).Calls);
        Assert.True(GameComponentFactory.Instance.HasComponent(expected));
    }

    [Fact]
    public void CreateAndDestroySetAndClearTheInstance()
    {
        var manager = MakeManager();
        Assert.Same(manager, BackendManager.Instance);

        GameComponentFactory.Instance.DestroyComponent<BackendManager>();

        Assert.Null(BackendManager.Instance);
    }

    [Fact]
    public void DestroyAfterAnOverrideDisconnectsAndDestroysTheOverridesClassOnly()
    {
        var manager = MakeManager();
        manager.Connect(handler);
        var connected = (FakeCommunicator)manager.Communicator!;
        // The factory itself runs Create on the new component, which is why "Create" is already in
        // its calls before it is handed to the manager.
        var replacement = (FakeCommunicator)GameComponentFactory.Instance.CreateComponent(typeof(OtherFakeCommunicator));

        manager.OverrideCommunicator(replacement);
        Assert.Same(replacement, manager.Communicator);
        Assert.True(GameComponentFactory.Instance.HasComponent(typeof(FakeCommunicator)));

        GameComponentFactory.Instance.DestroyComponent<BackendManager>();

        // There is no "Connect" here: overriding only swaps the reference, yet the replacement is
        // still the one that is disconnected and destroyed with the manager.
        Assert.Equal(["Create", "Disconnect", "Destroy"], replacement.Calls);
        // The communicator that was swapped out gets no Disconnect and stays in the factory, so
        // whoever overrides it remains responsible for it.
        Assert.Equal(["Create", "Connect"], connected.Calls);
        Assert.True(GameComponentFactory.Instance.HasComponent(typeof(FakeCommunicator)));
        Assert.False(GameComponentFactory.Instance.HasComponent(typeof(OtherFakeCommunicator)));
    }

    /// <summary>
    /// Without errors nothing is passed on, even at level "fatal". Unhandled errors pass at either
    /// level tried, a null one included. Handled errors pass only when the level is exactly
    /// "fatal"; "Fatal" does not count.
    /// </summary>
    [Theory]
    [InlineData(false, false, "fatal", false)]
    [InlineData(true, false, "error", true)]
    [InlineData(true, true, "error", false)]
    [InlineData(true, true, "fatal", true)]
    [InlineData(true, true, "Fatal", false)]
    [InlineData(true, false, null, true)]
    public void UnhandledAndFatalErrorsReachTheHandler(bool hasErrors, bool handled, string? level, bool reaches)
    {
        var manager = MakeManager();
        manager.Connect(handler);
        var data = new BackendResponse.BaseResponseData(hasErrors, new ErrorContainer { Level = level, Code = "BAD_DATA" }) { ErrorsHandled = handled };

        manager.CatchUnhandledErrors(data);

        Assert.Equal(reaches ? 1 : 0, handler.Handled.Count);
    }

    [Fact]
    public void BeforeAnyCommunicatorTheClockIsTheDeviceClock()
    {
        // Two states are covered, no manager at all and a manager that has not connected. In both
        // there is no server offset to apply, so the device time comes back unchanged.
        Assert.Null(BackendManager.Instance);
        Assert.Equal(deviceNow, BackendManager.UtcNowServerAdjusted);

        MakeManager();
        Assert.Equal(deviceNow, BackendManager.UtcNowServerAdjusted);
    }

    [Fact]
    public void TheClockFollowsTheServersOffset()
    {
        var manager = MakeManager();
        manager.Connect(handler);
        // The offset is in milliseconds and is added to the device time: minus 3,600,000 turns
        // 07:08:09.123 into 06:08:09.123.
        manager.Communicator!.ServerTimeDiff = -3_600_000;

        Assert.Equal(deviceNow.AddHours(-1), BackendManager.UtcNowServerAdjusted);
        Assert.Equal(DateTimeKind.Utc, BackendManager.UtcNowServerAdjusted.Kind);
        Assert.Equal(BackendManager.UtcNowServerAdjusted, BackendManager.ServerTimestampToDateTime(BackendManager.UtcNowServerAdjustedTs));
    }

    /// <summary>
    /// The value 1,000 is one second after the epoch, and negative values count back from it, so -1
    /// gives the last millisecond of 1969.
    /// </summary>
    [Theory]
    [InlineData(0L, "1970-01-01T00:00:00.0000000Z")]
    [InlineData(1_000L, "1970-01-01T00:00:01.0000000Z")]
    [InlineData(-1L, "1969-12-31T23:59:59.9990000Z")]
    [InlineData(1_715_000_000_123L, "2024-05-06T12:53:20.1230000Z")]
    public void ServerTimestampsAreMillisecondsSinceTheEpochInUtc(long milliseconds, string expected)
    {
        var date = BackendManager.ServerTimestampToDateTime(milliseconds);

        Assert.Equal(DateTimeKind.Utc, date.Kind);
        Assert.Equal(expected, date.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void ConnectWithoutACommunicatorClassLogsAndStaysUnconnected()
    {
        BackendManager.Mode = BackendMode.ONLINE;
        // The manager's own class is registered as the online communicator because it is not one,
        // so Connect finds nothing usable. It must then return normally and leave Communicator
        // null.
        ComponentTypes.Register(typeof(BackendManager), BackendManager.OnlineCommunicatorClass);
        try
        {
            var manager = MakeManager();
            manager.Connect(handler);
            Assert.Null(manager.Communicator);
        }
        finally
        {
            // Registrations are static and outlast the test, so the usual class is put back even
            // when an assertion above fails.
            ComponentTypes.Register(typeof(FakeCommunicator), BackendManager.OnlineCommunicatorClass);
        }
    }
}
