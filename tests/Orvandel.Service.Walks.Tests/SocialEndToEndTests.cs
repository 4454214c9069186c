using System.Text.Json.Nodes;
using BrenkCommon.Client;
using ZorvClient.Backend;
using ZorvClient.UI;
using ZorvClient.UI.Social;
using ZorvCore;
using ZorvCore.Backend;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service in a fresh temporary folder, with
/// the pointer and keys through the engine's input. Put in one of the built-in guilds first, it goes from the home
/// screen to the guild screen, posts a message (it comes back by push and the service stores it), opens the
/// members, changes the sort, opens a member's profile and leaves it with Escape; back home, it opens its own
/// profile from the profile widget, changes its name (stored without its blanks) and goes home with Escape.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class SocialEndToEndTests : IDisposable
{
    const string GuildHash = "bot-guild-iron-wardens";

    readonly FakeServiceClock clock = new(DateTime.UtcNow);
    readonly RunningGame game;

    public SocialEndToEndTests() => game = new RunningGame(new() { Clock = clock, ForgetServiceHost = true });

    public void Dispose() => game.Dispose();

    void JoinTheGuild()
    {
        bool answered = false;
        BackendResponse.GetGuildResponse? reply = null;
        BackendManager.Instance!.Communicator!.JoinGuild(GuildHash, r =>
        {
            reply = r;
            answered = true;
        });
        game.StepUntil(() => answered, "the join's answer");
        Assert.False(reply!.BaseResponse.HasErrors, reply.BaseResponse.ErrorContainer.ToString());
        Assert.Equal(GuildHash, LocalPlayer.Instance!.Profile!.Guild?.Hash);
    }

    [Fact]
    public void APlayerPostsOnTheGuildWallVisitsAMemberAndRenamesItself()
    {
        GameEntry.Install(game.Engine);
        var home = game.Home();
        JoinTheGuild();

        game.Click(home.GuildButton!, "the guild button");
        game.StepUntil(() => Current == typeof(States.GameModeGuildState) && Top is GuildScreen { IsInShownState: true, Waiting: false }, "the guild screen");
        var guild = (GuildScreen)Top!;
        Assert.False(guild.Guildless);
        Assert.Equal("Iron Wardens", guild.GuildName);
        Assert.Contains(guild.WallItems, i => i.IsHeader);

        game.Click(guild.PostField!, "the message line");
        guild.PostField!.Text = "Raid at dusk";
        game.Click(guild.PostButton!, "the post button");
        game.StepUntil(() => guild.WallItems.Any(i => i.BodyText == "Raid at dusk"), "the posted message back by push");
        game.StepUntil(() => !guild.Waiting, "the post's answer");
        Assert.Equal(string.Empty, guild.PostField.Text);
        Assert.Single(guild.WallItems, i => i.BodyText == "Raid at dusk" && i.IsOwn);
        var stored = game.Embedded.Store.Run(tx => tx.Social.WallPage(GuildHash, 50, 0));
        Assert.Contains(stored, d => JsonNode.Parse(d)!.ToJsonString().Contains("Raid at dusk"));

        game.Click(guild.MembersTabButton!, "the members tab");
        game.StepUntil(() => guild.MemberRows.Count >= 4 && !guild.Waiting, "the member list");
        game.Click(guild.SortButton!, "the sort button");
        Assert.Equal(GuildRules.MemberSort.RaidsWon, guild.Sort);
        Assert.Equal(1, guild.MemberRequests);

        var member = guild.MemberRows.First(r => r.Member!.PlayerId != LocalPlayer.Instance!.Profile!.PlayerId);
        var memberName = member.NameText;
        game.Click(member.Button!, "a member's row");
        game.StepUntil(() => Top is PlayerProfileScreen { IsInShownState: true }, "the member's profile");
        var theirs = (PlayerProfileScreen)Top!;
        Assert.False(theirs.IsLocal);
        Assert.Equal(memberName, theirs.NameText);
        Assert.False(theirs.EditButton!.GameObject.ActiveInHierarchy);

        game.PressEscape();
        game.StepUntil(() => Top is GuildScreen { IsInShownState: true }, "the guild screen again");
        game.PressEscape();
        home = game.Home();

        game.Click(home.ProfileHud!.Button!, "the profile widget");
        game.StepUntil(() => Top is PlayerProfileScreen { IsInShownState: true }, "the profile screen");
        var mine = (PlayerProfileScreen)Top!;
        Assert.True(mine.IsLocal);
        Assert.Equal(LocalPlayer.Instance!.Profile!.PlayerName, mine.NameText);
        game.Click(mine.EditButton!, "the edit button");
        Assert.True(mine.EditWindowOpen);
        game.Click(mine.NameField!, "the name field");
        mine.NameField!.Text = "  Dusk  Walker ";
        game.Click(mine.SaveButton!, "the save button");
        game.StepUntil(() => !mine.Waiting && !mine.EditWindowOpen, "the saved name", detail: () => mine.StatusText);
        Assert.Equal("DuskWalker", mine.NameText);
        Assert.Equal("DuskWalker", game.StoredProfile()["playerName"]!.GetValue<string>());

        game.PressEscape();
        home = game.Home();
        Assert.Equal("DuskWalker", home.ProfileHud!.NameText);
    }
}
