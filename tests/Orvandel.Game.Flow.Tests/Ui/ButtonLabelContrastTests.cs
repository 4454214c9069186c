using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient.UI;
using ZorvClient.UI.Check;

namespace Orvandel.Game.Tests.Ui;

/// <summary>
/// The words on the shipped layouts' buttons in the accent fills (the orange of the main actions, the store's green,
/// the red of a call-to-action badge) read against their fill at the interface check's contrast floor.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ButtonLabelContrastTests
{
    [Theory]
    [InlineData("#F28C1A")]
    [InlineData("#2E9E5B")]
    [InlineData("#C0392B")]
    public void Labels_on_an_accent_fill_read_at_the_contrast_floor(string fill)
    {
        var face = (Color32)(Color.TryParseHtml(fill, out var c) ? c : throw new ArgumentException(fill));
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
                // The face a text is drawn on: the nearest image at or above it.
                var under = text.GameObject;
                while (under != null && under.GetComponent<UiImage>() == null)
                    under = under.Parent;
                if (under?.GetComponent<UiImage>() is not { } image || (Color32)image.Color != face)
                    continue;
                seen++;
                var ratio = UiContrast.Ratio((Color32)text.Color, face);
                if (ratio < UiContrast.MinRatio)
                    low.Add($"{name}: {text.GameObject.Name} \"{text.Text}\" {ratio:0.00}:1");
            }
        }

        Assert.True(seen > 0, $"no text on a {fill} face");
        Assert.True(low.Count == 0, string.Join("\n", low));
    }
}
