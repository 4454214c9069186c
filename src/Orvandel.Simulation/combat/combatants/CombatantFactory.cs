using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>
/// Hands out combatant ids and combatant objects from four fixed pools made when the simulation starts. Ids are
/// consecutive and restart after a reset from the value they had when set-up finished, so a reset battle gives its
/// spawns the same ids as its first run.
/// </summary>
public sealed class CombatantFactory
{
    public const int InvalidId = 0;
    public const int StationaryPoolSize = 50;
    public const int ProjectilePoolSize = 40;
    public const int CharacterPoolSize = 50;
    public const int SpellPoolSize = 25;

    Pool<StationaryCombatant>? stationaryCombatantPool;
    Pool<Combatant>? projectileCombatantPool;
    Pool<CombatCharacter>? characterPool;
    Pool<Combatant>? spellPool;
    int idGenerator;
    int postCombatSetupId;

    /// <summary>Spawns refused because their pool was empty (or their record unusable), for the battle's report.</summary>
    public int RefusedCount { get; private set; }

    public int LastId => idGenerator;

    public int NewId() => ++idGenerator;

    readonly SimBase? owner;

    public CombatantFactory()
    {
    }

    /// <summary>A factory of <paramref name="owner"/>: every combatant it makes belongs to that simulation.</summary>
    public CombatantFactory(SimBase owner) => this.owner = owner;

    public void Init()
    {
        stationaryCombatantPool = CreateCombatantPool<StationaryCombatant>(StationaryPoolSize, CombatantType.Stationary, owner);
        projectileCombatantPool = CreateCombatantPool<Combatant>(ProjectilePoolSize, CombatantType.Projectile, owner);
        characterPool = CreateCombatantPool<CombatCharacter>(CharacterPoolSize, CombatantType.Character, owner);
        spellPool = CreateCombatantPool<Combatant>(SpellPoolSize, CombatantType.Spell, owner);
        SimInitializationComplete.AddListener(OnSimInitializationComplete);
    }

    public void Deinit()
    {
        SimInitializationComplete.RemoveListener(OnSimInitializationComplete);
        stationaryCombatantPool = null;
        projectileCombatantPool = null;
        characterPool = null;
        spellPool = null;
    }

    public int FreeCount(CombatantType type) => type switch
    {
        CombatantType.Stationary => stationaryCombatantPool?.Count ?? 0,
        CombatantType.Projectile => projectileCombatantPool?.Count ?? 0,
        CombatantType.Character => characterPool?.Count ?? 0,
        CombatantType.Spell => spellPool?.Count ?? 0,
        _ => 0,
    };

    public static ICombatantSimDataProvider? ProviderFor(CombatantType type) => type switch
    {
        CombatantType.Stationary => StationaryCombatantSimDataFacade.Instance,
        CombatantType.Projectile => ProjectileSimDataFacade.Instance,
        CombatantType.Character => CharacterSimDataFacade.Instance,
        CombatantType.Spell => SpellDataFacade.Instance,
        _ => null,
    };

    /// <summary>
    /// A combatant made from the record, or null: for a type outside the four, a row its rules set does not have
    /// (reported with the row), or an empty pool.
    /// </summary>
    public Combatant? CreateCombatant(CombatantInfo info)
    {
        var provider = ProviderFor(info.Type);
        if (provider == null)
            return null;

        if (info.DataSetIndex < 0 || info.DataSetIndex >= provider.Count)
        {
            RefusedCount++;
            Orvandel.Engine.Log.Error($"Combatant {info.Id}: {info.Type} row {info.DataSetIndex} does not exist; it is not created.");
            return null;
        }

        Combatant? combatant = info.Type switch
        {
            CombatantType.Stationary => stationaryCombatantPool?.GetObject(),
            CombatantType.Projectile => projectileCombatantPool?.GetObject(),
            CombatantType.Character => characterPool?.GetObject(),
            _ => spellPool?.GetObject(),
        };

        if (combatant == null)
        {
            RefusedCount++;
            Orvandel.Engine.Log.Warning($"Combatant {info.Id} ({info.Type} row {info.DataSetIndex}) is not created: all {info.Type} combatants are in the battle.");
            return null;
        }

        combatant.Init(provider, info);
        return combatant;
    }

    public void Release(Combatant combatant)
    {
        switch (combatant.Type)
        {
            case CombatantType.Stationary when combatant is StationaryCombatant s:
                stationaryCombatantPool?.ReleaseObject(s);
                break;
            case CombatantType.Projectile:
                projectileCombatantPool?.ReleaseObject(combatant);
                break;
            case CombatantType.Character when combatant is CombatCharacter c:
                characterPool?.ReleaseObject(c);
                break;
            case CombatantType.Spell:
                spellPool?.ReleaseObject(combatant);
                break;
        }
    }

    public void Reset() => idGenerator = postCombatSetupId;

    public void OnSimInitializationComplete() => postCombatSetupId = idGenerator;

    public static Pool<T> CreateCombatantPool<T>(int capacity, CombatantType type, SimBase? owner = null) where T : Combatant, new() =>
        new(capacity, () =>
        {
            var combatant = new T { Owner = owner };
            combatant.AllocateMemory(type);
            return combatant;
        });
}

/// <summary>A combatant's target combatant changed during its target update.</summary>
public sealed class CombatantTargetSetEvent : StaticBaseEvent<CombatantTargetSetEvent, Combatant>
{
}
