/*
 * Starts battles with FindCampaignOpponent and FindOpponent events, then compares the reply with
 * the AttackTerms stored under the battle id it names. Both sides are checked because the client
 * plays by the reply while the service keeps its own record. Start covers the campaign attack; the
 * defence and opponent tests build their own requests, as their replies or parameters differ. The
 * last theory skips the service and feeds document text straight to TutorialBattleSettings.Read.
 * Throughout, int.MaxValue as a turn limit means unlimited turns.
 */
using System.Text.Json.Nodes;
using Orvandel.Service.Operations;
using ZorvCore;

namespace Orvandel.Service.Tests;

/// <summary>
/// A campaign battle started inside a tutorial: the service issues its terms with the tutorial's turn limit and deck
/// order as its own copy of the tutorial names them, only for an enabled tutorial the player has not completed, and
/// answers every other request with the battle's ordinary terms.
/// </summary>
public sealed class TutorialBattleTermsTests : IDisposable
{
    readonly ServiceFixture fixture = new(admin: true);

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The limit expected of an attack, in the campaign or on another fortress, when no tutorial
    /// settings apply. The defence test does not use it and only asks whether the limit is
    /// int.MaxValue.
    /// </summary>
    const int OrdinaryTurnLimit = 600;

    /// <summary>The campaign attack of level 1-1 asked for naming <paramref name="tutorial"/>; the reply's script data and the stored terms.</summary>
    (JsonObject Reply, AttackTerms Terms, string TermsJson) Start(RawConnection player, JsonNode? tutorial)
    {
        // The tutorial member is added only when there is one, so a null case sends a request
        // without the member rather than one holding a JSON null.
        var data = new JsonObject { ["chapterId"] = 1, ["levelId"] = 1 };
        if (tutorial != null)
            data["tutorial"] = tutorial;
        var reply = player.Event("FindCampaignOpponent", new JsonObject { ["data"] = data });
        Assert.Null(RawConnection.ErrorCode(reply));
        var script = reply["scriptData"]!.AsObject();
        var battleId = script["battleId"]!.GetValue<string>();
        // Reads the terms by the id just replied, so the battle must already be stored when the
        // reply arrives.
        var json = fixture.Store.Run(tx => Store.IBattleStoreTransaction.Of(tx).FindBattle(battleId))!.Terms;
        var terms = AttackTerms.FromJson(json, out var problem);
        // FromJson returns null for terms it cannot read and explains why in problem, which
        // becomes the failure message.
        Assert.True(terms != null, problem);
        // The raw text is returned as well, because the parsed terms cannot show whether a member
        // was written or filled in by default.
        return (script, terms!, json);
    }

    RawConnection Player(string device)
    {
        var connection = fixture.Connect();
        Assert.Null(RawConnection.ErrorCode(connection.Authenticate(device)));
        return connection;
    }

