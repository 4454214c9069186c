using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient.UI;
using ZorvClient.UI.Check;

namespace Orvandel.Game.Tests.Ui;

/// <summary>
/// Every label on a button of the shipped layouts reads against the button's own face, as laid out, at the
/// interface check's contrast floor: the window check measures drawn pixels, this catches a face and label colour
/// pair that fails wherever the button shows, screens the walk does not reach included.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ButtonFaceContrastTests
{
    [Fact]
    public void Every_button_label_reads_on_its_face()
    {
        using var scope = new EngineScope();
        GameMenu.LoadInterfaceContent(scope.Engine, BuiltInterfaceContent.Folder);
        var views = scope.Engine.Ui.Views;
        views.BuildAll();
        var low = new List<string>();
        var seen = 0;
        foreach (var name in views.Names)
        {
            foreach (var text in views.Find(name)!.GetComponentsInChildren<UiText>(includeInactive: true))
            {
                // The face a text is drawn on: the nearest image at or above it, when that image is a button's.
                var under = text.GameObject;
                while (under != null && under.GetComponent<UiImage>() == null)
                    under = under.Parent;
                if (under?.GetComponent<UiImage>() is not { } image || under.GetComponent<Button>() == null || image.Color.A < 0.95f || text.Color.A < 0.95f
                    || DrawnOverOtherArt(text.GameObject, under))
                    continue;
                seen++;
                var ratio = UiContrast.Ratio((Color32)text.Color, (Color32)image.Color);
                if (ratio < UiContrast.MinRatio)
                    low.Add($"{name}: {PathOf(text.GameObject)} \"{text.Text}\" {ratio:0.00}:1");
            }
        }

        Assert.True(seen > 0, "no button labels found");
        Assert.True(low.Count == 0, string.Join("\n", low));
    }

    // Whether something of the button drawn before the text may lie under it (a card's inner face or picture): then
    // the button's own face is not what the text is read against, and the window check judges it by its pixels.
    static bool DrawnOverOtherArt(GameObject text, GameObject face)
    {
        for (var node = text; node != face && node.Parent is { } parent; node = parent)
        {
            for (var i = 0; i < parent.ChildCount && parent.GetChild(i) != node; i++)
            {
                if (parent.GetChild(i).GetComponentsInChildren<UiImage>(includeInactive: true).Any())
                    return true;
            }
        }

        return false;
    }

    static string PathOf(GameObject node) => node.Parent == null ? node.Name : PathOf(node.Parent) + "/" + node.Name;
}
