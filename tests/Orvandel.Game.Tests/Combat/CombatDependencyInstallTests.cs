/*
 * Checks the answers that CombatDependencyInstall.Install puts behind the victory condition hooks:
 * whether a replay is invalidated, which battle is being avenged and what loot the players offer.
 * The constructor installs them before each test. They answer from the metadata and player
 * instances present when asked, so each test arranges those first and then opens a simulation or
 * calls a hook directly.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Fortress;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Combat;

/// <summary>What the flow installs for the battle: the metadata, campaign and revenge questions and the loot.</summary>
[Collection(FortressCollection.Name)]
public sealed class CombatDependencyInstallTests : IDisposable
{
    sealed class Battle(int chapter, int level, string revenge) : CombatMetadataComponent.IDataProvider
    {
        public bool IsAttackMode => true;
        public bool IsReplay => false;
        public bool SkipMulligan { get; set; }
        public int CampaignChapterIndex => chapter;
        public int CampaignLevelIndex => level;
        public int DefenseIndex => 0;
        public int SelectedPortal => 0;
        public string RevengeBattleId => revenge;
    }

    readonly CombatMetadataComponent metadata = new();

    public CombatDependencyInstallTests() => CombatDependencyInstall.Install();

    public void Dispose()
    {
        // Also runs when Create was never called, as in the theory's first case.
        metadata.Destroy();
        CombatVictoryConditionsHooks.Reset();
        CombatDependencyHooks.Reset();
    }

    /// <summary>
    /// Zero is a valid chapter index, so (0, 2) is a campaign battle, while (1, -1) has a chapter
    /// but no level and is not.
    /// </summary>
    [Theory]
    [InlineData(false, -1, -1, true)]  // no metadata: the replay is never offered
    [InlineData(true, -1, -1, false)]
    [InlineData(true, 0, 2, true)]     // a campaign battle always invalidates its replay
    [InlineData(true, 1, -1, false)]
    public void ACampaignBattleOrOneWithoutMetadataInvalidatesItsReplay(bool withMetadata, int chapter, int level, bool invalidated)
    {
        if (withMetadata)
        {
            // The component object exists in every case; leaving out Create is what makes a battle
            // one without metadata.
            metadata.Create();
            metadata.SetDataProvider(new Battle(chapter, level, ""));
        }

        using var bare = new BareSim(new CombatConfig { VictoryConditions = true, TurnLimit = 10 });

        Assert.Equal(invalidated, bare.Sim.VictoryConditions!.CombatResults.ReplayInvalidated);
    }

    [Fact]
    public void TheRevengeIdAndTheLootComeFromTheBattleAndItsPlayers()
    {
        metadata.Create();
        metadata.SetDataProvider(new Battle(-1, -1, "battle-7"));
        Assert.Equal("battle-7", CombatVictoryConditionsHooks.RevengeBattleId!());

        // Without both players there is nothing to raid.
        DefendingPlayer.SetInstance(null);
        Assert.Null(CombatVictoryConditionsHooks.Loot!());
        var defender = new DefendingPlayer { Profile = new PlayerProfile { Gold = -5, Crystals = 40 } };
        DefendingPlayer.SetInstance(defender);
        AttackingPlayer.SetInstance(new DefendingPlayer { Profile = new PlayerProfile() });
        try
        {
            var loot = Assert.IsType<ProfileLootSource>(CombatVictoryConditionsHooks.Loot!());
            // The defender's gold of -5 comes out as 0, while the 40 crystals pass unchanged.
            Assert.Equal((0, 40), (loot.DefenderGold, loot.DefenderCrystals));
        }
        finally
        {
            // The player instances are static and would outlast the test, so they are cleared even
            // when an assertion fails.
            DefendingPlayer.SetInstance(null);
            AttackingPlayer.SetInstance(null);
        }
    }
}
