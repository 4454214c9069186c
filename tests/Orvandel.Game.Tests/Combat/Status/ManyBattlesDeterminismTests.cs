using System.Security.Cryptography;
using System.Text;
using BrenkCommon.Client.RulesDataSets;
using CsCheck;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Combat.Status;

/// <summary>
/// Battles over every shipped fortress with decks drawn from the shipped characters, random seeds and random card
/// plays (spells and hero abilities), each fought twice: the two runs must agree on every digest and on the final
/// state. Turn limits are short so that the whole sample of 200 stays quick (about 30 ms a battle in a Debug build),
/// and the battles are fought several at once.
/// </summary>
/// <remarks>Each battle is fought in a world of its own, so the class runs beside the others.</remarks>
[StartEarly]
public class ManyBattlesDeterminismTests
{
    const int Battles = 200;
    const int TurnLimit = 15;

    // Battles fought at once: enough to cut the wall time several-fold, few enough to leave cores to the tests
    // running beside this one.
    static readonly int Threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    public sealed record Battle(string Fortress, int Seed, HeadlessDeckEntry[] Deck, int[] Cards, ScriptedCardPlay[] Plays)
    {
        public override string ToString() =>
            $"{Fortress} seed {Seed} deck [{string.Join(" ", Deck.Select(d => $"{d.CharacterId}x{d.Count}"))}] cards [{string.Join(" ", Cards)}] plays [{string.Join(" ", Plays.Select(p => $"{p.Tick}:{p.CardId}@{p.Position.x},{p.Position.y}"))}]";
    }

    // The heights of the shipped portals' floors, and two that are rarely playable.
    static readonly int[] Floors = [8, 56, 76, 8, 56, 76, 0, 200];

    internal static string FortressDir => Path.Combine(AppContext.BaseDirectory, "data", "fortresses");

    internal static Gen<Battle> Generator(string[] fortresses, int[] characters, int[] cards) =>
        Gen.Select(
            Gen.Int[0, fortresses.Length - 1],
            Gen.Int,
            Gen.Select(Gen.Int[0, characters.Length - 1], Gen.Int[1, 6]).Array[1, 5],
            Gen.Int[0, cards.Length - 1].Array[0, 4],
            // Plays on a floor a portal stands on (where there is something to hit), now and then anywhere at all.
            Gen.Select(Gen.Int[1, TurnLimit], Gen.Int[0, 3], Gen.Int[0, 130], Gen.Int[0, 7]).Array[0, 8],
            (fortress, seed, deck, cardPicks, plays) =>
            {
                var chosen = cardPicks.Select(i => cards[i]).Distinct().ToArray();
                var script = chosen.Length == 0
                    ? []
                    : plays.Select(p => new ScriptedCardPlay(p.Item1, chosen[p.Item2 % chosen.Length], new Int3(p.Item3 * 4, Floors[p.Item4], 4))).OrderBy(p => p.Tick).ToArray();
                return new Battle(fortresses[fortress], seed, deck.Select(d => new HeadlessDeckEntry(characters[d.Item1], 1, d.Item2)).ToArray(), chosen, script);
            });

    internal static HeadlessBattleSetup Setup(Battle b) => new()
    {
        FortressJson = File.ReadAllText(Path.Combine(FortressDir, b.Fortress)),
        Seed = b.Seed,
        Deck = b.Deck,
        TurnLimit = TurnLimit,
        Cards = b.Cards,
        HandSize = GameTuningDataFacade.Instance.GetIntValue("combatDeckHandSize"),
        ActionPointLimit = GameTuningDataFacade.Instance.GetIntValue("actionPointLimit"),
        ActionPointInitialCount = GameTuningDataFacade.Instance.GetIntValue("actionPointInitialCount"),
        ActionPointRate = GameTuningDataFacade.Instance.GetIntValue("actionPointCollectionRateBase"),
        Script = b.Plays,
    };

    internal static string Fingerprint(HeadlessBattleResult r) =>
        r.DigestLines() + string.Join("|", r.Errors) + "|" + Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(r.FinalState)));

    [Fact]
    public void EveryShippedFortressAndDeckFoughtTwiceGivesTheSameDigestsEveryTime()
    {
        using var rules = BattleFixture.ShippedRulesCopy();
        var fortresses = Directory.GetFiles(FortressDir, "*.json").Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray();
        var characters = CharacterSimDataFacade.Instance.RowsForCheck.Select(r => r.characterid).ToArray();
        var cards = CardSimDataFacade.Instance.RowsForCheck
            .Where(r => (CardType)r.targettype is CardType.Spell or CardType.Ability).Select(r => r.cardid).ToArray();
        Assert.True(fortresses.Length > 1 && characters.Length > 1 && cards.Length > 1);

        // The battles are fought several at once: each in a world of its own, so the two runs of one must agree
        // whatever the others beside them do. Each run enters the rules copy itself, on whichever thread runs it.
        int started = 0, played = 0, landed = 0;
        Generator(fortresses, characters, cards).Sample(battle =>
        {
            using var copy = BattleFixture.ShippedRulesCopy();
            var first = BattleInstance.Run(Setup(battle));
            var second = BattleInstance.Run(Setup(battle));
            Assert.Equal(Fingerprint(first), Fingerprint(second));
            if (first.Started)
            {
                Interlocked.Increment(ref started);
                Interlocked.Add(ref played, battle.Plays.Length);
                Interlocked.Add(ref landed, Math.Max(0, battle.Plays.Length - first.FailedCardPlays));
            }
        }, iter: Battles, threads: Threads, print: b => b.ToString());

        // Most of them really fight, and card plays land (about one in eight: the rest find no action points, no
        // hero of theirs or no playable point).
        Assert.True(started > Battles / 2, $"only {started} of {Battles} battles started");
        Assert.True(landed > 0, $"none of {played} card plays landed");
    }
}
