/*
 * The matchmaking screen is shown against a small string table, and its message and cancel label
 * must carry the table's values. The constructor fills the table before any screen is built, and
 * Dispose removes it before the menu.
 */
using BrenkCommon.Client;
using Orvandel.Engine;
using BrenkCommon.Client.UI;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;

namespace Orvandel.Game.Tests.Screens;

/// <summary>The matchmaking screen on the built template: its line reads as the string table says, never as its key.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FindOpponentScreenTests : IDisposable
{
    readonly MenuScope scope = new();
    readonly StringTableComponent table = new();

    public FindOpponentScreenTests()
    {
        table.Create();
        // The values differ from their keys, so a key left untranslated cannot pass.
        table.PopulateTable("{\"$FIND_OPPONENT_SEARCHING\": {\"value\": \"Looking for a fortress\"}, \"$BTN_CANCEL_MATCHMAKING\": {\"value\": \"Cancel search\"}}", "test");
    }

    public void Dispose()
    {
        table.Destroy();
        scope.Dispose();
    }

    [Fact]
    public void TheSearchLineAndTheCancelButtonShowTheirTexts()
    {
        var screen = scope.ShowScreen<FindOpponentScreen>(3);

        Assert.Equal("Looking for a fortress", screen.MessageText);
        // The label is read from the button's child object, so the text is checked where it is
        // drawn.
        Assert.Equal("Cancel search", screen.CancelButton!.GameObject.FindDescendant("Label")!.GetComponent<UiText>()!.Text);
    }
}
