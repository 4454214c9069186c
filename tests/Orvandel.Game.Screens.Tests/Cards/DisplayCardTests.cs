/*
 * Exercises the card face by laying it out in real slots and reading back its rectangles, texts
 * and visibility flags. The constructor gives each test case a newly built canvas and engine and
 * fills the two singleton card data sets, so the card ids below mean the same thing in every test.
 * A test picks the screen size and language first, gets a face from Face, sets the card with
 * SetData and then the optional pieces with the Show methods. Rectangles are compared only after
 * Step has advanced the engine. Several tests reuse one face for different cards, so anything left
 * over from the earlier card also fails them.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Layout;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI.Cards;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Cards;

/// <summary>
/// The card face on the shipped template and frames file, at every slot size the screens give it, on a screen scaled
/// from 1920 x 1080 as the game's is and with texts measured as wide as the shipped font draws them: it fits its slot
/// whole, its texts stay in their boxes, the cost and level badges keep clear of the name, and the locked look
/// darkens the picture under a label that fits.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DisplayCardTests : IDisposable
{
    /// <summary>
    /// Ids of the rows loaded in the constructor. Both data sets must hold a row for each, since
    /// one gives kind and rarity and the other gives name and picture.
    /// </summary>
    const int Knight = 1, Fireball = 2, LongName = 3, OneLongWord = 4;

    readonly CanvasScope ui;

    public DisplayCardTests()
    {
        // The data sets filled below are reached through static instances that outlive a single
        // test, so the reset comes before any loading.
        ProcessState.Reset();
        ui = new CanvasScope(1280, 720);
        // At 1280 x 720 both axes are two thirds of the 1920 x 1080 reference, so a 160 x 220 slot
        // covers about 107 x 147 screen pixels. Slot sizes in these tests are therefore canvas
        // units, while ScreenRect values are pixels.
        var scaler = ui.Canvas.GameObject.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920f, 1080f);
        // Replaced before any face exists, so that no text is laid out with another measure.
        ui.Engine.Ui.TextMeasure = new WideTextMeasure();
        BuiltInterfaceContent.LoadInto(ui.Engine);
        // The frame test relies on these values: targettype 1 must read as a hero and 2 as a
        // spell, and rarity 4 as legendary and 2 as rare.
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = Knight, targetid = 1, targettype = 1, status = 0, rarity = 4, leaguelevel = 1 },
            new { cardid = Fireball, targetid = 600, targettype = 2, status = 0, rarity = 2, leaguelevel = 1 },
            new { cardid = LongName, targetid = 601, targettype = 2, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = OneLongWord, targetid = 602, targettype = 1, status = 0, rarity = 3, leaguelevel = 1 }));
        // The picture names cover three cases: one that resolves, one that names no picture, and
        // an empty one. The two names without a "$" are literal words, chosen for how they wrap.
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = Knight, displayname = "$CARD_NAME_KNIGHT", imagename = "Knight" },
            new { cardid = Fireball, displayname = "$CARD_NAME_FIREBALL", imagename = "NoSuchPicture" },
            new { cardid = LongName, displayname = "Heavy Shield Bash of the Vanguard Legion", imagename = "" },
            new { cardid = OneLongWord, displayname = "Runemaster", imagename = "" }));
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Makes a new slot on the shared canvas for each call and builds the face inside it. Callers
    /// that loop remove both by destroying the face's parent, which is this slot.
    /// </summary>
    DisplayCard Face(Vector2 slotSize)
    {
        var slot = UiFactory.Create("Slot", ui.Canvas.GameObject);
        slot.SizeDelta = slotSize;
        var face = DisplayCard.In(slot.GameObject);
        Assert.NotNull(face);
        return face!;
    }

    /// <summary>
    /// Lets layout catch up with the setters. Call it after the last change and before reading any
    /// ScreenRect.
    /// </summary>
    void Step() => ui.Engine.Advance(1.0 / 60, 3);

    // The slot sizes the screens give the face (collections cell, hand slot, card details, guild tile, profile row,
    // ability row) on the largest and smallest windows the game supports, in both languages.
    public static TheoryData<int, int, int, int, string> Slots()
    {
        var data = new TheoryData<int, int, int, int, string>();
        foreach (var (w, h) in new[] { (1280, 720), (1024, 600) })
        {
            foreach (var (sw, sh) in new[] { (160, 220), (120, 160), (320, 440), (96, 132), (60, 82), (30, 40) })
                data.Add(w, h, sw, sh, "en-us");
            // Chinese runs at two of the six sizes only, which makes 8 cases for a window and 16
            // in all.
            data.Add(w, h, 160, 220, "zh-cn");
            data.Add(w, h, 120, 160, "zh-cn");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Slots))]
    public void AtEverySlotSizeTheFaceFitsWholeAndItsTextsStayInTheirBoxesClearOfTheBadges(int screenWidth, int screenHeight, int width, int height, string language)
    {
        // Both settings come before the first face, so each face is built and filled under the
        // window and language of its case.
        ui.Engine.Device.SetScreenSize(screenWidth, screenHeight);
        TextFit.UseStrings(language);
        // Many words to wrap, one word that cannot wrap, and a short name at a two-digit level.
        foreach (var (card, level) in new[] { (LongName, 3), (OneLongWord, 7), (Knight, 12) })
        {
            var slot = new Vector2(width, height);
            var face = Face(slot);
            face.SetData(card, level);
            face.ShowCost(10);
            face.ShowLevel(true);
            face.ShowUpgrade(CardFaceRules.UpgradeStatus(true, level, 123, 400, 0, 0));
            Step();

            var outer = face.Frame!.ScreenRect;
            var slotRect = face.GameObject.Parent!.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(Within(outer, slotRect), $"the face {outer} leaves its slot {slotRect}");
            // The face keeps its 160 x 220 shape, so the tighter axis sets its scale. A 120 x 160
            // slot allows 0.75 by width but 0.727 by height, so the face takes 0.727 and is about
            // 116 units wide. The comparison is to two decimals.
            Assert.Equal(Math.Min(slotRect.Width / 160f, slotRect.Height / 220f), outer.Width / 160f, 2);
            var spills = TextFit.Spills(face.GameObject);
            Assert.True(spills.Count == 0, string.Join("; ", spills));

            // Pieces are left out only where the face is drawn too small to read them.
            float room = face.PixelScale;
            // Compares in both directions: a piece missing where there is room fails just as one
            // shown where there is none. The name and the level share one threshold.
            Assert.Equal((room >= DisplayCard.NameRoom, room >= DisplayCard.NameRoom, room >= DisplayCard.CostRoom, room >= DisplayCard.BarRoom),
                (face.NameText!.GameObject.ActiveSelf, face.LevelShown, face.CostShown, face.BarShown));
            // These rectangles are read whether or not the badges are shown, so a visible name has
            // to stay out of a hidden badge's place too.
            var cost = face.CostBadge!.GetComponent<RectTransform>()!.ScreenRect;
            var badge = face.LevelBadge!.GetComponent<RectTransform>()!.ScreenRect;
            if (face.NameText.GameObject.ActiveSelf)
            {
                foreach (var piece in face.NameText.Pieces)
                {
                    // Screen y grows upwards and a piece gives its top edge, so the lower edge is
                    // the top less the size: top 100 and size 20 span 80 to 100. Checking line by
                    // line lets a wrapped name pass beside a badge that its whole box might touch.
                    var line = new Rect(piece.X, piece.Top - piece.Size, piece.Width, piece.Size);
                    Assert.False(line.Overlaps(cost) || line.Overlaps(badge), $"the name's line \"{piece.Text}\" {line} runs under a badge ({cost}, {badge})");
                    Assert.True(Within(line, outer), $"the name's line \"{piece.Text}\" {line} leaves the face {outer}");
                }
            }

            if (face.CostShown)
                Assert.True(Within(cost, outer) && TextFit.Inside(face.CostText!, cost), $"the cost {cost} leaves the face {outer} or its text its badge");
            if (face.LevelShown)
            {
                Assert.True(Within(badge, outer) && TextFit.Inside(face.LevelText!, badge), $"the level {badge} leaves the face {outer} or its text its badge");
                Assert.False(cost.Overlaps(badge), $"the cost {cost} and level {badge} badges overlap");
            }

            if (face.BarShown)
                Assert.True(TextFit.Inside(face.BarText!, face.Bar!.GetComponent<RectTransform>()!.ScreenRect), $"\"{face.BarText!.Text}\" leaves the bar");
            // Destroying the slot takes the face with it; the next card gets a slot of its own.
            face.GameObject.Parent!.Destroy();
        }
    }

    /// <summary>
    /// Allows half a pixel on each edge for rounding: against an outer left edge at 10, an inner
    /// one at 9.6 passes and one at 9.4 fails.
    /// </summary>
    static bool Within(Rect inner, Rect outer) =>
        inner.XMin >= outer.XMin - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMin >= outer.YMin - 0.5f && inner.YMax <= outer.YMax + 0.5f;

    [Fact]
    public void EachKindAndRarityTakesItsFrameTintPictureScaleAndRarityFromTheFramesFile()
    {
        TextFit.UseStrings("en-us");
        var frames = CardFrameSet.Of(ui.Engine);
        // The expected values below come from this set, so it must not be the built-in default, or
        // the loop would say nothing about the file.
        Assert.NotSame(CardFrameSet.Default, frames);
        var face = Face(new Vector2(160f, 220f));
        // Taken before the first SetData, because showing a card moves the picture by its kind's
        // offset. Read later, it would count that offset twice.
        var place = face.Art!.RectTransform!.AnchoredPosition;
        // Knight: a legendary hero with a picture; Fireball: a rare spell whose picture was never drawn.
        foreach (var (card, type, rarity, picture) in new[] { (Knight, CardType.Hero, CardRarity.Legendary, true), (Fireball, CardType.Spell, CardRarity.Rare, false), (Knight, CardType.Hero, CardRarity.Legendary, true) })
        {
            face.SetData(card, 1);
            var kind = frames.Kind(type);
            // The two Frame members differ: the kind's is a sprite name and the rarity's is a
            // colour laid over it.
            Assert.Equal((kind.Frame, frames.Rarity(rarity).Frame, kind.PictureScale, place + kind.PictureOffset, picture),
                (face.Frame!.SpriteName, face.Frame.Color, face.Art.GameObject.Transform.LocalScale.X, face.Art.RectTransform!.AnchoredPosition, face.HasPicture));
        }

        // The loop ended on Knight, so the face still shows that card's picture.
        Assert.Equal(("Knight", CardArt.AtlasName), (face.ArtSprite?.Name, face.ArtSprite?.AtlasName));
        face.SetData(Fireball, 1);
        // Without a picture the face falls back to the kind's colour and a letter. "F" comes from
        // the translated name, as the raw token would begin with "$".
        Assert.Equal((CardFrames.KindColor(CardType.Spell), "F"), (face.Art.Color, face.Glyph));
    }

    [Theory]
    [InlineData("en-us")]
    [InlineData("zh-cn")]
    public void ACardNotOwnedIsDarkenedGreyUnderALabelThatFitsItsBandAndAnOwnedOneOnTheSameFaceIsClear(string language)
    {
        TextFit.UseStrings(language);
        foreach (var size in new[] { new Vector2(160f, 220f), new Vector2(120f, 160f) })
        {
            var face = Face(size);
            // Level 0 is what marks the card as not owned. The level is still asked for on the
            // next line, so its absence later shows that the lock overrides ShowLevel.
            face.SetData(Knight, 0);
            face.ShowLevel(true);
            face.ShowCost(3);
            face.ShowUpgrade(CardTexts.UpgradeStatusOf(Knight, new Card { CardId = Knight, Level = 0, Count = 5 }, null));
            Step();

            Assert.True(face.Locked);
            Assert.True(face.Art!.Greyscale);
            Assert.False(face.LevelShown || face.BarShown, "a card not owned shows no level and no count bar");
            var label = face.LockText!;
            Assert.NotEqual(string.Empty, label.Text);
            // A "$" left in the label would mean a string token that was never translated.
            Assert.DoesNotContain("$", label.Text);
            var band = label.GameObject.Parent!.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(TextFit.Inside(label, band), $"\"{label.Text}\" leaves its band {band}");
            // The band is a strip along the picture's lower edge: most of the picture shows above it, darkened.
            var art = face.Art.ScreenRect;
            // Both lower edges must agree within a pixel, and over a picture 90 pixels high the
            // band must stay under 30.
            Assert.True(band.Height < art.Height / 3f && Math.Abs(band.YMin - art.YMin) < 1f, $"band {band} over picture {art}");

            // Only the level changes on the same face, so the lock and the grey must both be
            // undone by SetData.
            face.SetData(Knight, 2);
            Assert.Equal((false, false), (face.Locked, face.Art.Greyscale));
            face.GameObject.Parent!.Destroy();
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 600)]
    public void WithoutTheBarTheNameTakesItsRoomCentredUnderThePictureAndGivesItBackForABar(int screenWidth, int screenHeight)
    {
        ui.Engine.Device.SetScreenSize(screenWidth, screenHeight);
        TextFit.UseStrings("en-us");
        var face = Face(new Vector2(320f, 440f));
        face.SetData(Knight, 0);
        face.ShowUpgrade(CardUpgradeStatus.Hidden);
        Step();

        var outer = face.Frame!.ScreenRect;
        var art = face.Art!.RectTransform!.ScreenRect;
        var name = face.NameText!.RectTransform!.ScreenRect;
        // Screen pixels for one unit of the card's design, so the limits of 12 and 4 below grow
        // and shrink with the window.
        var unit = outer.Height / DisplayCard.DesignSize.Y;
        // Screen y grows upwards: the name's box runs from under the picture to just above the frame's lower edge.
        Assert.False(face.BarShown);
        // The lower bound of 0 keeps the name inside the face. Together with the next check it
        // forces the box to fill the space between picture and edge, not merely to lie within it.
        Assert.InRange(name.YMin - outer.YMin, 0f, 12f * unit);
        Assert.InRange(art.YMin - name.YMax, 0f, 4f * unit);
        Assert.True(TextFit.Spills(face.GameObject).Count == 0, string.Join("; ", TextFit.Spills(face.GameObject)));

        // The card is not set again and stays at level 0; the new status alone has to bring the
        // bar back and push the name up.
        face.ShowUpgrade(CardFaceRules.UpgradeStatus(true, 1, 3, 10, 0, 0));
        Step();
        var bar = face.Bar!.GetComponent<RectTransform>()!.ScreenRect;
        name = face.NameText.RectTransform!.ScreenRect;
        Assert.True(face.BarShown);
        Assert.True(name.YMin >= bar.YMax - 0.5f, $"the name {name} runs into the bar {bar}");
    }

    [Fact]
    public void TheCostBadgeShowsWholePointsAndHidesForACardThatCostsNothing()
    {
        var face = Face(new Vector2(160f, 220f));
        face.SetData(Fireball, 1);
        // Zero and null both hide the badge and empty its text. The 12 after them shows that a
        // hidden badge comes back.
        foreach (var (points, shown, text) in new (int?, bool, string)[] { (4, true, "4"), (0, false, ""), (null, false, ""), (12, true, "12") })
        {
            face.ShowCost(points);
            Assert.Equal((shown, text), (face.CostShown, face.CostText!.Text));
        }

        // The rules' cost is in hundredths of a point: 250 shows 2; a hero's is none.
        Assert.Equal("2", CardFaceRules.ActionPointBadge(250));
        // The loop left a 12 showing on this face, so a cost that outlived the change to a hero
        // would fail here.
        face.SetData(Knight, 1);
        face.ShowRulesCost(true);
        Assert.False(face.CostShown);
    }
}
