/*
 * Runs a file pick list inside a real test engine and works it as a player would, by scripted
 * clicks on the buttons it drew. Each test fills the list, advances frames so the GUI pass draws
 * it, then reads the recorded draw commands or the component's selection. The constructor builds a
 * new engine for each test and Dispose ends it.
 */
using BrenkCommon.Client;
using Orvandel.Engine;

namespace Orvandel.Game.Tests.Services;

/// <summary>The developer pick lists page by fives, keep the head inside the list, and report the entry picked.</summary>
// An engine of its own is still the process's current one while it lives.
[Collection(Orvandel.Game.Tests.Core.ProcessStateCollection.Name)]
public sealed class PickListTests : IDisposable
{
    readonly ScriptedInput script = new();
    readonly GameEngine engine;
    readonly FileMenuComponent files = new() { DisplayName = "Replays", Screen = (1250, 700) };

    public PickListTests()
    {
        engine = GameEngine.CreateForTests(new EngineOptions { Input = script });
        engine.Device.SetScreenSize(1250, 700);
        files.Create();
        // The list draws only inside the engine's GUI pass, so the commands stay empty until a
        // frame has been advanced.
        engine.Gui.Pass += () => files.OnUpdateGUI(engine.Gui);
    }

    public void Dispose() => engine.Dispose();

    string[] Buttons() => [.. engine.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Button).Select(c => c.Text)];

    void Press(string text)
    {
        var rect = engine.Gui.Commands.First(c => c.Kind == GuiCommandKind.Button && c.Text == text).Rect;
        // GUI rectangles count y from the top and the input from the bottom, so y is flipped
        // against the screen height of 700.
        var point = new Vector2(rect.Center.X, 700 - rect.Center.Y);
        var frame = engine.Time.FrameCount;
        // Press and release fall on the next two frames; the three frames advanced leave one more,
        // in which the list is redrawn with the result.
        script.PressAt(frame + 1, point).ReleaseAt(frame + 2, point);
        engine.Advance(0.016, 3);
    }

    void Fill(int count)
    {
        for (var i = 0; i < count; i++)
            files.AddFilename($"battle {i}", $"battle{i}.json");
        // One frame must pass before Buttons or Press can see the new entries.
        engine.Advance(0.016);
    }

    [Fact]
    public void SevenEntriesPageByFivesAndBack()
    {
        Fill(7);
        Assert.Equal([">", "battle 0", "battle 1", "battle 2", "battle 3", "battle 4"], Buttons());
        Assert.Equal("Replays:7 files", engine.Gui.Commands[0].Text);

        Press(">");
        Assert.Equal(5, files.Head);
        Assert.Equal(["<", "battle 5", "battle 6"], Buttons());

        Press("<");
        Assert.Equal(0, files.Head);
    }

    [Fact]
    public void SixEntriesStopTheHeadAtTheLastPage()
    {
        // Six is the smallest count that needs a second page: the head moves to 5 and one entry is
        // left there, with no further ">".
        Fill(6);
        Press(">");

        Assert.Equal(5, files.Head);
        Assert.Equal(["<", "battle 5"], Buttons());
    }

    [Fact]
    public void APickedEntryGivesItsKeyAndPrefixUntilCleared()
    {
        Fill(3);
        Press("battle 2");

        Assert.Equal("battle2.json", files.SelectedFilename);
        // The prefix is the key without its extension, not the name shown on the button.
        Assert.Equal("battle2", files.SelectedFilenamePrefix);
        files.ClearSelectedFileName();
        Assert.Equal(string.Empty, files.SelectedFilename);
    }

    [Fact]
    public void AnEmptyListDrawsItsTitleAndAOneRowBoxOnly()
    {
        engine.Advance(0.016);

        Assert.Empty(Buttons());
        var box = engine.Gui.Commands.Single(c => c.Kind == GuiCommandKind.Box);
        // Height is reserved for one row even with no entries, so the box does not collapse.
        Assert.Equal(70f, box.Rect.Height);
    }
}
