/*
 * Tests the profile's activity log view against a stub service, so that each test decides when
 * replies arrive and in what order. Opening the view, revealing it again or switching its list tab
 * sends a request, whose callback is kept in replies at the index of its turn. The test answers by
 * invoking that callback, then checks the rows, the status text and the tab. The stub sits in the
 * static ActivityLogView.Calls, which is set before a view opens.
 */
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI.Social;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Game.Tests.Social;

/// <summary>The profile's Log tab on its template with the log request held: the two lists, late replies, refusals and the inbox.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ActivityLogViewTests : IDisposable
{
    readonly MenuScope fixture = new();
    readonly List<Action<GetActivityLogResponse?>> replies = [];
    int inbox;

    public ActivityLogViewTests()
    {
        ActivityLogView.Calls = new ActivityLogView.Service { GetLog = replies.Add, Inbox = () => inbox++ };
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The id doubles as the player name, so a test can put markup such as "&lt;b&gt;Bo&lt;/b&gt;"
    /// into a name.
    /// </summary>
    static BattleSummary Battle(string id, string attacker, string defender) => new()
    {
        Id = id,
        Attacker = new ProfileSummary { PlayerId = attacker, PlayerName = attacker },
        Defender = new ProfileSummary { PlayerId = defender, PlayerName = defender },
    };

    static GetActivityLogResponse Log(List<BattleSummary>? defense, List<BattleSummary>? attack) =>
        new(BaseResponseData.FakeBaseResponseData, defense, attack);

    ActivityLogView Open()
    {
        var panel = new GameObject("LogPanel");
        // The panel's own text, a text node as the profile layout gives it.
        var panelText = new GameObject("LogText");
        panelText.AddComponent<UiText>();
        panelText.Transform.SetParent(panel.Transform, false);
        var view = ActivityLogView.ShowIn(panel);
        Assert.NotNull(view);
        // ShowIn has to hide the text that the panel already held.
        Assert.False(panel.FindChild("LogText")!.ActiveSelf);
        return view!;
    }

    [Fact]
    public void SwitchingToAttackBeforeTheDefenceReplyShowsOnlyTheAttackRows()
    {
        var view = Open();
        view.AttackButton!.OnClick.Invoke();

        // The attack request is answered first. The late defence reply carries only a1 in its
        // attack list, so a view that took it would lose a2 or show d1.
        replies[1](Log([Battle("d1", "them", "me")], [Battle("a1", "me", "<b>Bo</b>"), Battle("a2", "me", "Cy")]));
        replies[0](Log([Battle("d1", "them", "me")], [Battle("a1", "me", "Bo")]));

        Assert.Equal(ActivityLogView.LogTab.Attack, view.Tab);
        Assert.Equal(["a1", "a2"], view.Entries.Select(e => e.Battle!.Id));
        Assert.Equal(string.Empty, view.StatusText);
    }

    [Fact]
    public void ARevealAsksAgainAndARefusedOrEmptyLogSaysSoWithNoRows()
    {
        var view = Open();
        replies[0](new GetActivityLogResponse(new BaseResponseData(true, new ErrorContainer { Code = "TIMEOUT", Level = ErrorContainer.LevelError }), null, null));
        Assert.Empty(view.Entries);
        Assert.Contains("TIMEOUT", view.StatusText);

        view.Reveal();
        // The view is still on the defence tab, so the attack row in this reply must not keep the
        // log from counting as empty.
        replies[1](Log([], [Battle("a1", "me", "Bo")]));
        Assert.Empty(view.Entries);
        Assert.Equal("$LOG_EMPTY", view.StatusText);

        view.Reveal();
        replies[2](null);
        // One request from opening and one from each of the two reveals.
        Assert.Equal(3, replies.Count);
        Assert.Equal("$LOG_FAILED", view.StatusText);
    }

    [Fact]
    public void InboxOpensSupportAndLeavesTheListTab()
    {
        var view = Open();
        view.InboxButton!.OnClick.Invoke();

        Assert.Equal(1, inbox);
        Assert.Equal(ActivityLogView.LogTab.Defense, view.Tab);
        // Only the opening request exists, so the inbox click asked for no log.
        Assert.Single(replies);
    }

    [Fact]
    public void SwitchingTabsReusesTheRowsOfTheListLeftForTheNextOne()
    {
        var view = Open();
        replies[0](Log([Battle("d1", "them", "me"), Battle("d2", "them", "me"), Battle("d3", "them", "me")], []));
        // Copied to a list now, because the view's entries change with the next reply.
        var first = view.Entries.Select(e => e.Root).ToList();

        view.AttackButton!.OnClick.Invoke();
        replies[1](Log([], [Battle("a1", "me", "Bo"), Battle("a2", "me", "Cy")]));
        Assert.Equal(["a1", "a2"], view.Entries.Select(e => e.Battle!.Id));
        Assert.All(view.Entries, e => Assert.Contains(e.Root, first));
        Assert.Equal(3, view.RowsMade);
        // Three rows were made and two are in use, so one waits inactive.
        Assert.Equal(1, first.Count(r => !r.ActiveSelf));

        view.DefenseButton!.OnClick.Invoke();
        replies[2](Log([Battle("d1", "them", "me"), Battle("d2", "them", "me"), Battle("d3", "them", "me"), Battle("d4", "them", "me")], []));
        Assert.Equal(["d1", "d2", "d3", "d4"], view.Entries.Select(e => e.Battle!.Id));
        // Four battles against three existing rows: only one more is made, and the inactive one
        // must be shown again.
        Assert.Equal(4, view.RowsMade);
        Assert.All(view.Entries, e => Assert.True(e.Root.ActiveSelf));
    }
}
