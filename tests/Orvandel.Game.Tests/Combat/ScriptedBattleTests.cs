/*
 * Fights one headless battle from start to finish on the standard fortress and compares its final
 * results with what its events reported on the way. Listeners add up raided currency, removed room
 * hearts, created attacker spells and the latest stars, while a fixed loot source supplies the
 * amounts at stake. The battle has to be created first, because the script aims at an objective
 * taken from its simulation. After the run, the totals from the events must equal the figures in
 * the results. The listeners and the loot hook are shared through static members, so the test
 * takes them down again even when an assertion fails.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

/// <summary>A whole battle on the shipped fortress with a scripted attacker, from the first card to the result.</summary>
[Collection(FortressCollection.Name)]
public class ScriptedBattleTests
{
    /// <summary>
    /// Fixed amounts, so the loot does not depend on a stored player or on the contents of the
    /// fortress.
    /// </summary>
    sealed class Loot : ICombatLootSource
    {
        public int DefenderGold => 5000;

        public int DefenderCrystals => 300;

        public void GetPotentialLoot(out int unlimitedGold, out int unlimitedCrystals, out int limitedGold, out int limitedCrystals)
        {
            unlimitedGold = 5000;
            unlimitedCrystals = 300;
            limitedGold = 2500;
            limitedCrystals = 300;
        }

        public void GetFortressCapacity(out int gold, out int crystals)
        {
            gold = 8000;
            crystals = 400;
        }

        public bool TryGetHarvesterContents(int roomTypeId, int level, out CurrencyType currency, out int contents)
        {
            // Both out values are set for any room type; the return value alone tells whether the
            // room is a harvester and they count.
            currency = CurrencyType.Gold;
            contents = 120;
            return HarvesterProgressionDataFacade.Instance.IsHarvesterRoom(roomTypeId);
        }
    }

    [Fact]
    public void AScriptedBattleEndsWithStarsAndLootThatMatchItsEvents()
    {
        BattleFixture.LoadRules();
        var setup = BattleFixture.Standard(turns: 400);
        // Holds the three card ids the script plays validly; 99999 is left out, so playing it must
        // fail.
        setup.Cards = [20002, 20003, 20004, 20002, 20003, 20004];
        setup.ActionPointLimit = 1000;
        // 700 points pay for two cards at 300 each and leave 100, which makes the third play at 5
        // fail.
        setup.ActionPointInitialCount = 700;
        setup.ActionPointRate = 20;
        CombatVictoryConditionsHooks.Loot = () => new Loot();
        var gains = new Dictionary<CurrencyType, int>();
        var losses = new Dictionary<CurrencyType, int>();
        int heartsRemoved = 0;
        int spellsCast = 0;
        (float, float, float) lastStars = default;
        // Sums by currency over all raids, starting from zero, since one battle can raise the
        // event for several hearts.
        void OnRaided(Combatant heart, CurrencyType currency, int gain, int loss)
        {
            gains[currency] = gains.GetValueOrDefault(currency) + gain;
            losses[currency] = losses.GetValueOrDefault(currency) + loss;
        }

        void OnRemoved(Combatant c)
        {
            if (c.IsRoomHeart)
                heartsRemoved++;
        }

        void OnCreated(Combatant c)
        {
            if (c.Type == CombatantType.Spell && c.TeamId == Constants.AttackerTeamID)
                spellsCast++;
        }

        // Keeps only the latest values, because the results are compared with the stars as they
        // stood at the end.
        void OnStars(float a, float b, float c) => lastStars = (a, b, c);
        StorageRaidedEvent.AddListener(OnRaided);
        CombatEventsCombatantRemoved.AddListener(OnRemoved);
        CombatEventsCombatantCreated.AddListener(OnCreated);
        AttackerStarsUpdated.AddListener(OnStars);
        try
        {
            using var battle = HeadlessBattle.Create(setup);
            Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));
            // The target is read from the created simulation, so the script can only be filled in
            // after Create and must be set before RunToEnd.
            var objective = battle.Sim.CombatState!.DefenderTargetable.First(c => c.IsObjective);
            var at = new Int3(objective.Position.x, objective.Position.y, 8);
            setup.Script =
            [
                new(5, 20002, at), new(5, 20003, at), new(5, 20004, at), // 300 points each: the third finds too few left
                new(30, 99999, at), // not a card
                new(60, 20004, new Int3(-400, 8, 8)), // off the grid
                new(90, 20004, at),
            ];
            battle.RunToEnd();

            var result = battle.Result;
            var results = result.Results!;
            Assert.Empty(result.Errors);
            Assert.NotEqual(CombatOutcome.InProgress, result.Outcome);
            Assert.NotEqual(CombatCompleteCondition.Invalid, results.CompleteCondition);
            // Two casts at 5 and one at 90 succeed; the last also shows that enough points came
            // back after the failed play.
            Assert.Equal(3, spellsCast);
            // The unaffordable card, the unknown card and the point off the grid each count as one
            // failed play, yet leave the error list empty.
            Assert.Equal(3, result.FailedCardPlays);

            Assert.NotEmpty(results.RoomsDestroyed);
            Assert.Equal(heartsRemoved, results.RoomsDestroyed.Count);
            // A currency that was never raided has no entry and counts as 0, so the sum of storage
            // and harvester loot must then be 0 too.
            Assert.Equal(gains.GetValueOrDefault(CurrencyType.Gold), results.AttackerStorageGoldRecovered + results.AttackerHarvesterGoldRecovered);
            Assert.Equal(gains.GetValueOrDefault(CurrencyType.Crystals), results.AttackerStorageCrystalsRecovered + results.AttackerHarvesterCrystalsRecovered);
            Assert.Equal(losses.GetValueOrDefault(CurrencyType.Gold), results.DefenderStorageGoldRecovered + results.DefenderHarvesterGoldRecovered);
            var (s1, s2, s3) = lastStars;
            // The cast drops the fraction of the sum: parts of 1, 0.5 and 0 would give one whole
            // star.
            Assert.Equal((int)(s1 + s2 + s3), results.AttackerStars);
            Assert.Equal(results.CompleteCondition == CombatCompleteCondition.ObjectivesDestroyed, results.AttackerStar3);
            Assert.Equal(result.Turns, results.TurnCount);
        }
        finally
        {
            // The battle is already disposed here, as its using scope ends with the try block. A
            // listener left behind would go on counting in later battles.
            StorageRaidedEvent.RemoveListener(OnRaided);
            CombatEventsCombatantRemoved.RemoveListener(OnRemoved);
            CombatEventsCombatantCreated.RemoveListener(OnCreated);
            AttackerStarsUpdated.RemoveListener(OnStars);
            CombatVictoryConditionsHooks.Reset();
        }
    }
}
