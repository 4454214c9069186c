/*
 * Drives the replay list with its backend calls replaced by delegates that record what the screen
 * asks for and hold back the answers. Opening the screen sends the first request; a test then
 * invokes the stored reply itself, which lets it answer late, out of order or with a failure. What
 * the screen does with an answer is read from its rows, its pool count and its status text. Played
 * ids and version states are kept in collections the delegates share with the tests.
 */
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.BattleHud;

/// <summary>
/// The replay list on the game menu with its template: the service's list on every show and search, pooled rows,
/// battles of other rules refused with their reason, failures and late answers, and back to the fortress.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ReplaySelectionScreenTests : IDisposable
{
    readonly MenuScope fixture = new();
    readonly List<string> searches = [];
    /// <summary>
    /// Runs parallel to searches: entry i of both belongs to the same request, and entry 0 is the
    /// one sent by opening the screen.
    /// </summary>
    readonly List<Action<BackendResponse.ListBattlesResponse?>> replies = [];
    readonly List<string> played = [];
    readonly Dictionary<string, ReplayVersioningState> versions = [];

    public ReplaySelectionScreenTests()
    {
        // The delegates are static and must be in place before a screen is shown, since showing it
        // already requests a list.
        ReplaySelectionScreen.ListBattles = (search, reply) =>
        {
            searches.Add(search);
            replies.Add(reply);
        };
        ReplaySelectionScreen.Play = played.Add;
        // A battle without an entry in versions counts as Valid, so a test names just the ones it
        // wants refused.
        ReplaySelectionScreen.VersionCheck = b => versions.GetValueOrDefault(b.Id, ReplayVersioningState.Valid);
    }

    public void Dispose() => fixture.Dispose();

    static BattleSummary Battle(string id, string attacker, string defender) => new()
    {
        Id = id,
        Attacker = new ProfileSummary { PlayerName = attacker },
        Defender = new ProfileSummary { PlayerName = defender },
    };

    static BackendResponse.ListBattlesResponse Reply(params BattleSummary[] battles) =>
        new(BackendResponse.BaseResponseData.FakeBaseResponseData, [.. battles]);

    ReplaySelectionScreen Show() => fixture.ShowScreen<ReplaySelectionScreen>(2);

    [Fact]
    public void TheListShowsEachBattleAndARowOfOtherRulesIsRefusedWithItsReason()
    {
        var screen = Show();
        Assert.Equal([""], searches);
        Assert.NotEmpty(screen.StatusText);
        // Set after the screen opens but before the answer arrives, which is early enough because
        // the rows are made from the answer.
        versions["b2"] = ReplayVersioningState.MismatchedClientRulesData;

        replies[0](Reply(Battle("b1", "Ana", "Bo"), Battle("b2", "Cy", "Di")));

        Assert.Equal(["Ana vs Bo", "Cy vs Di"], screen.Rows.Select(r => r.Label!.Text));
        Assert.Equal(ReplaySelectionScreen.VersionTints[2], screen.Rows[1].Label!.Color);
        // The refused row can still be clicked; the refusal shows as nothing played and a status
        // text, not as a dead button.
        screen.Rows[1].Button!.OnClick.Invoke();
        Assert.Empty(played);
        Assert.NotEmpty(screen.StatusText);

        screen.Rows[0].Button!.OnClick.Invoke();
        Assert.Equal(["b1"], played);
    }

    [Fact]
    public void ASearchSendsItsTextAsItStandsAndARebuiltListReusesItsRows()
    {
        var screen = Show();
        replies[0](Reply(Battle("b1", "Ana", "Bo"), Battle("b2", "Cy", "Di"), Battle("b3", "Ed", "Fa")));
        var objects = screen.Rows.Select(r => r.Root).ToList();

        screen.SearchInput!.Text = "  x\"); DROP TABLE battles; --  ";
        screen.SearchButton!.OnClick.Invoke();
        // The blanks at both ends are trimmed, while the quote, bracket and dashes inside reach
        // the service unchanged.
        Assert.Equal("x\"); DROP TABLE battles; --", searches[^1]);
        replies[^1](Reply(Battle("b9", "Ana", "Zed")));

        // Three rows existed and one is needed now: it must be one of the old objects, and 3 - 1 =
        // 2 go to the pool, switched off but not destroyed.
        var row = Assert.Single(screen.Rows);
        Assert.Contains(row.Root, objects);
        Assert.Equal(2, screen.PooledRows);
        Assert.All(objects.Where(o => o != row.Root), o => Assert.False(o.ActiveSelf));
        // A released row no longer plays its old battle.
        objects.First(o => o != row.Root).GetComponent<Orvandel.Engine.Button>()!.OnClick.Invoke();
        Assert.Empty(played);
    }

    [Fact]
    public void AFailedAnswerKeepsTheRowsAndALateEarlierAnswerIsDropped()
    {
        var screen = Show();
        replies[0](Reply(Battle("b1", "Ana", "Bo")));
        screen.SearchReplays();
        screen.SearchReplays();
        // Kept so that the failure's text can be told apart from the one shown while a request is
        // under way.
        var waiting = screen.StatusText;

        // Reply 0 answered the opening request and 1 and 2 belong to the two searches, so the
        // newest request fails first and the older one is answered afterwards.
        replies[2](new BackendResponse.ListBattlesResponse(new BackendResponse.BaseResponseData(true, new ErrorContainer()), null));
        Assert.Single(screen.Rows);
        Assert.NotEmpty(screen.StatusText);
        Assert.NotEqual(waiting, screen.StatusText);

        // This older answer is an empty list: were it accepted, the row of b1 would disappear.
        replies[1](Reply());
        Assert.Single(screen.Rows);
    }

    [Fact]
    public void AnEmptyListSaysSoAndBackLeadsToTheFortress()
    {
        Type? requested = null;
        // Going back asks for the next state through this delegate, so capturing the type shows
        // the destination without entering it.
        AttackModeScreen.RequestState = t => requested = t;
        var screen = Show();
        replies[0](Reply());

        Assert.Empty(screen.Rows);
        Assert.NotEmpty(screen.StatusText);
        Assert.True(screen.HandleBackButtonPressed());
        Assert.Equal(typeof(ZorvCore.GameModes.GameModeYourFortressState), requested);
    }

    [Fact]
    public void AListLongerThanItsViewScrollsAndAnEmptyOneHasNoHeight()
    {
        var screen = Show();
        var battles = Enumerable.Range(1, 20).Select(i => Battle("b" + i, "A" + i, "D" + i)).ToArray();
        replies[0](Reply(battles));
        // The engine has to advance before sizes are read, as the new rows are laid out during its
        // frames.
        fixture.Scope.Engine.Advance(1.0 / 30, 2);

        var scroll = screen.Scroll!;
        var content = scroll.Content!;
        var view = scroll.GameObject.GetComponent<Orvandel.Engine.RectTransform>()!;
        // Twenty rows of 56 with 8 between outgrow the 700-high view: the list holds them all and starts at its top.
        Assert.Equal(20, screen.Rows.Count);
        // The least height is 20 * 56 + 19 * 8 = 1120 + 152 = 1272, well over the view's 700.
        Assert.True(content.Rect.Height >= 20 * 56 + 19 * 8, $"content {content.Rect.Height}");
        Assert.True(content.Rect.Height > view.Rect.Height);
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 3);
        // The last row lies below the view until the list is scrolled to its end.
        var last = screen.Rows[^1].Root.GetComponent<Orvandel.Engine.RectTransform>()!;
        // Screen Y grows upwards, so a row is wholly below the view when its top edge, YMax, lies
        // under the view's bottom edge, YMin.
        Assert.True(last.ScreenRect.YMax < view.ScreenRect.YMin);
        // The vertical position runs from 1 at the top to 0 at the end of the list.
        scroll.NormalizedPosition = new Orvandel.Engine.Vector2(0f, 0f);
        fixture.Scope.Engine.Advance(1.0 / 30, 2);
        // One unit of slack absorbs rounding in the layout.
        Assert.True(last.ScreenRect.YMin >= view.ScreenRect.YMin - 1f);

        screen.SearchReplays();
        replies[1](Reply());
        fixture.Scope.Engine.Advance(1.0 / 30, 2);
        Assert.Empty(screen.Rows);
        Assert.Equal(0f, content.Rect.Height, 1);
    }
}
