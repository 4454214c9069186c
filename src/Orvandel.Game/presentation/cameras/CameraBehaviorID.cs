using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// The ids the camera behaviours are kept under. Each names one behaviour on the controller object; the battle ids
/// (<see cref="Combat"/>, <see cref="Follow"/>, <see cref="Strategy"/>) depend on the kind of kingdom battle running.
/// </summary>
public static class CameraBehaviorID
{
    static CameraBehaviorID() => BrenkCommon.Core.ProcessState.Register(Reset);

    public const string Default = "Default";
    public const string GenericCombat = "GenericCombat";
    public const string CrystalCavesCombat = "CrystalCavesCombat";
    public const string GateKeeperCombat = "GateKeeperCombat";
    public const string GenericFollow = "GenericFollow";
    public const string CrystalCavesFollow = "CrystalCavesFollow";
    public const string GateKeeperFollow = "GateKeeperFollow";
    public const string GenericStrategy = "GenericStrategy";
    public const string CrystalCavesStrategy = "CrystalCavesStrategy";
    public const string CampsiteStrategy = "CampsiteStrategy";
    public const string GateKeeperStrategy = "GateKeeperStrategy";
    public const string FrontEnd = "FrontEnd";
    public const string BuildMode = "BuildMode";
    public const string CampaignMap = "CampaignMap";
    public const string Kingdoms = "Kingdoms";
    public const string KingdomsInventory = "KingdomsInventory";
    public const string AnimatedCamera = "AnimatedCamera";

    /// <summary>The fortress view's pan-and-zoom camera (the player's own fortress).</summary>
    public const string Fortress = FrontEnd;

    /// <summary>The animator state hash of the gatekeeper battle's opening flight.</summary>
    public static readonly int GateKeeperIntro = Animator.StringToHash("GateKeeperIntro");

    /// <summary>The animator state hash of the gatekeeper battle's closing flight.</summary>
    public static readonly int GateKeeperEnd = Animator.StringToHash("GateKeeperEnd");

    /// <summary>The kind of kingdom battle running, or null outside the kingdom map (tests replace it).</summary>
    public static Func<KingdomAttackType?> CurrentKingdomAttack { get; set; } = KingdomAttackFromContainer;

    static KingdomAttackType? KingdomAttackFromContainer() =>
        KingdomsStateContainer.Instance is { IsInKingdoms: true } kingdoms ? kingdoms.AttackType : null;

    public static bool InCampsite => CurrentKingdomAttack() == KingdomAttackType.Camp;

    public static bool InCrystalCaves => CurrentKingdomAttack() == KingdomAttackType.CrystalCave;

    public static bool InGateKeeper => CurrentKingdomAttack() == KingdomAttackType.GateKeeper;

    public static string Combat => InCrystalCaves ? CrystalCavesCombat : InGateKeeper ? GateKeeperCombat : GenericCombat;

    public static string Follow => InCrystalCaves ? CrystalCavesFollow : InGateKeeper ? GateKeeperFollow : GenericFollow;

    public static string Strategy =>
        InCampsite ? CampsiteStrategy : InCrystalCaves ? CrystalCavesStrategy : InGateKeeper ? GateKeeperStrategy : GenericStrategy;

    public static string Intro => AnimatedCamera;

    /// <summary>Puts the kingdom lookup back.</summary>
    public static void Reset() => CurrentKingdomAttack = KingdomAttackFromContainer;
}
