/*
 * Checks the text a removal button writes when a room cost or a spell cost is set on it. Each
 * setter keeps its own value but writes the one shared label, so the label follows the latest
 * call. ProcessState is reset before and after every test, inside an EngineScope that is disposed
 * last.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;

namespace Orvandel.Game.Tests.BuildMode;

/// <summary>The delete button's label of the points a removal gives back, room and spell costs each kept apart.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class RemoveFortressButtonTests : IDisposable
{
    readonly EngineScope scope = new();

    public RemoveFortressButtonTests() => ProcessState.Reset();

    public void Dispose()
    {
        ProcessState.Reset();
        scope.Dispose();
    }

    /// <summary>
    /// Hands back the text component along with the button, so a test can read what was really
    /// written to it as well as the button's own Label.
    /// </summary>
    static (RemoveFortressButton Button, UiText Text) Make()
    {
        var label = new GameObject("Cost");
        label.AddComponent<RectTransform>();
        var text = label.AddComponent<UiText>()!;
        return (new RemoveFortressButton(text), text);
    }

    [Theory]
    [InlineData(true, 120, "<voffset=-8><size=80>+</size></voffset> <sprite index=15> 120")]
    [InlineData(false, 7, "<voffset=-8><size=80>+</size></voffset> <sprite index=14> 7")]
    [InlineData(true, 0, "<voffset=-8><size=80>+</size></voffset> <sprite index=15> 0")]
    public void TheLabelShowsThePlusTheCostIconAndTheValue(bool room, int cost, string expected)
    {
        var (button, text) = Make();
        if (room)
            button.RoomCost = cost;
        else
            button.SpellCost = cost;
        Assert.Equal(expected, text.Text);
        Assert.True(text.RichText);
    }

    [Fact]
    public void EachCostKeepsItsValueAndTheLabelShowsTheLastSet()
    {
        var (button, _) = Make();
        button.RoomCost = 30;
        button.SpellCost = 5;
        Assert.Equal(30, button.RoomCost);
        Assert.Equal(5, button.SpellCost);
        Assert.EndsWith("<sprite index=14> 5", button.Label);
        // Setting the room cost again switches the label back to sprite 15 while the stored spell
        // cost stays at 5.
        button.RoomCost = 40;
        Assert.Equal(5, button.SpellCost);
        Assert.EndsWith("<sprite index=15> 40", button.Label);
    }
}
