/*
 * Checks the JSON report made for a build-mode move and the conditions under which it reaches the
 * backend communicator. The report text is tested directly, while sending goes through Send, which
 * installs a recording proxy, sets both BuildConfigurator switches, fires one event and then puts
 * the switches back. The switches and the loaded fortress are static state, so the class belongs
 * to the fortress collection, whose tests xUnit does not run in parallel with each other.
 */
using System.Reflection;
using System.Text.Json;
using Orvandel.Engine;
using XnaGeometry;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.FortressMap;

namespace Orvandel.Game.Tests.Fortress;

[Collection(FortressCollection.Name)]
public class BuildModeBackendEventTests
{
    [Fact]
    public void ReportKeepsItsKeyOrder()
    {
        var json = BuildModeBackendEvent.FortressBuildReport(BuildModeBackendEvent.PlacementEventTypes.Move, -42, 65534, "1234",
            new Int2(1, 2), new Int2(-3, 4));

        Assert.Equal("""{"id":"move","roomTypeId":-42,"checksum":65534,"cbn":"1234","params":{"x0":1,"y0":2,"x1":-3,"y1":4}}""", json);
        using var parsed = JsonDocument.Parse(json);
        Assert.Equal(["id", "roomTypeId", "checksum", "cbn", "params"], parsed.RootElement.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>A communicator that only records which operations were called, with their arguments.</summary>
    public class RecordingCommunicator : DispatchProxy
    {
        public List<(string Name, object?[] Args)> Calls { get; } = [];

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            // Invoke receives each interface call made on the proxy, so the list keeps call order
            // as well as arguments.
            Calls.Add((targetMethod!.Name, args ?? []));
            var type = targetMethod.ReturnType;
            // Null suits void and reference types, but the proxy unboxes value types, where null
            // would throw; those get their default instead, such as false for bool.
            return type == typeof(void) || !type.IsValueType ? null : Activator.CreateInstance(type);
        }
    }

    static List<(string Name, object?[] Args)> Send(bool overrides, bool simOnServer, Int2 start, Int2 end)
    {
        // Read before anything changes, so the finally block can restore both switches even when
        // sending throws.
        var previous = (BuildConfigurator.OverridesEnabled, BuildConfigurator.BuildModeSimOnServer);
        var communicator = DispatchProxy.Create<IBackendCommunicator, RecordingCommunicator>();
        var manager = new BackendManager();
        manager.Create();
        manager.OverrideCommunicator(communicator);
        BuildConfigurator.OverridesEnabled = overrides;
        BuildConfigurator.BuildModeSimOnServer = simOnServer;
        try
        {
            BuildModeBackendEvent.SendBackendFortressBuildEvent("place", 5, start, end);
        }
        finally
        {
            (BuildConfigurator.OverridesEnabled, BuildConfigurator.BuildModeSimOnServer) = previous;
            manager.OverrideCommunicator(null!);
            manager.Destroy();
        }

        // The object made by DispatchProxy derives from RecordingCommunicator and also implements
        // the interface, so the cast reaches the recorded calls.
        return ((RecordingCommunicator)(object)communicator).Calls;
    }

    /// <summary>
    /// The first three rows do move, from x 1 to 2, but have a switch off; the last has both on and
    /// starts where it ends. Each row therefore fails for one kind of reason only.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, 2)]
    [InlineData(true, false, 1, 2)]
    [InlineData(false, true, 1, 2)]
    [InlineData(true, true, 1, 1)]
    public void NothingIsSentWithoutBothSwitchesOrWithoutAMove(bool overrides, bool simOnServer, int startX, int endX)
    {
        Assert.Empty(Send(overrides, simOnServer, new Int2(startX, 0), new Int2(endX, 0)));
    }

    [Fact]
    public void MoveIsReportedWithTheFortressChecksumAndTitle()
    {
        using var fortress = new FortressFixture();
        fortress.Load(["....", "...."]);
        fortress.PlaceRoom(TestRoomRules.Hall, 1, 1);

        var call = Assert.Single(Send(true, true, new Int2(0, 0), new Int2(2, 1)));

        Assert.Equal("FortressBuildEvent", call.Name);
        using var report = JsonDocument.Parse((string)call.Args[0]!);
        // One Hall (type id 100) at (1, 1) gives 1 + 1 + 100 = 102.
        Assert.Equal(1 + 1 + TestRoomRules.Hall, report.RootElement.GetProperty("checksum").GetInt64());
        Assert.Equal(2, report.RootElement.GetProperty("params").GetProperty("x1").GetInt32());
        Assert.Equal("test fortress", call.Args[1]);
    }
}
