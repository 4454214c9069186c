/*
 * Plays signed-in players against a service fixture and checks the JSON replies, the profiles
 * synced afterwards and the stored battle rows. A typical raid runs in a fixed order: Player signs
 * in, GiveWinningDeck sets the deck, Attack finds an opponent and fights, and Complete reports the
 * results for the service to check. Refusal tests compare a profile's full JSON before and after,
 * so a change to any field in it shows up. The tests share the fixture's clock and store within
 * one run, while static game state is reset around each test.
 */
using BrenkCommon.Core;
using System.Text.Json.Nodes;
using Orvandel.Service.Operations;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Service.Tests;

/// <summary>
/// Matchmaking, the end of an attack and the battle logs against the service, with a real battle fought headless
/// on the test's side and checked by the service's own replay of it.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class BattleServiceTests : IDisposable
{
    /// <summary>
    /// Created with admin rights because one test uses AdminUpdatePlayer to lower a defender's gold
    /// in the middle of a battle.
    /// </summary>
    readonly ServiceFixture fixture = new(admin: true);

    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with its own fixture. The
    /// reset comes before the rules are loaded, so that the rules are set up on the reset state.
    /// </summary>
    public BattleServiceTests()
    {
        ProcessState.Reset();
        BattleCheck.LoadBuiltInRules();
    }

    /// <summary>
    /// Resets the static state again, so that what a battle left behind does not reach the next
    /// test class in the collection.
    /// </summary>
    public void Dispose()
    {
        ProcessState.Reset();
        fixture.Dispose();
    }

    /// <summary>
    /// Expects a reply that carries a profile. On a reply without scriptData or playerProfile it
    /// throws, so tests check ErrorCode first where a refusal is possible.
    /// </summary>
    static JsonObject Profile(JsonObject reply) => reply["scriptData"]!["playerProfile"]!.AsObject();

    static JsonObject Script(JsonObject reply) => reply["scriptData"]!.AsObject();

    /// <summary>
    /// The device name is the identity: authenticating again with the same name, as the
    /// offline-attacks check does, reaches the same player over a new connection.
    /// </summary>
    RawConnection Player(string device)
    {
        var connection = fixture.SignedIn(device);
        return connection;
    }

    /// <summary>A deck of the starting heroes and three spells, so the scripted attack can win.</summary>
    static void GiveWinningDeck(RawConnection player)
    {
        // Writes deck 0 and marks it active, since an inactive deck does not change what a battle
        // is dealt. It must run before Attack, because the cards are part of the terms the battle
        // is checked under.
        var reply = player.Event("UpdateRaidParty", new JsonObject
        {
            ["raidDeck"] = new JsonObject { ["deckIndex"] = 0, ["active"] = true, ["cards"] = new JsonArray(10001, 10002, 10009, 20001) },
        });
        Assert.Null(RawConnection.ErrorCode(reply));
    }

    /// <summary>
    /// Returns the matchmaking reply together with the results of the fight. Nothing is reported to
    /// the service here, so a test can alter the results or move the clock before it calls
    /// Complete.
    /// </summary>
    static (JsonObject Found, BackendCombatResults Results) Attack(RawConnection attacker) => ServiceAttack.Attack(attacker);

    static PlayerProfile ReadProfile(JsonObject json) => ScriptedAttack.ReadProfile(json);

    /// <summary>
    /// Sends the results as they stand at the time of the call, including any change a test has
    /// made to them since the fight.
    /// </summary>
    static JsonObject Complete(RawConnection attacker, IBackendCombatResults results) =>
        attacker.Event("CombatComplete", new JsonObject { ["battleResults"] = OnlineCommunicator.CombatResultsObject(results) });

    [Fact]
    public void ARealBattleIsAcceptedOnceWithItsRewardsAndTheDefenderHearsOfIt()
    {
        var defender = Player("device-defender");
        var attacker = Player("device-attacker");
        foreach (var player in new[] { defender, attacker })
        {
            // Both players report the same versions, which the battle's attacker entry repeats
            // later. The asset bundle part is sent as well, to show that it is left out of that
            // entry.
            var report = new JsonObject { ["versionInfo"] = JsonNode.Parse("""{"cardSimData":"1.0.0","gameTuning":"1.0.2","assetBundleVersions":{"scenes":4}}""") };
            Assert.Null(RawConnection.ErrorCode(player.Event("SetVersionInfo", report)));
        }

        GiveWinningDeck(attacker);
        // Taken after the deck is saved and before the fight, so the differences computed below
        // come from the battle alone.
        var before = Profile(attacker.Event("SyncCompleteProfile"));
        var defenderBefore = Profile(defender.Event("SyncCompleteProfile"));

        var (found, results) = Attack(attacker);
        // With two players in the store, the match must be the defender, and the later checks on
        // the defender's gold and logs depend on it.
        Assert.Equal(defender.Session.UserId, Script(found)["opponentProfile"]!["playerId"]!.GetValue<string>());
        // The opponent's profile is handed out without its vaults.
        Assert.Null(Script(found)["opponentProfile"]!["vaults"]);
        Assert.True(results.AttackerStars > results.DefenderStars, $"the scripted attack gave {results.AttackerStars} stars to {results.DefenderStars}");
        fixture.Clock.UtcNow = fixture.Clock.UtcNow.AddMinutes(3); // the battle took its time
        var reply = Complete(attacker, results);

        Assert.Null(RawConnection.ErrorCode(reply));
        // Rewards are measured as differences from the earlier profile, because a new player
        // already starts with some medals and gold.
        var medals = Profile(reply)["medals"]!.GetValue<int>() - before["medals"]!.GetValue<int>();
        var gold = Profile(reply)["gold"]!.GetValue<int>() - before["gold"]!.GetValue<int>();
        Assert.True(gold > 0, "the throne room's storage was raided");
        // The gold paid is the sum of both raided sources: 300 from storage and 40 from harvesters
        // would have to raise the attacker's gold by exactly 340.
        Assert.Equal(results.AttackerStorageGoldRecovered + results.AttackerHarvesterGoldRecovered, gold);
        // The reward list must agree with the profile: the entry of type 3 carries the gold
        // gained, and the one of type 6 further down carries the medals.
        Assert.Contains(Script(reply)["rewards"]!.AsArray(), r => r!["type"]!.GetValue<int>() == 3 && r["count"]!.GetValue<int>() == gold);
        Assert.Equal(results.AttackerStars > results.DefenderStars, medals > 0);
        Assert.Contains(Script(reply)["rewards"]!.AsArray(), r => r!["type"]!.GetValue<int>() == 6 && r["count"]!.GetValue<int>() == medals);
        // The win puts a raid vault in the first raid slot, listed with its tier among the rewards.
        var raidVault = Profile(reply)["vaults"]!.AsArray().OfType<JsonObject>().Single(v => v["type"]!.GetValue<int>() == 1);
        // Single has already failed the test if there were no vault of type 1 or more than one, so
        // this is the one vault the win added.
        Assert.Equal((0, 1), (raidVault["slot"]!.GetValue<int>(), raidVault["state"]!.GetValue<int>()));
        Assert.Contains(Script(reply)["rewards"]!.AsArray(), r => r!["type"]!.GetValue<int>() == 5 && r["count"]!.GetValue<int>() == 1
            && r["typeId"]!.GetValue<int>() == raidVault["tier"]!.GetValue<int>());
        // Reporting the same battle again gets its own error code instead of a second payment. The
        // profile is read afresh afterwards to show that the medals did not move.
        Assert.Equal(OperationErrors.ActionHasNoEffect, RawConnection.ErrorCode(Complete(attacker, results)));
        var after = Profile(attacker.Event("SyncCompleteProfile"));
        Assert.Equal(Profile(reply)["medals"]!.GetValue<int>(), after["medals"]!.GetValue<int>());
        Assert.Equal(PlayerProgress.Stat(before, PlayerProgress.RaidsWon) + 1, PlayerProgress.Stat(after, PlayerProgress.RaidsWon));
        Assert.Equal(after["medals"]!.GetValue<int>(), PlayerProgress.Stat(after, PlayerProgress.HighestMedals));

        var battleId = results.BattleId!;
        var defended = Profile(defender.Event("SyncCompleteProfile"));
        // The defender loses the same two amounts the attacker gained, so the raid moves gold
        // between the players and creates none.
        Assert.Equal(defenderBefore["gold"]!.GetValue<int>() - results.DefenderStorageGoldRecovered - results.DefenderHarvesterGoldRecovered, defended["gold"]!.GetValue<int>());
        // The heroes killed count for the defender, whose fortress killed them, while the lost
        // defence leaves DefenseWon at zero.
        Assert.Equal(results.HeroesKilled.Count, PlayerProgress.Stat(defended, PlayerProgress.HeroesKilled));
        Assert.Equal(0, PlayerProgress.Stat(defended, PlayerProgress.DefenseWon));
        var log = Script(defender.Event("GetActivityLog"))["activityLog"]!;
        Assert.Equal(battleId, log["defenseLog"]![0]!["_id"]!["$oid"]!.GetValue<string>());
        // The defender's first connection is still open, so the attack is also pushed to it,
        // besides being written to the log.
        Assert.Contains(defender.Pushes(), p => p.ExtCode == "AttackedWhileOnline");
        // Signing in hands over the attacks since the last time and clears them: the first new
        // sign-in lists this battle, the second gets an empty list.
        var back = Script(fixture.Connect().Authenticate("device-defender"));
        Assert.Equal([battleId], back["offlineAttacks"]!.AsArray().Select(b => b!["_id"]!["$oid"]!.GetValue<string>()));
        Assert.Empty(Script(fixture.Connect().Authenticate("device-defender"))["offlineAttacks"]!.AsArray());
        Assert.Equal(battleId, Script(attacker.Event("GetActivityLog"))["activityLog"]!["attackLog"]![0]!["_id"]!["$oid"]!.GetValue<string>());

        var listed = Script(attacker.Event("ListBattles", new JsonObject { ["search"] = "" }))["battles"]!.AsArray();
        Assert.Equal(battleId, listed[0]!["_id"]!["$oid"]!.GetValue<string>());
        var summaries = new List<BattleSummary>();
        OnlineCommunicator.DeserializeBattleArray(listed.OfType<JsonObject>(), summaries);
        // Two of the three reported entries come back. The comparison is on the exact text, so the
        // order of the keys counts too.
        Assert.Equal("""{"cardSimData":"1.0.0","gameTuning":"1.0.2"}""", listed[0]!["attacker"]!["myRulesDataVersions"]!.ToJsonString());
        // Compares the summary's versions with those of the running client, which here has the
        // built-in rules loaded.
        Assert.True(summaries[0].CompareRulesDataVersions());
        var loaded = Script(attacker.Event("LoadBattle", new JsonObject { ["id"] = battleId }))["battle"]!;
        // Read returns null and fills in the problem when an upload cannot be decoded, so both are
        // checked.
        Assert.NotNull(ReplayUpload.Read(loaded["replayData"]!["data"]!.GetValue<string>(), out var problem));
        Assert.Equal("", problem);
        Assert.Equal(defender.Session.UserId, loaded["defenderPlayerProfile"]!["playerId"]!.GetValue<string>());
        // The battle's terms come along without the fortress, which the upload holds; together they are the terms
        // the battle was checked under, so a viewer builds the same battle.
        var sent = loaded["attackTerms"]!.AsObject();
        Assert.Null(sent["fortress"]);
        // Read straight from the store, to have the terms the service itself used and not a copy
        // that came through a reply.
        var stored = AttackTerms.FromJson(fixture.Store.Run(tx => Store.IBattleStoreTransaction.Of(tx).FindBattle(battleId))!.Terms, out _)!;
        // Puts the fortress from the upload back into the terms that were sent. Comparing the JSON
        // of both sides covers all the fields the terms write out.
        var rebuilt = FlowInstall.ReplayTerms(sent, loaded["replayData"]!["data"]!.GetValue<string>());
        Assert.NotNull(rebuilt);
        Assert.Equal(stored.ToJson(), rebuilt!.ToJson());
    }

    /// <summary>
    /// Ways to make a result disagree with its replay. A new value needs a case in the switch below
    /// as well as an InlineData row, or the untouched result would be sent and accepted.
    /// </summary>
    public enum Tamper
    {
        /// <summary>
        /// Changes the stars by one in whichever direction stays in range, so a result that already
        /// has three stars is lowered.
        /// </summary>
        MoreStars,
        MoreLoot,
        FewerTurns,
        /// <summary>
        /// Leaves the totals alone and changes the replay, so that replaying it no longer leads to
        /// the reported result.
        /// </summary>
        ActionMoved,
        NoReplay,
    }

    [Theory]
    [InlineData(Tamper.MoreStars)]
    [InlineData(Tamper.MoreLoot)]
    [InlineData(Tamper.FewerTurns)]
    [InlineData(Tamper.ActionMoved)]
    [InlineData(Tamper.NoReplay)]
    public void ATamperedResultIsRefusedWithNothingAwardedAndTheBattleStaysOpen(Tamper tamper)
    {
        Player("device-defender");
        var attacker = Player("device-attacker");
        GiveWinningDeck(attacker);
        var (_, results) = Attack(attacker);
        // Kept as text, so the later comparison covers the whole profile and not just gold and
        // medals.
        var before = Profile(attacker.Event("SyncCompleteProfile")).ToJsonString();
        // Serialized before the switch, which changes the results object in place. Taken later, it
        // would hold the tampered values and the final honest report would be refused.
        var honest = OnlineCommunicator.SerializeCombatResults(results);
        switch (tamper)
        {
            case Tamper.MoreStars:
                // Picks a star count that differs from the real one and does not exceed three.
                // With 2 stars, Min(3, 3) is 3, which differs, so 3 is sent; with 3 stars, Min(3,
                // 4) is 3 again, so 2 is sent.
                results.AttackerStars = Math.Min(3, results.AttackerStars + 1) == results.AttackerStars ? results.AttackerStars - 1 : results.AttackerStars + 1;
                break;
            case Tamper.MoreLoot:
                results.AttackerStorageGoldRecovered += 5000;
                break;
            case Tamper.FewerTurns:
                results.TurnCount -= 50;
                break;
            case Tamper.ActionMoved:
                // Keeps the replay's description and replaces its data, so the moved action is the
                // only thing that differs.
                results.ReplayData = new BackendReplayData(results.ReplayData!.Description, MoveFirstCardPlay(results.ReplayData.Data!));
                break;
            case Tamper.NoReplay:
                results.ReplayData = null;
                break;
        }

        Assert.Equal(ServiceErrorsBadData, RawConnection.ErrorCode(Complete(attacker, results)));
        Assert.Equal(before, Profile(attacker.Event("SyncCompleteProfile")).ToJsonString());
        // A refused report must not close the battle: the honest result for the same battle id is
        // still accepted.
        Assert.Null(RawConnection.ErrorCode(attacker.Event("CombatComplete", new JsonObject { ["battleResults"] = JsonNode.Parse(honest) })));
    }

    const string ServiceErrorsBadData = "BAD_DATA";

    /// <summary>
    /// Decodes an upload, shifts one recorded action and encodes it again, so the result is still a
    /// well-formed upload and is refused for what it contains, not for its format.
    /// </summary>
    static string MoveFirstCardPlay(string upload)
    {
        var contents = ReplayUpload.Read(upload, out var problem)!;
        // Loads the replay into static state, which the calls below read and SerializeToBytes
        // writes out again.
        Assert.True(CombatReplaySerialization.Deserialize(contents.Bytes, ReplayUpload.HeaderSize, contents.BufferLength, out problem), problem);
        try
        {
            var action = CombatReplaySerialization.GetActionsForSimTick(CombatReplaySerialization.TickAt(1))![0];
            // Moves the action 40 units along x and keeps y and z, far enough to change what the
            // replay does.
            action.Position = new XnaGeometry.Int3(action.Position.x - 40, action.Position.y, action.Position.z);
            // The fortress text runs from its offset to the end of the bytes and is passed on
            // unchanged, so the moved action is not mixed up with a changed fortress.
            return ReplayUpload.Write(CombatReplaySerialization.SerializeToBytes(),
                System.Text.Encoding.UTF8.GetString(contents.Bytes, contents.FortressOffset, contents.Bytes.Length - contents.FortressOffset));
        }
        finally
        {
            // Empties the static replay state even when an assertion fails, so the service's own
            // replay does not start from these actions.
            CombatReplaySerialization.Clear();
        }
    }

    [Fact]
    public void MatchmakingFindsOnlyAPlayerNearTheCallersLevel()
    {
        var near = Player("device-near");
        var far = Player("device-far");
        var player = Player("device-seeker");

        // the far player's level, as a profile write records it (its ranking row follows the document)
        fixture.Store.Run(tx =>
        {
            var profile = JsonNode.Parse(tx.LoadProfile(far.Session.UserId!)!)!.AsObject();
            // One level beyond the allowed spread, the nearest level that must be left out: a
            // player on level 1 is put on level LevelSpread + 2.
            profile["level"] = profile["level"]!.GetValue<int>() + BattleOperations.LevelSpread + 1;
            tx.SaveProfile(far.Session.UserId!, profile.ToJsonString(), 0);
            // The transaction delegate has to return something; the value is not used.
            return 0;
        });

        // each search draws the candidates in a random order; the far player is never among them
        for (var i = 0; i < 12; i++)
        {
            // Repeated because one draw could miss the far player by luck. If both were equally
            // likely, twelve draws would hide the mistake about once in 4096 runs.
            var found = Script(player.Event("FindOpponent", new JsonObject { ["params"] = new JsonObject() }));
            Assert.Equal(near.Session.UserId, found["opponentProfile"]!["playerId"]!.GetValue<string>());
        }
    }

    [Fact]
    public void ALonePlayerGetsABuiltInOpponentAndACampaignLevelItsFortress()
    {
        // No other player has signed in to this test's fixture, so matchmaking has to fall back on
        // a built-in fortress.
        var player = Player("device-alone");
        var found = Script(player.Event("FindOpponent", new JsonObject { ["params"] = new JsonObject() }));
        Assert.StartsWith("builtin-", found["opponentProfile"]!["playerId"]!.GetValue<string>(), StringComparison.Ordinal);
        Assert.IsType<JsonObject>(found["opponentProfile"]!["fortress"]!["data"]);
        Assert.NotEqual("", found["battleId"]!.GetValue<string>());
        // A built-in opponent goes by its fortress's title, never by the name of the file it is kept in.
        var name = found["opponentProfile"]!["playerName"]!.GetValue<string>();
        Assert.Equal(found["opponentProfile"]!["fortress"]!["data"]!["title"]!.GetValue<string>(), name);
        Assert.DoesNotContain("campaign", name, StringComparison.OrdinalIgnoreCase);

        var campaign = Script(player.Event("FindCampaignOpponent", new JsonObject { ["data"] = new JsonObject { ["chapterId"] = 1, ["levelId"] = 1 } }));
        // Parsed and written out again so that the file's spacing and line breaks do not count in
        // the comparison.
        var expected = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "fortresses", "campaign_1_1.json")))!.ToJsonString();
        Assert.Equal(expected, campaign["opponentProfile"]!["fortress"]!["data"]!.ToJsonString());
        Assert.Equal("Gruntling Hollow", campaign["opponentProfile"]!["playerName"]!.GetValue<string>());
        // Level 3 is a defence the player has not opened yet.
        Assert.Equal("PERMISSION_DENIED",
            RawConnection.ErrorCode(player.Event("FindCampaignOpponent", new JsonObject { ["data"] = new JsonObject { ["chapterId"] = 1, ["levelId"] = 3 } })));
    }

    [Fact]
    public void EveryCampaignFortressNamesItselfForPlayers()
    {
        // A built-in opponent goes by its fortress's title: one without a title would show a stand-in word.
        var files = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "data", "fortresses"), "campaign_*.json");
        // Without this, a missing set of data files would let the loop run zero times and the test
        // pass.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var title = JsonNode.Parse(File.ReadAllText(file))!["title"]?.GetValue<string>();
            Assert.False(string.IsNullOrWhiteSpace(title), Path.GetFileName(file) + " has no title");
            Assert.DoesNotContain("campaign", title, StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void ADeckSavedForAnOpenBattleDealsItOnlyWhenActiveAndKeepsTheRestOfItsTerms()
    {
        Player("device-defender");
        var attacker = Player("device-attacker");
        GiveWinningDeck(attacker);
        var found = attacker.Event("FindOpponent", new JsonObject { ["params"] = new JsonObject() });
        Assert.Null(RawConnection.ErrorCode(found));
        var battleId = Script(found)["battleId"]!.GetValue<string>();
        // Reads the row from the store on each call, so calling it before and after a save shows
        // what the save did.
        AttackTerms Stored() => AttackTerms.FromJson(fixture.Store.Run(tx => Orvandel.Service.Store.IBattleStoreTransaction.Of(tx).FindBattle(battleId))!.Terms, out _)!;
        var handedOut = Stored();
        // The random spawns' pool is handed out with the opponent as the terms store it.
        Assert.NotEmpty(handedOut.RandomCharacters);
        Assert.Equal(handedOut.RandomCharacters, AttackTerms.RandomCharactersFrom(Script(found)["randomCharacters"], out _));

        // Saves a deck and names the open battle with it, which is what lets the save reach that
        // battle's terms.
        JsonObject Save(int deck, bool active, params int[] cards) => attacker.Event("UpdateRaidParty", new JsonObject
        {
            ["raidDeck"] = new JsonObject { ["deckIndex"] = deck, ["active"] = active, ["cards"] = new JsonArray([.. cards.Select(c => (JsonNode)c)]), ["battleId"] = battleId },
        });

        // Another deck saved meanwhile is not the one the battle is fought with.
        Assert.Null(RawConnection.ErrorCode(Save(1, false, 10001)));
        Assert.Equal(handedOut.ToJson(), Stored().ToJson());

        // The active deck deals the battle; the seed, fortress, wealth, turn limit and pool stay as handed out.
        Assert.Null(RawConnection.ErrorCode(Save(0, true, 10001, 10002, 20001)));
        var dealt = Stored();
        Assert.Equal([10001, 10002, 20001], dealt.Cards.Select(c => c.CardId));
        // Swaps the new cards into the old terms and expects the stored ones exactly, so a change
        // to any other term fails here.
        Assert.Equal(handedOut.WithCards(dealt.Cards).ToJson(), dealt.ToJson());
    }

    [Fact]
    public void ARevengeIsOnTheAttackerAndOnlyOnce()
    {
        var defender = Player("device-defender");
        var attacker = Player("device-attacker");
        GiveWinningDeck(attacker);
        var (_, results) = Attack(attacker);
        Assert.Null(RawConnection.ErrorCode(Complete(attacker, results)));

        // Sends the same battle id whoever asks, so the three calls below differ in the caller and
        // in whether the revenge was already taken.
        JsonObject Revenge(RawConnection who) => who.Event("RevengeAttack", new JsonObject { ["data"] = new JsonObject { ["battleId"] = results.BattleId } });
        // The attacker cannot take revenge for their own raid, and the refused try does not use up
        // the defender's.
        Assert.Equal(ServiceErrorsBadData, RawConnection.ErrorCode(Revenge(attacker)));
        var revenge = Revenge(defender);
        Assert.Null(RawConnection.ErrorCode(revenge));
        Assert.Equal(attacker.Session.UserId, Script(revenge)["opponentProfile"]!["playerId"]!.GetValue<string>());
        Assert.Equal(OperationErrors.RevengeAttackAlreadyDone, RawConnection.ErrorCode(Revenge(defender)));
    }

    [Fact]
    public void ARefusedFortressIsNeverStored()
    {
        var player = Player("device-builder");
        var before = Profile(player.Event("SyncCompleteProfile"))["fortress"]!.ToJsonString();
        var layout = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "fortresses", "defaultFortress.json")))!.AsObject();
        var broken = layout.DeepClone().AsObject();
        // Still valid JSON with the right outer shape, but without rooms, so the refusal has to
        // come from checking the layout itself.
        broken["Rooms"] = new JsonArray();

        // Three kinds of failure: a layout that breaks the rules, text that does not parse, and
        // JSON whose root is an array instead of an object.
        foreach (var data in new[] { broken.ToJsonString(), "not json", "[]" })
        {
            Assert.Equal(ServiceErrorsBadData, RawConnection.ErrorCode(player.Event("SaveFortress", new JsonObject { ["description"] = "x", ["data"] = data })));
            Assert.Equal(before, Profile(player.Event("SyncCompleteProfile"))["fortress"]!.ToJsonString());
        }

        // The unmodified layout goes through the same event, which shows that the refusals above
        // were due to the data.
        var saved = player.Event("SaveFortress", new JsonObject { ["description"] = "mine", ["data"] = layout.ToJsonString() });
        Assert.Null(RawConnection.ErrorCode(saved));
        Assert.Equal("mine", Profile(saved)["fortress"]!["description"]!.GetValue<string>());
    }

    [Fact]
    public void AnOutpostAssaultsEndIsCheckedAndOnlyARealWinPaysTheOutpost()
    {
        var player = Player("device-raider");
        var fortress = Script(player.Event("JoinKingdomMap", new JsonObject { ["data"] = new JsonObject { ["mapId"] = -1 } }))["playerProfile"]!["kingdomMap"]!["fortressInfo"]!;
        // The hexes are generated here instead of being requested, so the seed and size must match
        // the map the player joined, or the chosen coordinates would not hold an outpost.
        var map = new Store.KingdomMapRow(1, Kingdom.KingdomMapService.DefaultSeed, 64, 64);
        // Takes the outpost closest to the player's fortress, which keeps the march short enough
        // for the hour allowed below. First throws if the map has no outpost.
        var (ox, oy) = Kingdom.KingdomMapService.GenerateHexes(map).Where(h => h.Document["outpost"] != null)
            .OrderBy(h => Kingdom.KingdomMapService.HexDistance(fortress["x"]!.GetValue<int>(), fortress["y"]!.GetValue<int>(), h.X, h.Y)).Select(h => (h.X, h.Y)).First();
        int[] cards = [10001, 10002, 10009, 20001];
        var sent = player.Event("SendRaidParty", new JsonObject { ["data"] = new JsonObject { ["cards"] = new JsonArray(cards.Select(c => (JsonNode)c).ToArray()), ["x"] = ox, ["y"] = oy } });
        Assert.Null(RawConnection.ErrorCode(sent));
        // The party travels by the fixture's clock, so the time is moved on first and the arrivals
        // are then delivered by hand. The assault needs the party at the outpost.
        fixture.Clock.UtcNow = ServiceFixture.Start.AddHours(1);
        fixture.Service.Kingdom.DeliverArrivals();
        var start = Script(player.Event("AssaultOutpost", new JsonObject { ["data"] = new JsonObject { ["raidPartyId"] = Script(sent)["raidParty"]!["id"]!.GetValue<string>() } }));

        var me = ReadProfile(Profile(player.Event("SyncCompleteProfile")));
        // Builds the terms from the service's seed and fortress and the player's own card levels
        // and counts. They must equal what the service replays, or even an honest result would be
        // refused.
        var terms = new AttackTerms
        {
            Seed = start["seed"]!.GetValue<int>(),
            FortressJson = JsonNode.Parse(start["outpost"]!["Fortress"]!["RawData"]!.GetValue<string>())!.ToJsonString(),
            Cards = cards.Select(id => me.GetPlayerCard(id)!).Select(c => new AttackCard(c.CardId, c.Level, c.Count)).ToList(),
        };
        var (results, battle) = ScriptedAttack.Fight(terms, ScriptedAttack.CardsOnObjective, me.PlayerId, "outpost", start["battleId"]!.GetValue<string>());
        Assert.True(battle.Started, string.Join("; ", battle.Errors));
        Assert.True(results.AttackerStars > results.DefenderStars, "the scripted assault wins");
        var gold = Profile(player.Event("SyncCompleteProfile"))["gold"]!.GetValue<int>();

        JsonObject Finish(IBackendCombatResults r) => player.Event("AssaultOutpostFinish", new JsonObject { ["battleResults"] = OnlineCommunicator.CombatResultsObject(r) });
        // Taken before the stars are lowered, because the object is changed in place and the true
        // result is still needed afterwards.
        var honest = OnlineCommunicator.SerializeCombatResults(results);
        // Claims one star fewer than was won: a result must match the replay exactly, even where
        // the change does not favour the player.
        results.AttackerStars -= 1;
        Assert.Equal(ServiceErrorsBadData, RawConnection.ErrorCode(Finish(results)));
        Assert.Equal(gold, Profile(player.Event("SyncCompleteProfile"))["gold"]!.GetValue<int>());

        var won = player.Event("AssaultOutpostFinish", new JsonObject { ["battleResults"] = JsonNode.Parse(honest) });
        Assert.Null(RawConnection.ErrorCode(won));
        Assert.True(Script(won)["kingdomGameVictoryPoints"]!.GetValue<int>() > 0);
        Assert.True(Profile(won)["gold"]!.GetValue<int>() > gold);
        // The finished assault cannot be reported twice. Here the repeat gets BAD_DATA, unlike
        // CombatComplete, which answers a repeat with ActionHasNoEffect.
        Assert.Equal(ServiceErrorsBadData, RawConnection.ErrorCode(player.Event("AssaultOutpostFinish", new JsonObject { ["battleResults"] = JsonNode.Parse(honest) })));
    }

    /// <summary>
    /// Each row holds an event name, its body and the expected error code. The words OTHER and SELF
    /// are replaced in the test, because the battle and player ids do not exist yet when the rows
    /// are built.
    /// </summary>
    public static TheoryData<string, string, string> HostileRequests => new()
    {
        { "CombatComplete", """{}""", ServiceErrorsBadData },
        { "CombatComplete", """{"battleResults":{"battleId":"made-up","turnCount":5}}""", ServiceErrorsBadData },
        { "CombatComplete", """{"battleResults":{"battleId":"OTHER","turnCount":5,"replayData":{"data":"QUJD"}}}""", ServiceErrorsBadData },
        { "CombatComplete", """{"battleResults":{"battleId":"OTHER","turnCount":5,"replayData":{"data":7}}}""", ServiceErrorsBadData },
        { "UpdateRaidParty", """{"raidDeck":{"deckIndex":0,"active":true,"cards":[99999]}}""", ServiceErrorsBadData },
        { "UpdateRaidParty", """{"raidDeck":{"deckIndex":9,"active":true,"cards":[10001]}}""", ServiceErrorsBadData },
        { "UpdateRaidParty", """{"raidDeck":{"deckIndex":0,"active":true,"cards":[10001,10001]}}""", ServiceErrorsBadData },
        { "UpdateRaidParty", """{"raidDeck":{"deckIndex":0,"active":true,"cards":[10001],"battleId":"OTHER"}}""", ServiceErrorsBadData },
        { "AddEmojiToBattleResults", """{"battleId":"OTHER","emojiId":2}""", ServiceErrorsBadData },
        { "AddEmojiToBattleResults", """{"battleId":"OTHER","emojiId":-1}""", ServiceErrorsBadData },
        { "LoadBattle", """{"id":"OTHER"}""", ServiceErrorsBadData },
        { "SaveReplay", """{"battleId":"OTHER","description":"x","data":"QUJD"}""", ServiceErrorsBadData },
        { "RevengeAttack", """{"data":{"battleId":"OTHER"}}""", ServiceErrorsBadData },
        { "LoadFortress", """{"id":"SELF"}""", ServiceErrorsBadData },
        { "GetAnyPlayerProfile", """{"id":"nobody"}""", "PLAYER_NOT_FOUND" },
        { "FindCampaignOpponent", """{"data":{"chapterId":-1,"levelId":1}}""", ServiceErrorsBadData },
        { "DefensiveCombatComplete", """{"data":{"challengeId":3,"portalIndex":0,"attackerStars":2,"defenderStars":1}}""", ServiceErrorsBadData },
        { "DefensiveCombatComplete", """{"data":{"challengeId":3,"portalIndex":0,"attackerStars":0,"defenderStars":3}}""", OperationErrors.NoChallengeAvailable },
    };

    /// <summary>Requests naming another player's open battle, cards not owned or numbers out of range change nothing.</summary>
    [Theory]
    [MemberData(nameof(HostileRequests))]
    public void HostileBattleRequestsAreRefusedAndChangeNothing(string key, string attributes, string code)
    {
        var other = Player("device-other");
        Player("device-defender");
        var otherBattle = Script(other.Event("FindOpponent", new JsonObject { ["params"] = new JsonObject() }))["battleId"]!.GetValue<string>();
        // Signs in after the other player's match was made, so this player cannot have been drawn
        // as its opponent and has no part in that battle.
        var player = Player("device-player");
        var before = Profile(player.Event("SyncCompleteProfile")).ToJsonString();
        var text = attributes.Replace("OTHER", otherBattle, StringComparison.Ordinal).Replace("SELF", player.Session.UserId!, StringComparison.Ordinal);

        var reply = player.Event(key, JsonNode.Parse(text)!.AsObject());

        Assert.Equal(code, RawConnection.ErrorCode(reply));
        Assert.Equal(before, Profile(player.Event("SyncCompleteProfile")).ToJsonString());
        // Looks at the other player's battle as well, since a request could leave the sender's
        // profile alone and still close or alter a battle that is not theirs.
        var open = fixture.Store.Run(tx => Store.IBattleStoreTransaction.Of(tx).FindBattle(otherBattle))!;
        Assert.Equal(Store.BattleRow.Open, open.State);
    }

    [Fact]
    public void ADefenderWhoSpentSinceTheMatchLosesOnlyWhatIsLeftAndTheAttackerNoMore()
    {
        var defender = Player("device-defender");
        var attacker = Player("device-attacker");
        GiveWinningDeck(attacker);
        // Read before the attack, so that the final difference is what the battle paid.
        var before = Profile(attacker.Event("SyncCompleteProfile"))["gold"]!.GetValue<int>();
        var (_, results) = Attack(attacker);
        // A precondition of the test: with 5 or less raided, the defender could pay in full and
        // the limit would not be exercised.
        Assert.True(results.DefenderStorageGoldRecovered > 5, "the battle raids more than the defender will have left");
        // Lowers the gold after the fight but before the report, so the amount in the results is
        // more than the defender now has.
        Assert.Null(RawConnection.ErrorCode(defender.Event("AdminUpdatePlayer", new JsonObject { ["data"] = new JsonObject { ["gold"] = 5 } })));

        var reply = Complete(attacker, results);

        Assert.Null(RawConnection.ErrorCode(reply));
        Assert.Equal(0, Profile(defender.Event("SyncCompleteProfile"))["gold"]!.GetValue<int>());
        // The defender's 5 gold is the ceiling: a replay that raided 200 takes those 5, leaves 0,
        // and may add no more than 5 to the attacker.
        Assert.InRange(Profile(reply)["gold"]!.GetValue<int>() - before, 0, 5);
    }
}