    [Theory]
    // the tutorial named, the completion keys the player holds → the intro's settings issued
    [InlineData("ftue_intro", "", true)]
    [InlineData("ftue_intro", "FTUE_BUILD_MODE_COMPLETE", true)]
    [InlineData("ftue_intro", "campaign_chapter001_level001", false)] // completed: no tutorial's battle any more
    [InlineData("ftue_build_mode", "", false)] // names no combat settings
    [InlineData("ftue_first_attack", "", false)] // not enabled
    [InlineData("no_such_tutorial", "", false)]
    [InlineData("../rules/ftueData", "", false)] // only a listed tutorial is read, never a path
    [InlineData(null, "", false)]
    public void OnlyABattleInsideAnUncompletedTutorialGetsItsSettings(string? tutorial, string completed, bool tutorialTerms)
    {
        var player = Player("device-tutorial");
        // The keys are comma-separated, and dropping empty entries makes "" mean no keys at all
        // instead of one empty key. A completion key need not resemble the tutorial's name:
        // campaign_chapter001_level001 is the one that closes ftue_intro.
        foreach (var key in completed.Split(',', StringSplitOptions.RemoveEmptyEntries))
            Assert.Null(RawConnection.ErrorCode(player.Event("MarkTutorialComplete", new JsonObject { ["tutorialKey"] = key })));

        // Comes after the keys are marked, since what the player has completed decides the terms
        // when the battle is issued.
        var (reply, terms, json) = Start(player, tutorial);

        if (tutorialTerms)
        {
            // The stored terms must carry the same two values as the reply member checked next; if
            // they differed, client and service would hold the battle to different rules.
            Assert.Equal((int.MaxValue, false), (terms.TurnLimit, terms.ShuffleRaidDeck));
            var named = reply[TutorialBattleSettings.ReplyMember]!.AsObject();
            Assert.Equal(tutorial, named["tutorial"]!.GetValue<string>());
            Assert.Equal((int.MaxValue, false), (named["turnLimit"]!.GetValue<int>(), named["shuffleRaidDeck"]!.GetValue<bool>()));
        }
        else
        {
            // The ordinary terms, written as they always were.
            Assert.Equal((OrdinaryTurnLimit, true), (terms.TurnLimit, terms.ShuffleRaidDeck));
            // A missing member reads as null, so this shows that no settings were sent. The stored
            // text has no shuffleRaidDeck either, yet the parsed value above is true: absence
            // means a shuffled deck.
            Assert.Null(reply[TutorialBattleSettings.ReplyMember]);
            Assert.DoesNotContain("shuffleRaidDeck", json, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("ftue_intro", true)]
    [InlineData(null, false)]
    public void ADefenceLevelInsideATutorialWithUnlimitedTurnsHasNone(string? tutorial, bool unlimited)
    {
        var player = Player("device-defence");
        var id = player.Session.UserId!;
        // Levels 1 and 2 won: level 3, a defence, is open.
        fixture.Store.Run(tx =>
        {
            // Writes the two results straight into the profile instead of playing the battles. The
            // rest of the document is kept, but campaignInfo is replaced as a whole.
            var profile = JsonNode.Parse(tx.LoadProfile(id)!)!.AsObject();
            profile["campaignInfo"] = new JsonObject
            {
                ["results"] = new JsonArray(new JsonObject { ["chapterId"] = 1, ["levelId"] = 1, ["stars"] = 3 }, new JsonObject { ["chapterId"] = 1, ["levelId"] = 2, ["stars"] = 3 }),
            };
            tx.SaveProfile(id, profile.ToJsonString(), 0);
            return 0;
        });
        // Start cannot be used here: it always asks for level 1 and does not look at defenceTerms.
        var data = new JsonObject { ["chapterId"] = 1, ["levelId"] = 3 };
        if (tutorial != null)
            data["tutorial"] = tutorial;

        var reply = player.Event("FindCampaignOpponent", new JsonObject { ["data"] = data });

        Assert.Null(RawConnection.ErrorCode(reply));
        var script = reply["scriptData"]!.AsObject();
        var turnLimit = script["defenceTerms"]!["turnLimit"]!.GetValue<int>();
        // The problem text is dropped; terms that cannot be read would be null and fail on the
        // next line.
        var stored = AttackTerms.FromJson(fixture.Store.Run(tx => Store.IBattleStoreTransaction.Of(tx).FindBattle(script["battleId"]!.GetValue<string>()))!.Terms, out _)!;
        Assert.True(stored.IsDefence);
        // The limit sent to the client and the stored one must be equal whether or not a tutorial
        // is named.
        Assert.Equal(turnLimit, stored.TurnLimit);
        // Compares two booleans, so the case without a tutorial passes with any limit other than
        // int.MaxValue.
        Assert.Equal(unlimited, turnLimit == int.MaxValue);
        Assert.Equal(unlimited, script[TutorialBattleSettings.ReplyMember] != null);
    }

    [Theory]
    [InlineData("ftue_intro", true)]
    [InlineData("ftue_vaults", false)]
    [InlineData(null, false)]
    public void AnAttackOnAnotherFortressInsideATutorialGetsItsSettingsToo(string? tutorial, bool tutorialTerms)
    {
        var player = Player("device-pvp");
        // This event carries the tutorial name under params, where the campaign event has it under
        // data.
        var parameters = new JsonObject();
        if (tutorial != null)
            parameters["tutorial"] = tutorial;

        var reply = player.Event("FindOpponent", new JsonObject { ["params"] = parameters });

        Assert.Null(RawConnection.ErrorCode(reply));
        var script = reply["scriptData"]!.AsObject();
        var terms = AttackTerms.FromJson(fixture.Store.Run(tx => Store.IBattleStoreTransaction.Of(tx).FindBattle(script["battleId"]!.GetValue<string>()))!.Terms, out _)!;
        // With settings the pair is (int.MaxValue, false), without them (600, true). For
        // ftue_vaults the request still succeeds and gets the ordinary pair.
        Assert.Equal(tutorialTerms ? (int.MaxValue, false) : (OrdinaryTurnLimit, true), (terms.TurnLimit, terms.ShuffleRaidDeck));
        Assert.Equal(tutorialTerms, script[TutorialBattleSettings.ReplyMember] != null);
    }

    [Fact]
    public void ATutorialNameThatIsNoTextIsRefused()
    {
        var player = Player("device-tutorial");
        // The name is the number 7. A text that matches no tutorial is passed over and gets
        // ordinary terms, but a value of the wrong type fails the request.
        var reply = player.Event("FindCampaignOpponent", new JsonObject { ["data"] = new JsonObject { ["chapterId"] = 1, ["levelId"] = 1, ["tutorial"] = 7 } });
        Assert.Equal("BAD_DATA", RawConnection.ErrorCode(reply));
    }

    /// <summary>
    /// Null in the last two columns means that Read returns no settings at all, which differs from
    /// settings with both values false. A matching configuration without Properties gives false and
    /// false, and a member it leaves out is false too. The last document is cut off in the middle
    /// and must give null, not an exception.
    /// </summary>
    public static TheoryData<string, string, bool?, bool?> Documents => new()
    {
        // document, → unlimited turns, shuffled (null: no settings)
        { """{"Configurations":[{"Type":"ZorvClient.FirstTimeUserExperience.FTUEConfigurationCombatConfigModifiers","Properties":{"UnlimitedTurns":true}}]}""", "unlimited alone", true, false },
        { """{"Configurations":[{"Type":"ZorvClient.FirstTimeUserExperience.FTUEConfigurationCombatConfigModifiers","Properties":{"ShuffleRaidDeck":true}}]}""", "shuffled, limited", false, true },
        { """{"Configurations":[{"Type":"ZorvClient.FirstTimeUserExperience.FTUEConfigurationCombatConfigModifiers"}]}""", "no properties", false, false },
        { """{"Configurations":[{"Type":"Other"}]}""", "another configuration", null, null },
        { """{"Commands":[]}""", "no configurations", null, null },
        { """{"Configurations":[{"Type":"ZorvClient.FirstTimeUserExperience.FTUEConfigurationCombatConfigModifiers",""", "broken", null, null },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void ADocumentGivesTheSettingsItNamesAndABrokenOneNone(string document, string name, bool? unlimited, bool? shuffled)
    {
        var settings = TutorialBattleSettings.Read(document, name);
        // The null-conditional access turns missing settings into null, so the comparison tells
        // "no settings" from a setting that is false.
        Assert.Equal(unlimited, settings?.UnlimitedTurns);
        Assert.Equal(shuffled, settings?.ShuffleRaidDeck);
    }
}
