/*
 * Builds real card faces for three scripted cards and checks the sprites, tints and screen
 * rectangles that the layout gives them. The constructor prepares the canvas, the shipped content,
 * the card rules and the battle; Deal then fills the hand pile, pushes the deck view and runs two
 * frames, after which the slots can be read. A test that changes the window size or a card's name
 * must do so before Deal. Geometry is compared in screen pixels, mostly through the two
 * AssertInside overloads.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI.BattleHand;
using ZorvClient.UI.Cards;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.BattleHand;

/// <summary>
/// The hand's faces built from the shipped templates on a screen scaled from 1920 x 1080 as the game's is: each
/// face shows its card's picture from the card atlas, and its name and cost stay inside their boxes at every
/// window size the game supports.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HandCardFaceTests : IDisposable
{
    /// <summary>
    /// Card ids, dealt in this order, so they land in slots 0, 1 and 2.
    /// </summary>
    const int ShieldBash = 1, Knight = 2, Unpictured = 3;

    readonly CanvasScope ui;
    /// <summary>
    /// 300 points cover the ability's 250 but not the spell's 1000, and a hero card cannot be
    /// played, so only slot 0 is playable; the frame test relies on that.
    /// </summary>
    readonly ScriptedHandBattle battle = new() { ActionPoints = 300, ActionPointsMax = 1000 };

    public HandCardFaceTests()
    {
        ProcessState.Reset();
        ui = new CanvasScope(1280, 720);
        var scaler = ui.Canvas.GameObject.GetComponent<CanvasScaler>()!;
        // At 1280 x 720 both ratios to the reference size are 2/3, so a length of 120 units is
        // drawn as 80 pixels.
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920f, 1080f);
        BuiltInterfaceContent.LoadInto(ui.Engine);
        EventManager.Instance.Init();
        // The content build draws "ShieldBash" and "Knight"; the third card's image name is one it never drew.
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = ShieldBash, targetid = 700, targettype = 3, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = Knight, targetid = 1, targettype = 1, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = Unpictured, targetid = 600, targettype = 2, status = 0, rarity = 1, leaguelevel = 1 }));
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = ShieldBash, displayname = "$SHIELD_BASH", imagename = "ShieldBash" },
            new { cardid = Knight, displayname = "$KNIGHT", imagename = "Knight" },
            new { cardid = Unpictured, displayname = "$FIREBALL", imagename = "NoSuchPicture" }));
        battle.Cards[ShieldBash] = (CardType.Ability, 250);
        battle.Cards[Knight] = (CardType.Hero, 0);
        battle.Cards[Unpictured] = (CardType.Spell, 1000);
        battle.Names[ShieldBash] = "Shield Bash";
        battle.Names[Knight] = "Knight";
        battle.Names[Unpictured] = "Fireball";
    }

    public void Dispose()
    {
        EventManager.Instance.Deinit();
        ui.Dispose();
    }

    IReadOnlyList<PlayerHandCard> Deal()
    {
        var deck = CombatDeckView.Create(ui.Canvas.GameObject, 4);
        // Fails at once when the shipped template is not loaded, before anything is measured.
        Assert.NotNull(ui.Engine.Ui.Views.Find(CombatDeckView.HandCardTemplateName));
        // The cards go straight into the pile without a move message, so the push itself has to
        // deal them. The fourth slot gets no card, which is why tests take three.
        foreach (var id in new[] { ShieldBash, Knight, Unpictured })
            battle.Piles[(int)CombatDeckPile.Hand].Add(new CombatDeckCard(id));
        deck.OnPush(battle);
        ui.Engine.Advance(1.0 / 60, 2);
        return deck.PlayerHand!.Slots;
    }

    [Fact]
    public void EachFaceShowsItsCardsPictureAndACardWithoutOneItsKindsPlaceholder()
    {
        var slots = Deal();
        Assert.Equal((true, "ShieldBash", CardArt.AtlasName), (slots[0].HasPicture, slots[0].ArtImage?.Sprite?.Name, slots[0].ArtImage?.Sprite?.AtlasName));
        // A hero card shows its hero (grey: a hero card in the hand cannot be played).
        Assert.Equal((true, "Knight", true), (slots[1].HasPicture, slots[1].ArtImage?.Sprite?.Name, slots[1].ArtImage!.Greyscale));
        var placeholder = slots[2].ArtImage!;
        Assert.False(slots[2].HasPicture);
        Assert.Equal("F", slots[2].Display!.Glyph);
        Assert.All(slots.Take(3), s => Assert.True(s.ArtImage!.GameObject.ActiveInHierarchy));
    }

    [Fact]
    public void EachFaceIsFramedByItsTypesFrameInItsRaritysTint()
    {
        var slots = Deal();
        var frames = CardFrameSet.Of(ui.Engine);
        // If this were the default set, the comparisons below would not show that the loaded
        // content supplied the frames.
        Assert.NotSame(CardFrameSet.Default, frames);
        Assert.Equal([frames.Kind(CardType.Ability).Frame, frames.Kind(CardType.Hero).Frame, frames.Kind(CardType.Spell).Frame], slots.Take(3).Select(s => s.Frame.Sprite));
        // The playable card shows the tint as it is; the state darkens the others' (the hero card cannot be played).
        Assert.Equal(frames.Rarity(CardRarity.Common).Frame, slots[0].Frame.Tint);
        Assert.True(slots[1].Frame.Tint.R < frames.Rarity(CardRarity.Common).Frame.R, "the unplayable hero card's frame is darkened");
        Assert.Equal(frames.Kind(CardType.Spell).PictureScale, slots[2].ArtImage!.GameObject.Transform.LocalScale.X);
    }

    /// <summary>
    /// 1024 x 600 is the odd shape: its ratios to the reference size differ (0.533 across, 0.556
    /// down), while the other windows keep 16:9.
    /// </summary>
    public static TheoryData<int, int, string> Windows => new()
    {
        { 1920, 1080, "Shield Bash" },
        { 1280, 720, "Shield Bash" },
        { 1024, 600, "Shield Bash" },
        { 1024, 600, "盾击" },
        { 1280, 720, "Heavy Shield Bash of the Vanguard" },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheCostSitsInsideItsChipAndTheNameInsideItsBandWithoutTouchingTheNextCard(int width, int height, string name)
    {
        ui.Engine.Device.SetScreenSize(width, height);
        battle.Names[ShieldBash] = name;
        var slots = Deal();
        var first = Rect(slots[0].Face!);
        var second = Rect(slots[1].Face!);
        Assert.True(first.XMax <= second.XMin, $"the faces overlap: {first} and {second}");

        var chip = Rect(slots[0].Display!.CostBadge!.GetComponent<RectTransform>()!);
        var cost = slots[0].Display!.CostText!;
        Assert.Equal("250", cost.Text);
        AssertInside(cost, chip, "the cost");
        AssertInside(chip, first, "the cost chip");

        // Dropping the last three characters must leave the start of the name: "Heavy Shield..."
        // would pass because the full name begins with "Heavy Shield".
        var title = slots[0].Display!.NameText!;
        // A name too long for the face's lines is cut at a word and ends in "...".
        Assert.True(title.Text == name || (title.Text.EndsWith("...", StringComparison.Ordinal) && name.StartsWith(title.Text[..^3], StringComparison.Ordinal)), title.Text);
        AssertInside(title, first, "the name");
        var art = Rect(slots[0].ArtImage!.RectTransform!);
        AssertInside(art, first, "the picture");
        // Screen y grows upward, so the name sits below the picture: with the picture's lower edge
        // at 100, a line top of 100.5 passes and 101 fails.
        foreach (var piece in title.Pieces)
            Assert.True(piece.Top <= art.YMin + 0.5f, $"the name's line {piece} reaches into the picture {art}");
    }

    static Orvandel.Engine.Rect Rect(RectTransform rect) => rect.ScreenRect;

    /// <summary>Every drawn piece of <paramref name="text"/> lies inside <paramref name="box"/> (half a pixel of rounding allowed).</summary>
    internal static void AssertInside(UiText text, Orvandel.Engine.Rect box, string what)
    {
        // Without this, a text that drew nothing would pass, as the loop would have no piece to
        // check.
        Assert.NotEmpty(text.Pieces);
        foreach (var p in text.Pieces)
        {
            // A piece spans Top - Size to Top: with Top 40 and Size 12 it covers 28 to 40, and a
            // box starting at 28.5 still holds it.
            bool inside = p.X >= box.XMin - 0.5f && p.X + p.Width <= box.XMax + 0.5f && p.Top - p.Size >= box.YMin - 0.5f && p.Top <= box.YMax + 0.5f;
            Assert.True(inside, $"{what} \"{p.Text}\" at x {p.X}..{p.X + p.Width}, y {p.Top - p.Size}..{p.Top} leaves {box}");
        }
    }

    /// <summary>
    /// The half pixel is allowed at each edge, so an inner rectangle up to one pixel wider than its
    /// box can still pass.
    /// </summary>
    static void AssertInside(Orvandel.Engine.Rect inner, Orvandel.Engine.Rect outer, string what) =>
        Assert.True(inner.XMin >= outer.XMin - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMin >= outer.YMin - 0.5f && inner.YMax <= outer.YMax + 0.5f,
            $"{what} {inner} leaves {outer}");
}
