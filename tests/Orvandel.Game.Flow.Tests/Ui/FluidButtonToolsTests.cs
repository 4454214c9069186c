/*
 * Checks how FluidButtonTools writes the label of a view that a ViewLoader on the same object
 * brings in. View builds an inactive button or toggle template with a label child, the loader
 * takes it as ChildViewTemplate, and Label reads the text back from the loaded child. The canvas
 * that holds the objects comes from a CanvasScope, which Dispose releases.
 */
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Ui;

/// <summary>The label of a button or toggle loaded by a view loader, written through the loader's object.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FluidButtonToolsTests : IDisposable
{
    readonly CanvasScope ui = new();

    public void Dispose() => ui.Dispose();

    RectTransform View(bool toggle)
    {
        var rt = UiFactory.Create(toggle ? "ToggleView" : "ButtonView", ui.Canvas.GameObject);
        var label = UiFactory.Create("Label", rt.GameObject);
        label.GameObject.AddComponent<UiText>();
        label.GameObject.AddComponent<FluidText>();
        if (toggle)
            rt.GameObject.AddComponent<FluidToggle>();
        else
            rt.GameObject.AddComponent<FluidButton>();
        rt.GameObject.SetActive(false);
        return rt;
    }

    static string Label(RectTransform? view) => view!.GetComponentInChildren<FluidText>(includeInactive: true)!.Text;

    [Theory]
    [InlineData(false, null, "Upgrade")]
    [InlineData(false, "Sell", "Sell")]
    [InlineData(true, "", "Upgrade")]
    [InlineData(true, "Music", "Music")]
    public void TheLoadedViewTakesTheTextOrTheDefaultLabel(bool toggle, string? text, string shown)
    {
        var holder = UiFactory.Create("Holder", ui.Canvas.GameObject);
        // The holder stays inactive until the loader has its template and the tools their text, so
        // enabling it finds both set.
        holder.GameObject.SetActive(false);
        var loader = holder.GameObject.AddComponent<ViewLoader>()!;
        loader.ChildViewTemplate = View(toggle);
        var tools = holder.GameObject.AddComponent<FluidButtonTools>()!;
        tools.ButtonText = "Upgrade";

        // Enabled, the loader loads the view and the tools write the default label on it.
        holder.GameObject.SetActive(true);
        Assert.Equal("Upgrade", Label(loader.ChildView));

        // Writing Other first makes the fallback visible: for null or an empty text the label has
        // to change back to Upgrade, not merely stay there.
        tools.SetText("Other");
        tools.SetText(text);
        Assert.Equal(shown, Label(loader.ChildView));
    }

    [Fact]
    public void WithoutALoaderOrAViewNothingIsWritten()
    {
        var bare = UiFactory.Create("Bare", ui.Canvas.GameObject).GameObject.AddComponent<FluidButtonTools>()!;
        bare.SetText("x");

        var empty = UiFactory.Create("Empty", ui.Canvas.GameObject);
        var loader = empty.GameObject.AddComponent<ViewLoader>()!;
        empty.GameObject.AddComponent<FluidButtonTools>()!.SetText("x");
        // With no template even a forced load gives no view, so the SetText above had no label to
        // write.
        Assert.Null(loader.GetChildView(loadIfNull: true));
    }
}
