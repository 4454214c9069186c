using BrenkCommon.Client.UI;
using Orvandel.Engine;
using ZorvClient.UI.Cards;
using ZorvClient.UI.Check;
using ZorvClient.UI.Missions;
using ZorvClient.UI.Social.Seasons;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Ui;

/// <summary>
/// Faces the code paints at run time, with the label colour drawn on them, read at the interface check's contrast
/// floor: the cards screen's count bar in each of its fills under its light count, the home screen's locked
/// missions and seasons buttons under their light labels, and a card face in each kind's colour under the label
/// colour <see cref="FaceLabels.For"/> picks for it.
/// </summary>
public sealed class CodeFaceContrastTests
{
    public static TheoryData<string, Color, Color> Faces => new()
    {
        { "count bar", FaceLabels.OnDark, CardTexts.BarDefault },
        { "count bar, full", FaceLabels.OnDark, CardTexts.BarFull },
        { "count bar, upgradable", FaceLabels.OnDark, CardTexts.BarUpgradable },
        { "missions button, locked", FaceLabels.OnDark, MissionsHUDWidget.Greyed },
        { "seasons button, grey", FaceLabels.OnDark, SeasonsHUDWidget.GreyColor },
        { "seasons button, shining", FaceLabels.OnAccent, SeasonsHUDWidget.ShineColor },
        { "hero face", FaceLabels.For(CardFrames.KindColor(CardType.Hero)), CardFrames.KindColor(CardType.Hero) },
        { "spell face", FaceLabels.For(CardFrames.KindColor(CardType.Spell)), CardFrames.KindColor(CardType.Spell) },
        { "ability face", FaceLabels.For(CardFrames.KindColor(CardType.Ability)), CardFrames.KindColor(CardType.Ability) },
        { "room face", FaceLabels.For(CardFrames.KindColor(CardType.Room)), CardFrames.KindColor(CardType.Room) },
        { "kingdom face", FaceLabels.For(CardFrames.KindColor(CardType.Kingdom)), CardFrames.KindColor(CardType.Kingdom) },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void The_label_reads_on_the_face(string face, Color label, Color fill)
    {
        var ratio = UiContrast.Ratio((Color32)label, (Color32)fill);
        Assert.True(ratio >= UiContrast.MinRatio, $"{face}: {ratio:0.00}:1");
    }

    [Fact]
    public void The_label_colour_for_a_face_is_the_one_that_reads_better()
    {
        Assert.Equal(FaceLabels.OnAccent, FaceLabels.For(CardFrames.KindColor(CardType.Spell)));
        Assert.Equal(FaceLabels.OnDark, FaceLabels.For(Color.TryParseHtml("#1A1F33", out var dark) ? dark : Color.Black));
    }
}
