using Orvandel.Game.Tests.Fortress;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

/// <summary>
/// The raid party's stored kingdom health where the battle applies it: in a kingdom attack each hero the terms name
/// enters with that share of its maximum health (at least 1) and its starting-health notice; a hero they do not name,
/// and every hero of a battle outside a kingdom attack, enters at full health without one.
/// </summary>
public sealed class KingdomHeroHealthBattleTests : IDisposable
{
    readonly OwnWorld world = new();

    public KingdomHeroHealthBattleTests() => BattleFixture.LoadRules();

    public void Dispose()
    {
        CombatReplaySerialization.Clear();
        world.Dispose();
    }

    public static TheoryData<string, int, AttackHeroHealth[], int?, int?> Cases => new()
    {
        // name, kingdom attack type, stored health, percent 10001 and 10002 enter with (null: full, no notice)
        { "a fortress assault", (int)KingdomAttackType.Fortress, [new(10001, 40)], 40, null },
        { "both heroes hurt", (int)KingdomAttackType.Fortress, [new(10002, 75), new(10001, 5)], 5, 75 },
        { "a hero at no health", (int)KingdomAttackType.Fortress, [new(10001, 0)], 0, null },
        { "an attack outside the kingdoms", BattleInputs.NoKingdomAttack, [new(10001, 40)], null, null },
        { "terms without health", (int)KingdomAttackType.Fortress, [], null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void HeroesEnterWithTheTermsStoredHealthOnlyInAKingdomAttack(string name, int attackType, AttackHeroHealth[] stored, int? first, int? second)
    {
        var terms = new AttackTerms
        {
            Seed = 77,
            FortressJson = BattleFixture.DefaultFortress,
            Cards = [new(10001, 1, 1), new(10002, 1, 1), new(20002, 1, 1)],
            InKingdoms = attackType != BattleInputs.NoKingdomAttack,
            KingdomAttackType = attackType,
            HeroHealth = stored,
        };
        var read = AttackTerms.FromJson(terms.ToJson(), out var problem);
        Assert.True(read != null, problem);
        var setup = read!.ToSetup();
        setup.SquadPortal = 0;

        var heroes = new Dictionary<int, Combatant>();
        var notices = new Dictionary<int, int>();
        void OnHero(Combatant combatant, int cardId) => heroes[cardId] = combatant;
        void OnStarting(Combatant combatant, int delta) => notices[combatant.Id] = delta;
        CombatEventsHeroCombatantCreated.AddListener(OnHero);
        CombatEventsChangeCombatantStartingHealth.AddListener(OnStarting);
        try
        {
            using var battle = HeadlessBattle.Create(setup);
            Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));
            while (heroes.Count < 2 && battle.Step())
            {
            }

            foreach (var (cardId, percent) in new[] { (10001, first), (10002, second) })
            {
                var hero = heroes[cardId];
                var max = hero.CombatStats.MaxHealth;
                var expected = percent is { } p ? Math.Max(1, max * p / 100) : max;
                Assert.True(expected == hero.CombatStats.Health, $"{name}: hero {cardId} has {hero.CombatStats.Health} of {max}, not {expected}");
                int? notice = notices.TryGetValue(hero.Id, out var delta) ? delta : null;
                Assert.Equal(percent == null ? null : expected - max, notice);
            }
        }
        finally
        {
            CombatEventsHeroCombatantCreated.RemoveListener(OnHero);
            CombatEventsChangeCombatantStartingHealth.RemoveListener(OnStarting);
        }
    }
}
