/*
 * Covers the dead-end screen shown when the device check fails, from its text rule to its
 * behaviour in the menu. The constructor fills a string table with the one message the screen
 * formats, and the menu scope supplies the engine whose reported graphics version the tests set.
 * One test calls the formatting rule directly; the other enters the failed-check state, lets
 * frames run and reads the screen that results.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.GameModes;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.GameModes;

namespace Orvandel.Game.Tests.Screens;

/// <summary>The screen start-up stops on for a device that cannot run the game, on the built template.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class UnsupportedDeviceScreenTests : IDisposable
{
    readonly MenuScope scope = new();
    readonly StringTableComponent table = new();

    public UnsupportedDeviceScreenTests()
    {
        // The table is created before it is filled, and its text holds the {0} that the graphics
        // version replaces.
        table.Create();
        table.PopulateTable("{\"$AUTH_ERR_DEVICE_GRAPHICS\": {\"value\": \"Graphics reported: {0}\"}}", "test");
    }

    public void Dispose()
    {
        table.Destroy();
        scope.Dispose();
    }

    /// <summary>
    /// The reported text is trimmed, and an empty or null one becomes "?". A format without {0},
    /// such as a bare key, gets the text appended after a space. Only {0} is replaced, once: "{0}
    /// {1}" with "{1}" gives "{1} {1}", so braces in the device's text do no harm.
    /// </summary>
    [Theory]
    [InlineData("Graphics reported: {0}", "OpenGL ES 2.0", "Graphics reported: OpenGL ES 2.0")]
    [InlineData("Graphics reported: {0}", "  OpenGL ES 1.1 \n", "Graphics reported: OpenGL ES 1.1")]
    [InlineData("Graphics reported: {0}", "", "Graphics reported: ?")]
    [InlineData("Graphics reported: {0}", null, "Graphics reported: ?")]
    [InlineData("$AUTH_ERR_DEVICE_GRAPHICS", "OpenGL ES 2.0", "$AUTH_ERR_DEVICE_GRAPHICS OpenGL ES 2.0")]
    [InlineData("{0} {1}", "{1}", "{1} {1}")]
    public void TheDetailLineNamesTheGraphicsTheDeviceReported(string format, string? graphics, string line) =>
        Assert.Equal(line, UnsupportedDeviceScreen.DetailLine(format, graphics));

    [Fact]
    public void TheFailedCheckShowsTheScreenWithTheReportedGraphicsAndQuitAndBackStaysOnIt()
    {
        // Set before the state is entered, because the screen takes the version when it is shown.
        scope.Scope.Engine.Device.GraphicsDeviceVersion = "OpenGL ES 2.0";
        var menu = scope.Menu;
        menu.OnGameModeStateEntered(new GameModeStateEnteredEvent(typeof(GameModeDeviceCheckFailed), nameof(GameModeDeviceCheckFailed)));
        scope.Scope.Engine.Advance(1.0 / 30, 3);

        var screen = Assert.IsType<UnsupportedDeviceScreen>(menu.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout);
        Assert.Equal("Graphics reported: OpenGL ES 2.0", screen.DetailText);
        Assert.NotNull(screen.QuitButton);

        // The check's event after the screen is up shows what the device reports then.
        scope.Scope.Engine.Device.GraphicsDeviceVersion = "OpenGL ES 1.1";
        EventManager.Instance.SendEvent(new SupportedDeviceCheckFailed());
        Assert.Equal("Graphics reported: OpenGL ES 1.1", screen.DetailText);

        // True means the key was handled, yet the same screen instance must still be on top some
        // frames later.
        Assert.True(menu.OfferBackKey());
        scope.Scope.Engine.Advance(1.0 / 30, 3);
        Assert.Same(screen, menu.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout);
    }
}
