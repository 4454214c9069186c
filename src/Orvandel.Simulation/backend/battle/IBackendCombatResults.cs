namespace ZorvCore.Backend;

/// <summary>
/// The outcome of one attack as the combat completions report it. The game flow fills it from the combat
/// simulation's results; the communicator only reads it and sends it as <see cref="CombatResultsJson"/> writes it.
/// </summary>
public interface IBackendCombatResults
{
    /// <summary>How the battle ended: -1 invalid, 0 turns expired, 1 heroes dead, 2 objectives destroyed, 3 surrender, 4 auto-surrender.</summary>
    int CompleteCondition { get; }

    string? AttackerPlayerId { get; }

    string? DefenderPlayerId { get; }

    int AttackerStars { get; }

    int DefenderStars { get; }

    int AttackerStorageGoldRecovered { get; }

    int AttackerStorageCrystalsRecovered { get; }

    int AttackerHarvesterGoldRecovered { get; }

    int AttackerHarvesterCrystalsRecovered { get; }

    int DefenderStorageGoldRecovered { get; }

    int DefenderStorageCrystalsRecovered { get; }

    int DefenderHarvesterGoldRecovered { get; }

    int DefenderHarvesterCrystalsRecovered { get; }

    /// <summary>Card id of each destroyed room, in the order of destruction.</summary>
    IReadOnlyCollection<int> RoomsDestroyed { get; }

    /// <summary>Character id of each killed non-hero defender, in the order of death.</summary>
    IReadOnlyCollection<int> EnemiesKilled { get; }

    /// <summary>Card id of each killed attacking hero, in the order of death.</summary>
    IReadOnlyCollection<int> HeroesKilled { get; }

    /// <summary>Attacking hero card id to its health at the end (0 for a killed hero).</summary>
    IReadOnlyDictionary<int, int> HeroHealth { get; }

    /// <summary>Turns played; 0 when the replay was invalidated.</summary>
    int TurnCount { get; }

    /// <summary>The battle id the matchmaking reply handed out.</summary>
    string? BattleId { get; }

    /// <summary>The replay stored with the battle; none for an invalidated replay and for outpost assaults.</summary>
    IBackendReplayData? ReplayData { get; }
}

/// <summary>The replay attached to combat results: its title and the Base64 text of the replay upload.</summary>
public interface IBackendReplayData
{
    string? Description { get; }

    string? Data { get; }
}

/// <summary>A plain, settable <see cref="IBackendCombatResults"/>.</summary>
public sealed class BackendCombatResults : IBackendCombatResults
{
    public int CompleteCondition { get; set; } = -1;

    public string? AttackerPlayerId { get; set; }

    public string? DefenderPlayerId { get; set; }

    public int AttackerStars { get; set; }

    public int DefenderStars { get; set; }

    public int AttackerStorageGoldRecovered { get; set; }

    public int AttackerStorageCrystalsRecovered { get; set; }

    public int AttackerHarvesterGoldRecovered { get; set; }

    public int AttackerHarvesterCrystalsRecovered { get; set; }

    public int DefenderStorageGoldRecovered { get; set; }

    public int DefenderStorageCrystalsRecovered { get; set; }

    public int DefenderHarvesterGoldRecovered { get; set; }

    public int DefenderHarvesterCrystalsRecovered { get; set; }

    public List<int> RoomsDestroyed { get; set; } = [];

    public List<int> EnemiesKilled { get; set; } = [];

    public List<int> HeroesKilled { get; set; } = [];

    /// <summary>The JSON lists the heroes in the dictionary's enumeration order.</summary>
    public Dictionary<int, int> HeroHealth { get; set; } = [];

    public int TurnCount { get; set; }

    public string? BattleId { get; set; }

    public BackendReplayData? ReplayData { get; set; }

    IReadOnlyCollection<int> IBackendCombatResults.RoomsDestroyed => RoomsDestroyed;

    IReadOnlyCollection<int> IBackendCombatResults.EnemiesKilled => EnemiesKilled;

    IReadOnlyCollection<int> IBackendCombatResults.HeroesKilled => HeroesKilled;

    IReadOnlyDictionary<int, int> IBackendCombatResults.HeroHealth => HeroHealth;

    IBackendReplayData? IBackendCombatResults.ReplayData => ReplayData;
}

/// <summary>A plain <see cref="IBackendReplayData"/>.</summary>
public sealed class BackendReplayData : IBackendReplayData
{
    public BackendReplayData(string? description, string? data)
    {
        Description = description;
        Data = data;
    }

    public string? Description { get; }

    public string? Data { get; }
}
