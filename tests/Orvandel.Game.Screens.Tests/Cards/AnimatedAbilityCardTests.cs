/*
 * Exercises the animated ability card for one card the local player owns and one he does not, over
 * a small rules set loaded by the constructor. SetData decides the unlocked or locked look and
 * starts the animation at time zero; advancing the engine moves it until it stops at its rest
 * pose. PoseAt gives the pose for a moment without a card object, so the curves are checked
 * directly and also serve as the expected start pose. The look is tested with the card face
 * template and without it.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI.Cards;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Cards;

/// <summary>The ability card shown as a hero is unlocked: owned or not by the local player, played on its template and restarted by a new card.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AnimatedAbilityCardTests : IDisposable
{
    const int Owned = 30001, NotOwned = 30002;
    readonly MenuScope fixture = new();

    public AnimatedAbilityCardTests()
    {
        // The two cards differ in rarity, 2 and 1, which the face test expects to see as the Rare
        // and Common frame colours.
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = Owned, targetid = 300, targettype = 3, status = 0, rarity = 2, leaguelevel = 1 },
            new { cardid = NotOwned, targetid = 301, targettype = 3, status = 0, rarity = 1, leaguelevel = 1 }));
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = Owned, displayname = "$A", imagename = "" }, new { cardid = NotOwned, displayname = "$B", imagename = "" }));
        // Ownership comes from this list: it holds the one card, and NotOwned is left out.
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = new PlayerProfile { PlayerCards = [new Card { CardId = Owned, Level = 1 }] };
    }

    public void Dispose() => fixture.Dispose();

    AnimatedAbilityCard Make()
    {
        var parent = new Orvandel.Engine.GameObject("UnlockParent", fixture.Scope.Engine.ActiveScene);
        return AnimatedAbilityCard.Create(fixture.Scope.Engine, parent.Transform)!;
    }

    [Theory]
    [InlineData(Owned, true)]
    [InlineData(NotOwned, false)]
    public void ACardPlaysUnlockedExactlyWhenThePlayerOwnsItAndEndsOnItsRestPose(int cardId, bool unlocked)
    {
        var card = Make();
        // Both cards are passed in at level 1, so the locked look cannot come from the card's
        // level; it has to come from the profile.
        card.SetData(new Card { CardId = cardId, Level = 1 });

        Assert.Equal((unlocked, !unlocked, !unlocked), (card.Unlocked, card.LockShown, card.Greyscale));
        Assert.Equal(AnimatedAbilityCard.PoseAt(unlocked, 0f), card.Current);
        Assert.True(card.Playing);

        // Forty frames are about 1.33 seconds, past the 0.9 seconds at which the longer animation
        // has settled.
        fixture.Scope.Engine.Advance(1.0 / 30, 40);

        Assert.False(card.Playing);
        // Both animations end at full size, fully opaque and without glow, so one expected pose
        // serves both cases.
        Assert.Equal(new AnimatedAbilityCard.Pose(1f, 1f, 0f), card.Current);
    }

    [Theory]
    [InlineData(Owned, false)]
    [InlineData(NotOwned, true)]
    public void WithoutTheCardFaceTemplateTheCardShowsItsOwnPictureGreyWhenNotOwned(int cardId, bool grey)
    {
        // Has to be in force before the card is made and stays so until the test ends, leaving the
        // card to fall back on its own picture.
        using var noFace = new NoCardFaceTemplate(fixture.Scope.Engine);
        var card = Make();
        card.SetData(new Card { CardId = cardId, Level = 1 });

        var art = new ZorvClient.UI.Layouts.AnimatedAbilityCardLayout(card.GameObject).Art!;
        Assert.Null(card.Face);
        Assert.Equal((true, grey, grey), (art.GameObject.ActiveSelf, art.Greyscale, card.LockShown));
    }

    [Theory]
    [InlineData(Owned, CardRarity.Rare, false)]
    [InlineData(NotOwned, CardRarity.Common, true)]
    public void TheCardFaceShowsTheCardsPictureInItsRarityFrameLockedWhenNotOwned(int cardId, CardRarity rarity, bool locked)
    {
        // Loads the rows again with picture names, as the constructor leaves them empty.
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = Owned, displayname = "$A", imagename = "PictureA" }, new { cardid = NotOwned, displayname = "$B", imagename = "PictureB" }));
        var engine = fixture.Scope.Engine;
        var atlas = new Orvandel.Engine.SpriteAtlas(CardArt.AtlasName, "cards.tex");
        atlas.Add(new Orvandel.Engine.UiSprite("PictureA", "cards.tex", new Orvandel.Engine.Rect(0, 0, 8, 8), 256, 16));
        atlas.Add(new Orvandel.Engine.UiSprite("PictureB", "cards.tex", new Orvandel.Engine.Rect(8, 0, 8, 8), 256, 16));
        // The atlas is registered before SetData runs, so the picture can be found by name when
        // the face is filled.
        engine.Ui.Atlases.Register(atlas);
        var card = Make();

        card.SetData(new Card { CardId = cardId, Level = 1 });

        var face = card.Face!;
        Assert.Equal(cardId == Owned ? "PictureA" : "PictureB", face.ArtSprite?.Name);
        // The frame's sprite follows the card's type and its colour follows the rarity, so the two
        // cases share a sprite and differ in colour.
        Assert.Equal((CardFrameSet.Of(engine).Kind(CardType.Ability).Frame, CardFrames.RarityColor(engine, rarity)), (face.Frame!.SpriteName, face.Frame.Color));
        Assert.Equal((locked, locked, locked), (face.Locked, card.Greyscale, card.LockShown));
    }

    [Fact]
    public void SettingACardAgainRestartsTheAnimationFromItsFirstFrame()
    {
        var card = Make();
        card.SetData(new Card { CardId = Owned, Level = 1 });
        // Twelve frames are 0.4 seconds: the animation is under way, so a restart is visible as
        // Elapsed going back to 0.
        fixture.Scope.Engine.Advance(1.0 / 30, 12);
        Assert.True(card.Elapsed > 0f);

        card.SetData(new Card { CardId = Owned, Level = 1 });

        Assert.Equal((0f, AnimatedAbilityCard.PoseAt(true, 0f)), (card.Elapsed, card.Current));

        // another card switches the look with the restart
        card.SetData(new Card { CardId = NotOwned, Level = 0 });
        Assert.Equal((false, true, 0f), (card.Unlocked, card.LockShown, card.Elapsed));
    }

    [Theory]
    // owned: from small and clear it pops past its size with the glow full, settles, and the glow fades out
    [InlineData(true, 0f, 0.6f, 0f, 0f)]
    [InlineData(true, 0.25f, 1.15f, 1f, 1f)]
    [InlineData(true, 0.5f, 1f, 1f, 0.6154f)]
    [InlineData(true, 0.9f, 1f, 1f, 0f)]
    [InlineData(true, 5f, 1f, 1f, 0f)]
    // not owned: a plain fade-in, no glow
    [InlineData(false, 0f, 0.9f, 0f, 0f)]
    [InlineData(false, 0.4f, 1f, 1f, 0f)]
    public void ThePosesOfTheTwoAnimations(bool unlocked, float time, float scale, float alpha, float glow)
    {
        // The owned glow falls evenly from 1 at 0.25 s to 0 at 0.9 s: at 0.5 s it is (0.9 - 0.5) /
        // (0.9 - 0.25) = 0.4 / 0.65 = 0.6154. Times past the end, such as 5 s, hold the last pose.
        var pose = AnimatedAbilityCard.PoseAt(unlocked, time);

        Assert.Equal(scale, pose.Scale, 3);
        Assert.Equal(alpha, pose.Alpha, 3);
        Assert.Equal(glow, pose.Glow, 3);
    }
}
