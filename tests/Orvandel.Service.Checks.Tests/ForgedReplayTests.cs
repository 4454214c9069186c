/*
 * Adds one illegal action record to a scripted attack, uploads the recorded battle and expects the
 * service to refuse it, then sends an honest battle under the same terms and expects it to be
 * paid. Each theory row supplies a deck, a factory for the forging step and a fragment of the
 * expected reason. SetDeck comes before FindBattle, which derives the attack terms; FightForged
 * plays them with the extra record, and Complete uploads the results. Profiles are compared as
 * JSON text before and after each refusal. Simulation and replay recording use static state, so
 * the constructor and Dispose reset it around each case.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using System.Text.Json.Nodes;
using XnaGeometry;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Service.Tests;

/// <summary>
/// Results whose replays the simulation itself recorded (so every digest is the battle's own) over actions no client
/// could make, results of battles never fought and replays of other battles: each refused with its reason and
/// nothing paid, while the honest battle of the same deck is accepted.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class ForgedReplayTests : IDisposable
{
    const string BadData = "BAD_DATA";
    /// <summary>
    /// The simulation's actions name the spell, while decks and hands name the card, so a forged
    /// play carries 6001 and the deck holds 20001. Refusal messages quote both.
    /// </summary>
    const int Spell = 6001;
    const int SpellCard = 20001;
    const int HeroAbility = 5112;

    /// <summary>
    /// The spell card appears exactly once, which the case of two plays of one card depends on.
    /// </summary>
    static readonly int[] Deck = [10001, 10002, 10009, SpellCard, 30001];
    /// <summary>
    /// The same deck without card 10001, so that no hero of the squad owns the ability the forged
    /// action names.
    /// </summary>
    static readonly int[] DeckWithoutTheAbilitysHero = [10002, 10009, SpellCard, 30001];

    /// <summary>
    /// The test framework builds a new instance for each case, so device names can be reused
    /// without meeting profiles from another case. As a field initializer this runs before the
    /// constructor's reset.
    /// </summary>
    readonly ServiceFixture fixture = new(admin: true);

    public ForgedReplayTests()
    {
        // The reset comes before the rules are loaded, so that each case sets up its rules after
        // leftovers of an earlier battle are dropped.
        ProcessState.Reset();
        BattleCheck.LoadBuiltInRules();
    }

    public void Dispose()
    {
        ProcessState.Reset();
        fixture.Dispose();
    }

    /// <summary>Queues a forged record for the coming tick of the battle when it is time; true when it did.</summary>
    public delegate bool Forge(HeadlessBattle battle, int tick);

    /// <summary>
    /// Fires only when the coming tick equals the given one: At(3, ...) declines while the
    /// simulation's turn is 0 or 1 and fills a record when the turn is 2. A battle that ends
    /// earlier never fires it, and FightForged then fails its assertion.
    /// </summary>
    static Forge At(int tick, Action<CombatExternalAction> fill) => (battle, coming) =>
    {
        if (coming != tick)
            return false;
        Assert.True(battle.Sim.ExternalActions!.GetNewAction(out var action));
        fill(action);
        return true;
    };

    /// <summary>Once, at the first tick after <paramref name="after"/> where <paramref name="when"/> holds.</summary>
    static Forge Once(int after, Func<HeadlessBattle, bool> when, Action<CombatExternalAction> fill)
    {
        // The flag lives in the closure, so a Forge made here serves one battle only. This is why
        // the theory data holds factories and not ready delegates.
        bool done = false;
        return (battle, coming) =>
        {
            // The tick named by after is itself excluded: with 5, the first tick that can fire is
            // 6. The condition is asked last, so it does not look at the battle before then.
            if (done || coming <= after || !when(battle))
                return false;
            done = true;
            Assert.True(battle.Sim.ExternalActions!.GetNewAction(out var action));
            fill(action);
            return true;
        };
    }

    /// <summary>
    /// Returns a filler and not an action, because the record belongs to the simulation's queue and
    /// exists only once GetNewAction hands it out. A case may run this filler and then overwrite a
    /// single field, as the spell 6002 case does.
    /// </summary>
    static Action<CombatExternalAction> SpellAt(int level, Int3 at) => a =>
    {
        a.Type = CombatExternalActionType.ActivateSpellCard;
        a.UserData0 = Spell;
        a.UserData1 = level;
        a.Position = at;
    };

    static Action<CombatExternalAction> Ability(int heroId) => a =>
    {
        a.Type = CombatExternalActionType.ActivateAbilityCard;
        a.UserData0 = heroId;
        // The key packs the ability's index, not its id, together with level 1. It is computed
        // when the filler runs, during the battle, so building the theory data does not touch the
        // ability tables.
        a.UserData1 = CombatAbilityManager.AbilityKey(AbilitySimDataFacade.Instance.GetIndexOfAbilityID(HeroAbility), 1);
        a.Position = new Int3(40, 8, 8);
    };

    /// <summary>
    /// A position the battlefield contains, so that a case forging the level, card or cost is not
    /// refused for its place instead.
    /// </summary>
    static readonly Int3 Inside = new(40, 8, 8);

    /// <summary>
    /// Follows spell id to spell index, to basic ability id, to ability index, to cost. The case of
    /// too few points waits until the attacker holds less than this.
    /// </summary>
    static int SpellCost()
    {
        var spells = SpellDataFacade.Instance;
        var abilities = AbilitySimDataFacade.Instance;
        return abilities.GetAbilityActionPointCost(abilities.GetIndexOfAbilityID(spells.GetBasicAbilityID(spells.IndexFromID(Spell), true)));
    }

    static int Points(HeadlessBattle battle) => battle.Sim.CombatState!.ActionPoints;

    /// <summary>
    /// Gives -1 while no attacking combatant has the ability, so the condition HeroId(b) &gt; 0
    /// waits until the hero has entered the battle. Only then does hero 9999 fail for being absent
    /// rather than for the ability having no owner.
    /// </summary>
    static int HeroId(HeadlessBattle battle) => CombatUtilities.AttackingCombatantFromAbilityID(HeroAbility)?.Id ?? -1;

    /// <summary>
    /// The last value is matched as a fragment, so a row can leave out numbers that depend on the
    /// rules or the battle, such as a spell's highest level or the points held. Every row must be
    /// legal in all respects but one, or another check may answer first with a different reason.
    /// </summary>
    public static TheoryData<string, int[], Func<Forge>, string> Forgeries => new()
    {
        { "a spell above the owned level", Deck, () => At(3, SpellAt(2, Inside)), $"spell {Spell} is played at level 2; the attacker owns card {SpellCard} at level 1" },
        { "a spell at the highest level a number holds", Deck, () => At(3, SpellAt(int.MaxValue, Inside)), $"spell {Spell} is played at level {int.MaxValue}, outside its levels 1 to" },
        { "a card not in the deck", Deck, () => At(3, a => { SpellAt(1, Inside)(a); a.UserData0 = 6002; }), "spell 6002 is not a card of the attacker's deck" },
        { "an ability of a hero not in the squad", DeckWithoutTheAbilitysHero, () => At(3, Ability(1)), $"ability {HeroAbility} belongs to no hero of the raid party" },
        {
            "a challenge-defence action in an attack", Deck, () => At(3, a =>
            {
                a.Type = CombatExternalActionType.StartDefenseAtPortal;
                a.UserData0 = 0;
                a.UserData1 = 0;
            }),
            "a challenge defence's attackers sent in an attack"
        },
        { "more points than the attacker holds", Deck, () => Once(5, b => Points(b) < SpellCost(), SpellAt(1, Inside)), "action points; the attacker holds" },
        { "a position off the battlefield", Deck, () => At(3, SpellAt(1, new Int3(30000, 8, 8))), "off the battlefield" },
        { "a target that does not exist", Deck, () => Once(1, b => HeroId(b) > 0, Ability(9999)), $"hero 9999 that plays ability {HeroAbility} is not in the battle" },
        // The scripted attacker plays the spell card at tick 5; the forged copy goes in first, so the honest one is the
        // second play of the one card the hand holds.
        { "two plays of one card where the deck holds one", Deck, () => At(5, SpellAt(1, Inside)), $"card {SpellCard} is not in the hand" },
        {
            "the raid party sent twice", Deck, () => At(40, a =>
            {
                // By tick 40 the script has already sent the raid party, so this record is the
                // second sending.
                a.Type = CombatExternalActionType.SpawnSquadAtPortal;
                a.UserData0 = 0;
            }),
            "the raid party is sent a second time"
        },
    };

    RawConnection Player(string device)
    {
        var connection = fixture.SignedIn(device);
        return connection;
    }

    static JsonObject Profile(JsonObject reply) => reply["scriptData"]!["playerProfile"]!.AsObject();

    static JsonObject Script(JsonObject reply) => reply["scriptData"]!.AsObject();

    /// <summary>
    /// Null when the reply carries no error, so it can also serve as the failure text of an
    /// assertion that expects acceptance.
    /// </summary>
    static string? Message(JsonObject reply) => reply["error"]?["Brenk"]?["message"]?.GetValue<string>();

    /// <summary>
    /// Call this before FindBattle: the terms are reckoned from the profile read there, and a later
    /// deck change would not be in them.
    /// </summary>
    static void SetDeck(RawConnection player, int[] deck) =>
        Assert.Null(RawConnection.ErrorCode(player.Event("UpdateRaidParty", new JsonObject
        {
            ["raidDeck"] = new JsonObject { ["deckIndex"] = 0, ["active"] = true, ["cards"] = new JsonArray([.. deck.Select(c => (JsonNode)c)]) },
        })));

    static PlayerProfile ReadProfile(JsonObject json) => ScriptedAttack.ReadProfile(json);

    /// <summary>A battle handed out to the attacker: its id and terms as the client reckons them.</summary>
    static (string BattleId, AttackTerms Terms, string AttackerId, string DefenderId) FindBattle(RawConnection attacker, bool campaign = false)
    {
        // The two requests wrap their arguments differently: the campaign one under "data" with
        // chapter and level, matchmaking under an empty "params".
        var found = campaign
            ? attacker.Event("FindCampaignOpponent", new JsonObject { ["data"] = new JsonObject { ["chapterId"] = 1, ["levelId"] = 1 } })
            : attacker.Event("FindOpponent", new JsonObject { ["params"] = new JsonObject() });
        Assert.Null(RawConnection.ErrorCode(found));
        // The attacker's profile is read after the battle is handed out, so the terms rest on the
        // deck and balances stored at that point. The seed comes from the reply itself.
        var me = ReadProfile(Profile(attacker.Event("SyncCompleteProfile")));
        var opponent = ReadProfile(Script(found)["opponentProfile"]!.AsObject());
        var terms = ScriptedAttack.TermsFor(Script(found)["seed"]!.GetValue<int>(), me, opponent);
        return (Script(found)["battleId"]!.GetValue<string>(), terms, me.PlayerId!, opponent.PlayerId!);
    }

    /// <summary>
    /// The standard scripted attack fought with the forged records added, by a client without the action check: the
    /// simulation executes them and records their digests, so the replay departs from nothing.
    /// </summary>
    static (BackendCombatResults Results, int ForgedTick) FightForged(AttackTerms terms, Forge forge, string attackerId, string defenderId, string battleId)
    {
        var setup = terms.ToSetup();
        // Without this the client's own action check would stop the forged record, and the battle
        // would end with a RefusedAction instead of a replay to upload.
        setup.ActionTerms = null;
        setup.RecordReplay = true;
        setup.SquadPortal = 0;
        HeadlessBattleResult result;
        byte[] buffer;
        int forgedTick = 0;
        try
        {
            using (var battle = HeadlessBattle.Create(setup))
            {
                Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));
                // The script needs the live battle, so it can be attached only after Create and
                // must be in place before the first Step.
                setup.Script = ScriptedAttack.CardsOnObjective(battle, setup.Cards);
                while (true)
                {
                    // Asked between turns only, and before Step, so the forged record enters the
                    // queue ahead of whatever the script plays in that tick. With the turn at 2
                    // the question is about tick 3, and 3 is what the refusal must name. Once
                    // forgedTick is set no further record is forged.
                    if (!battle.Sim.ProcessingTurn && forgedTick == 0 && forge(battle, battle.Sim.Turn + 1))
                        forgedTick = battle.Sim.Turn + 1;
                    if (!battle.Step())
                        break;
                }

                battle.Finish();
                result = battle.Result;
            }

            // The recording is static and outlives the battle, so it is serialized after the
            // battle is finished and disposed.
            buffer = CombatReplaySerialization.SerializeToBytes();
        }
        finally
        {
            // Runs on failure too; a recording left behind would otherwise still be there when the
            // next battle starts.
            CombatReplaySerialization.Clear();
        }

        // A forgery that never fired would leave an honest replay, and the test would then be
        // judging the wrong thing.
        Assert.NotEqual(0, forgedTick);
        Assert.Null(result.RefusedAction);
        return (ScriptedAttack.ResultsOf(result, buffer, terms, attackerId, defenderId, battleId), forgedTick);
    }

    static JsonObject Complete(RawConnection attacker, IBackendCombatResults results) =>
        attacker.Event("CombatComplete", new JsonObject { ["battleResults"] = OnlineCommunicator.CombatResultsObject(results) });

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void AReplayOfAnActionNoClientCouldMakeIsRefusedWithItsTickAndReasonAndPaysNothing(string name, int[] deck, Func<Forge> forge, string reason)
    {
        var defender = Player("device-defender");
        var attacker = Player("device-attacker");
        SetDeck(attacker, deck);
        var (battleId, terms, attackerId, defenderId) = FindBattle(attacker);
        // The defender signed in first so that matchmaking has this player to offer; the
        // unchanged-profile check below means nothing if someone else was attacked.
        Assert.Equal(defender.Session.UserId, defenderId);
        // Both snapshots are taken after the battle is handed out, so the upload is the only thing
        // between them and the later comparison.
        var before = Profile(attacker.Event("SyncCompleteProfile")).ToJsonString();
        var defenderBefore = Profile(defender.Event("SyncCompleteProfile")).ToJsonString();

        var (forged, tick) = FightForged(terms, forge(), attackerId, defenderId, battleId);
        var reply = Complete(attacker, forged);

        Assert.Equal(BadData, RawConnection.ErrorCode(reply));
        Assert.True(Message(reply)!.Contains($"the replay's action at tick {tick} is refused: "), Message(reply));
        Assert.Contains(reason, Message(reply));
        Assert.Equal(before, Profile(attacker.Event("SyncCompleteProfile")).ToJsonString());
        Assert.Equal(defenderBefore, Profile(defender.Event("SyncCompleteProfile")).ToJsonString());

        // The honest battle of the same deck, on the battle still open, is accepted and pays its loot.
        var (honest, fought) = ScriptedAttack.Fight(terms, ScriptedAttack.CardsOnObjective, attackerId, defenderId, battleId);
        Assert.True(fought.Started, name);
        var accepted = Complete(attacker, honest);
        Assert.True(RawConnection.ErrorCode(accepted) == null, Message(accepted));
        // The refused upload left the profile as it was, so the earlier snapshot is still the
        // starting balance. With 500 gold before, 30 from storage and 20 from harvesters, the
        // reply must show 550.
        Assert.Equal(JsonNode.Parse(before)!["gold"]!.GetValue<int>() + honest.AttackerStorageGoldRecovered + honest.AttackerHarvesterGoldRecovered,
            Profile(accepted)["gold"]!.GetValue<int>());
    }

    [Fact]
    public void TwentyResultsWithoutTurnsLeaveTheDefendersMedalsAsTheyWere()
    {
        var defender = Player("device-defender");
        var attacker = Player("device-attacker");
        int medals = Profile(defender.Event("SyncCompleteProfile"))["medals"]!.GetValue<int>();

        // Each claim names a battle of its own, and repetition makes small gains visible: one
        // medal per claim would show as a difference of twenty.
        for (int i = 0; i < 20; i++)
        {
            var (battleId, _, attackerId, defenderId) = FindBattle(attacker);
            Assert.Equal(defender.Session.UserId, defenderId);
            // The claim carries a star for the defender but no replay and no turn count. The
            // service answers it without an error, so the medals are what show that it had no
            // effect.
            var claim = new BackendCombatResults { AttackerPlayerId = attackerId, DefenderPlayerId = defenderId, BattleId = battleId, DefenderStars = 1 };
            Assert.Null(RawConnection.ErrorCode(Complete(attacker, claim)));
        }

        Assert.Equal(medals, Profile(defender.Event("SyncCompleteProfile"))["medals"]!.GetValue<int>());
    }

    [Fact]
    public void AnotherPlayersReplayOfTheSameFortressAndDeckIsRefusedForOnesOwnBattle()
    {
        var first = Player("device-first");
        var second = Player("device-second");
        SetDeck(first, Deck);
        SetDeck(second, Deck);
        var (firstBattle, firstTerms, firstId, defenderId) = FindBattle(first, campaign: true);
        var (secondBattle, secondTerms, secondId, _) = FindBattle(second, campaign: true);
        // With equal fortresses and equal decks, neither can tell the two battles apart; the
        // refusals below have to come from the binding.
        Assert.Equal(firstTerms.FortressJson, secondTerms.FortressJson);
        var (firstResults, _) = ScriptedAttack.Fight(firstTerms, ScriptedAttack.CardsOnObjective, firstId, defenderId, firstBattle);
        var before = Profile(second.Event("SyncCompleteProfile")).ToJsonString();

        // The first player's upload, claimed for the second player's battle, and the same recording bound to it
        // under the first battle's seed: both refused.
        firstResults.AttackerPlayerId = secondId;
        firstResults.BattleId = secondBattle;
        var reply = Complete(second, firstResults);
        Assert.Equal(BadData, RawConnection.ErrorCode(reply));
        Assert.Contains("bound to another battle", Message(reply));
        var contents = ReplayUpload.Read(firstResults.ReplayData!.Data, out _)!;
        // The recording is the BufferLength bytes after the header. It is wrapped again with the
        // second battle's id but the first battle's seed, so a check of the id alone would let it
        // through.
        var rebound = ReplayUpload.Write(contents.Bytes.AsSpan(ReplayUpload.HeaderSize, contents.BufferLength).ToArray(), firstTerms.FortressJson,
            new ReplayBinding(secondBattle, firstTerms.Seed));
        firstResults.ReplayData = new BackendReplayData(firstResults.ReplayData.Description, rebound);
        Assert.Contains("bound to another battle", Message(Complete(second, firstResults)));
        Assert.Equal(before, Profile(second.Event("SyncCompleteProfile")).ToJsonString());

        // Fought under the second player's own terms and accepted, which shows that both refusals
        // left the battle open.
        var (secondResults, _) = ScriptedAttack.Fight(secondTerms, ScriptedAttack.CardsOnObjective, secondId, defenderId, secondBattle);
        Assert.Null(RawConnection.ErrorCode(Complete(second, secondResults)));
    }
}
