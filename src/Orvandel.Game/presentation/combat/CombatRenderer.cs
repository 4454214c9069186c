/*
 * Draws a simulation by giving each combatant a pooled twin and moving the twins on frame by
 * frame. CreateRenderer takes a twin from the container for the combatant's type; Frame then plays
 * the records that have fallen due through Play, updates the twins, and returns finished ones to
 * their containers. A health change reaches its twin either through a record of its own or, while
 * a projectile carries its ability, through the list kept under that ability id, which
 * ReleaseProjectile empties. Init must run before anything can be drawn and Deinit undoes it; a
 * null queue in between means that events are being ignored. The living renderer and the shadow
 * pool are static, so callers without a reference can reach them.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.FortressMap;

namespace ZorvClient;

/// <summary>
/// The presentation of a running simulation: one twin per combatant in four fixed containers (characters, stationary
/// combatants, projectiles, spells), fed only by the simulation's events through the render queue one turn late;
/// health changes shown with flashes, knock-back and texts; and the end of a battle (the winners cheer, the camera
/// may turn to the throne, a five-second timer). One renderer lives at a time, for a battle or the fortress view.
/// </summary>
public sealed class CombatRenderer : ISimRenderer, ICombatRendererPlayback
{
    /// <summary>
    /// These sizes go to the containers in Init. When Take gives nothing, CreateRenderer leaves the
    /// combatant without a twin, and later records for its id find no object and do nothing.
    /// </summary>
    public const int CharacterCount = 50;
    public const int StationaryCount = 50;
    public const int ProjectileCount = 40;
    public const int SpellCount = 25;
    public const int BlobShadowCount = 50;
    public const string RootName = "Combat Renderer";

    /// <summary>Frame time of a flush: long enough that every waiting record falls due and every object finishes its motion.</summary>
    public const float FlushSeconds = 1000f;

    /// <summary>A health change held back until the projectile carrying it lands.</summary>
    public readonly record struct HealthChange(int CombatantId, int HealthDelta, int KnockBackDirection, bool BonusDamage);

    static CombatRenderer? current;
    /// <summary>
    /// Filled by Init and emptied by DropShadows. While it is null, GetBlobbyShadowObject hands out
    /// nothing and FreeBlobShadows is 0.
    /// </summary>
    static Pool<GameObject>? blobbyShadowPool;
    static GameObject? blobbyShadowContainer;
    /// <summary>
    /// Full extents of the shadow box; BlobShadowHalfExtents halves x and z and drops the height,
    /// giving (3, 0, 2).
    /// </summary>
    static readonly Vector3 blob_shadow_size = new(6f, 0.1f, 4f);

    GameObject? root;
    Container<Character>? characterContainer;
    Container<StationaryObjectBase>? staticContainer;
    Container<ProjectileObjectBase>? projectileContainer;
    Container<SpellObjectBase>? spellContainer;
    /// <summary>
    /// Keyed by ability id, not by projectile or target: one list can hold changes for several
    /// combatants, in the order they were held back.
    /// </summary>
    readonly Dictionary<int, List<HealthChange>> healthChanges = new();
    // Lists of held-back changes already shown, for the next ability a projectile carries.
    readonly Stack<List<HealthChange>> freeHealthChanges = new();
    /// <summary>
    /// Scratch list for ReleaseProjectile, kept to save an allocation for each projectile that
    /// goes.
    /// </summary>
    readonly List<int> flushIds = new(4);
    HealthBarPools? healthBarPools;
    /// <summary>
    /// Null before Init, after Deinit and while the path preview is on. OnFrame then plays nothing
    /// at all, not even the motion of the twins.
    /// </summary>
    CombatRendererEvents? queuedEvents;
    CombatOutcome combatOutcome;
    float gameEndTimer;
    bool isFinished;
    bool defensive;
    bool initialised;
    IRoom? cachedThroneRoom;

    /// <summary>
    /// Each delegate is made once in the constructor and kept, so that Deinit removes the very
    /// instance Init added. A lambda written again at the removal would be a different delegate and
    /// the listener would stay.
    /// </summary>
    readonly Action<CombatOutcome> onGameFinished;
    readonly EventHandler<GameLoopEventArgs> onUpdate;
    readonly Action onFlush;
    readonly Action<bool> onShowAllCharacters;
    readonly Action<Combatant> onTargetSet;
    readonly Action<bool> onPathPreview;
    readonly Action<int> onScaleCharacter;
    readonly Action<bool> onHealthBarVisibility;
    readonly Action<bool> onDamageTextVisibility;
    readonly Action<Combatant, bool> onStartDelay;

    static CombatRenderer() => ProcessState.Register(DropStatics);

    public CombatRenderer()
    {
        onGameFinished = OnGameFinished;
        onUpdate = (_, args) => OnFrame(args.DeltaTimeMS);
        onFlush = Flush;
        onShowAllCharacters = show => characterContainer?.ContainerObject.SetActive(show);
        onTargetSet = OnTargetSet;
        onPathPreview = OnPathPreviewToggled;
        onScaleCharacter = OnScaleCharacter;
        onHealthBarVisibility = visible =>
        {
            if (healthBarPools != null)
                healthBarPools.Visible = visible;
        };
        onDamageTextVisibility = visible => CombatEffects.Current.Value.SetDamageTextVisibility(visible);
        onStartDelay = OnStartDelay;
    }

    /// <summary>The renderer that lives now; none outside battles and the fortress view.</summary>
    public static CombatRenderer? Current => current;

    /// <summary>Whether the renderer follows the game loop's update by itself (off when its owner drives frames with <see cref="OnFrame"/>).</summary>
    public bool ListenToGameLoop { get; set; } = true;

    public bool IsFinished => isFinished;

    public bool Defensive => defensive;

    public CombatOutcome CombatOutcome => combatOutcome;

    public float GameEndTimer => gameEndTimer;

    public bool IgnoringRenderingCommands => queuedEvents == null;

    public CombatRendererEvents? Queue => queuedEvents;

    public bool HasQueuedEvents
    {
        // Turn marks are left out because playing one shows nothing. A queue of two TurnUpdated
        // records answers false; one CombatantMoved among them makes it true.
        get
        {
            var list = queuedEvents?.QueuedEvents;
            if (list == null)
                return false;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].Type != CombatEventType.TurnUpdated)
                    return true;
            }

            return false;
        }
    }

    public IRoom? CachedThroneRoom => cachedThroneRoom;

    public GameObject? Root => root;

    public IReadOnlyList<Character> Characters => characterContainer?.Visible ?? (IReadOnlyList<Character>)Array.Empty<Character>();

    public IReadOnlyList<StationaryObjectBase> StationaryObjects => staticContainer?.Visible ?? (IReadOnlyList<StationaryObjectBase>)Array.Empty<StationaryObjectBase>();

    public IReadOnlyList<ProjectileObjectBase> Projectiles => projectileContainer?.Visible ?? (IReadOnlyList<ProjectileObjectBase>)Array.Empty<ProjectileObjectBase>();

    public IReadOnlyList<SpellObjectBase> Spells => spellContainer?.Visible ?? (IReadOnlyList<SpellObjectBase>)Array.Empty<SpellObjectBase>();

    public HealthBarPools? HealthBars => healthBarPools;

    /// <summary>Ability ids with changes held back, and how many each.</summary>
    public IReadOnlyDictionary<int, List<HealthChange>> HeldBackHealthChanges => healthChanges;

    /// <summary>Half the ground shadow's horizontal extent (x, 0, z), which a character scales to its own size.</summary>
    public static Vector3 BlobShadowHalfExtents => new(blob_shadow_size.X * 0.5f, 0f, blob_shadow_size.Z * 0.5f);

    /// <summary>
    /// False in the fortress view, where twins get no health bar, hang under their rooms, and are
    /// released on removal even if their definition keeps them on death.
    /// </summary>
    static bool HasCombatSimulation => SimBase.Current is CombatSim;

    /// <summary>
    /// A config of another kind, or none, falls back to a default CombatConfig instead of failing.
    /// </summary>
    public void Init(ISimConfig config) => Init((config as SimConfig)?.Config ?? new CombatConfig());

    public void Init(CombatConfig config)
    {
        // A second call before Deinit is ignored together with its config, so the listeners below
        // are not added twice.
        if (initialised)
            return;
        initialised = true;
        current = this;
        defensive = config.Defensive;
        combatOutcome = CombatOutcome.InProgress;
        gameEndTimer = 0f;
        isFinished = false;
        CombatRendererAssetReferences.Install(new CombatRendererAssetReferences());
        CombatEffects.Current.Value.Init();
        CombatVFXManager.WarmEffects();
        AttackData.Init();
        // Needs a running engine with an active scene, since the root, the containers and the
        // shadows are all created in that scene; without one Init throws before building any
        // container.
        var scene = GameEngine.Current?.ActiveScene ?? throw new InvalidOperationException("the battle presentation needs a running engine");
        root = new GameObject(RootName, scene);
        characterContainer = new Container<Character>(CharacterCount, "Characters", () => new Character(), scene);
        staticContainer = new Container<StationaryObjectBase>(StationaryCount, "Static Objects", CombatRenderObjectKinds.Stationary.Value, scene);
        projectileContainer = new Container<ProjectileObjectBase>(ProjectileCount, "Projectiles", CombatRenderObjectKinds.Projectile.Value, scene);
        spellContainer = new Container<SpellObjectBase>(SpellCount, "Spells", CombatRenderObjectKinds.Spell.Value, scene);
        // The four containers hang under the one root, which Deinit destroys at its end.
        foreach (var container in new[] { characterContainer.ContainerObject, staticContainer.ContainerObject, projectileContainer.ContainerObject, spellContainer.ContainerObject })
            container.Transform.SetParent(root.Transform, false);
        // The queue starts only once the containers exist, because CreateRenderer uses them
        // without a null check. Health bars and shadows are made further down; until then
        // GetHealthBar and GetBlobbyShadowObject answer null.
        queuedEvents = new CombatRendererEvents(this);
        queuedEvents.Init();
        healthChanges.Clear();

        CombatEventsGameFinished.AddListener(onGameFinished);
        // Read only here: changing ListenToGameLoop afterwards has no effect until the next Init.
        if (ListenToGameLoop)
            GameLoopEventInvoker.Instance.OnUpdateEvent += onUpdate;
        ProcessPendingSimEventsImmediately.AddListener(onFlush);
        ShowAllCharacters.AddListener(onShowAllCharacters);
        CombatantTargetSetEvent.AddListener(onTargetSet);
        PathPreviewToggled.AddListener(onPathPreview);
        ScaleCharacter.AddListener(onScaleCharacter);
        CombatRendererSetHealthBarVisibility.AddListener(onHealthBarVisibility);
        CombatRendererSetDamageTextVisibility.AddListener(onDamageTextVisibility);
        CombatEventStartDelay.AddListener(onStartDelay);

        healthBarPools = new HealthBarPools();
        // A negative hero count is taken as none.
        int heroes = Math.Max(0, CombatRendererHooks.RaidPartyHeroCount.Value());
        // The two sizes swap with the side being played: 50 and 100 when attacking, 100 and 50
        // when defending.
        healthBarPools.Init(true, root, heroes, defensive ? 100 : 50, defensive ? 50 : 100, defensive);

        blobbyShadowContainer = new GameObject("blobbyShadowContainer", scene);
        blobbyShadowContainer.Transform.SetParent(root.Transform, false);
        // The factory captures this local and not the static field, so a shadow it makes goes
        // under this container even if the field has changed since.
        var shadowParent = blobbyShadowContainer;
        blobbyShadowPool = new Pool<GameObject>(BlobShadowCount, () => MakeBlobShadow(shadowParent));
    }

    /// <summary>
    /// A new shadow starts switched off; GetBlobbyShadowObject switches it on when it is handed
    /// out.
    /// </summary>
    static GameObject MakeBlobShadow(GameObject parent)
    {
        var shadow = new GameObject("Prefab_BlobShadow", parent.Scene);
        shadow.Transform.SetParent(parent.Transform, false);
        var mesh = shadow.AddComponent<MeshRenderer>()!;
        mesh.Mesh = Mesh.CreateBox(blob_shadow_size);
        mesh.Color = new Color(0.05f, 0.04f, 0.06f, 0.55f);
        shadow.SetActive(false);
        return shadow;
    }

    public void Deinit()
    {
        // Makes a repeated Deinit, or one without an Init, do nothing.
        if (!initialised)
            return;
        initialised = false;
        AttackData.DeInit();
        CombatEventsGameFinished.RemoveListener(onGameFinished);
        queuedEvents?.DeInit();
        queuedEvents = null;
        // Changes still held back are dropped without being shown, since their twins go next.
        healthChanges.Clear();
        characterContainer?.DeInit();
        staticContainer?.DeInit();
        projectileContainer?.DeInit();
        spellContainer?.DeInit();
        characterContainer = null;
        staticContainer = null;
        projectileContainer = null;
        spellContainer = null;
        healthBarPools?.Deinit();
        healthBarPools = null;
        // Comes after the character container's DeInit, so a shadow given back during that call
        // still finds its pool.
        DropShadows();
        CombatEffects.Current.Value.Deinit();
        CombatRendererAssetReferences.Drop();
        // Runs whether or not Init subscribed; removing a handler that was never added does
        // nothing.
        GameLoopEventInvoker.Instance.OnUpdateEvent -= onUpdate;
        ProcessPendingSimEventsImmediately.RemoveListener(onFlush);
        ShowAllCharacters.RemoveListener(onShowAllCharacters);
        CombatantTargetSetEvent.RemoveListener(onTargetSet);
        PathPreviewToggled.RemoveListener(onPathPreview);
        ScaleCharacter.RemoveListener(onScaleCharacter);
        CombatRendererSetHealthBarVisibility.RemoveListener(onHealthBarVisibility);
        CombatRendererSetDamageTextVisibility.RemoveListener(onDamageTextVisibility);
        CombatEventStartDelay.RemoveListener(onStartDelay);
        if (root is { IsDestroyed: false })
            root.DestroyNow();
        root = null;
        cachedThroneRoom = null;
        // Clears the static only if it still names this renderer, so ending an older one does not
        // unseat a newer one.
        if (current == this)
            current = null;
    }

    /// <summary>
    /// Destroys the shadows waiting in the pool, skipping those already gone, and then their
    /// container. Both fields end null, which makes a late release harmless to the pool.
    /// </summary>
    static void DropShadows()
    {
        blobbyShadowPool?.Clear(s =>
        {
            if (!s.IsDestroyed)
                s.DestroyNow();
        });
        blobbyShadowPool = null;
        if (blobbyShadowContainer is { IsDestroyed: false })
            blobbyShadowContainer.DestroyNow();
        blobbyShadowContainer = null;
    }

    /// <summary>
    /// Only forgets the references and destroys nothing, unlike DropShadows.
    /// </summary>
    static void DropStatics()
    {
        current = null;
        blobbyShadowPool = null;
        blobbyShadowContainer = null;
    }

    public static GameObject? GetBlobbyShadowObject()
    {
        // Answers null when there is no pool, when the pool gives none, or when the shadow it gave
        // was destroyed meanwhile; callers must cope with having no shadow.
        var shadow = blobbyShadowPool?.GetObject();
        if (shadow == null || shadow.IsDestroyed)
            return null;
        shadow.SetActive(true);
        // The last user may have moved, turned or scaled the shadow, so its local transform is
        // reset on every handout.
        shadow.Transform.LocalPosition = Vector3.Zero;
        shadow.Transform.LocalRotation = Quaternion.Identity;
        shadow.Transform.LocalScale = Vector3.One;
        return shadow;
    }

    public static void ReleaseBlobbyShadowObject(GameObject shadow)
    {
        // A destroyed shadow is not put back, or the pool would later hand out a dead object.
        if (shadow.IsDestroyed)
            return;
        shadow.SetActive(false);
        // Moved back under the shadow container before pooling; left under its last parent, it
        // would be destroyed along with that parent.
        if (blobbyShadowContainer is { IsDestroyed: false } container)
            shadow.Transform.SetParent(container.Transform, false);
        blobbyShadowPool?.ReleaseObject(shadow);
    }

    public static int FreeBlobShadows => blobbyShadowPool?.Count ?? 0;

    /// <summary>
    /// Null outside a battle, or before Init has made the pools. Character and stationary twins are
    /// initialised with that null and simply have no bar.
    /// </summary>
    public HealthBar? GetHealthBar(Combatant combatant) => HasCombatSimulation ? healthBarPools?.GetHealthBar(combatant) : null;

    public void ReleaseHealthBar(HealthBar bar) => healthBarPools?.Release(bar);

    // ---- the frame ----

    /// <summary>One frame of the game loop: played only while a sim mode runs, is not paused and the queue exists.</summary>
    public void OnFrame(float deltaTime)
    {
        if (!initialised || Accessors.BaseSimMode is not { Paused: false } || queuedEvents == null)
            return;
        Frame(deltaTime, Time.UnscaledDeltaTime);
    }

    /// <summary>Plays every waiting record in order within one frame and lets every object finish its motion.</summary>
    public void Flush()
    {
        // Skips the checks of OnFrame, so it also runs while the mode is paused. With no queue the
        // twins still finish their motion, but there are no records to play.
        if (initialised)
            Frame(FlushSeconds, FlushSeconds);
    }

    /// <summary>
    /// Records play before the twins are updated, so a move or attack that falls due already shows
    /// in this frame. The containers must exist, hence the callers' check of initialised.
    /// </summary>
    void Frame(float dt, float unscaled)
    {
        CombatantRenderObject.UnscaledDeltaTime = unscaled;
        CombatEffects.Current.Value.Update(dt);
        if (queuedEvents != null)
            ProcessEvents(dt);

        var characters = characterContainer!.Visible;
        // The index moves on only when the twin stays. A release takes the twin out of the visible
        // list and another fills its slot, so stepping on would skip that one; the loops below
        // work the same way.
        for (int i = 0; i < characters.Count;)
        {
            var c = characters[i];
            if (c.ReadyForRelease)
            {
                // Played before the release, which frees the twin for another combatant.
                c.PlayDeathVFX();
                ReleaseCharacter(c);
                continue;
            }

            c.Update(dt);
            i++;
        }

        var stationary = staticContainer!.Visible;
        for (int i = 0; i < stationary.Count;)
        {
            var s = stationary[i];
            // A dead stationary object whose definition keeps its renderer goes on being updated
            // and is never released here.
            if (!s.InDeadState || KeepOnDeath(s))
            {
                s.Update(dt);
                i++;
                continue;
            }

            staticContainer.Release(s);
        }

        var projectiles = projectileContainer!.Visible;
        for (int i = 0; i < projectiles.Count;)
        {
            var p = projectiles[i];
            p.Update(dt);
            // Checked after the update, so a projectile that ends its flight goes in the same
            // frame. A character is checked before its update and goes one frame later.
            if (p.InDeathState)
            {
                ReleaseProjectile(p);
                continue;
            }

            i++;
        }

        var spells = spellContainer!.Visible;
        for (int i = 0; i < spells.Count;)
        {
            var s = spells[i];
            s.Update(dt);
            if (s.InDeadState)
            {
                spellContainer.Release(s);
                continue;
            }

            i++;
        }

        healthBarPools?.Update(dt);
        // Starts once OnGameFinished has set an outcome. A flush takes 1000 seconds off the timer
        // and so ends the wait at once.
        if (combatOutcome != CombatOutcome.InProgress && !isFinished)
        {
            gameEndTimer -= dt;
            if (gameEndTimer <= 0f)
                isFinished = true;
        }
    }

    /// <summary>
    /// Decided by the options of the object's definition; an object that is not stationary is never
    /// kept.
    /// </summary>
    static bool KeepOnDeath(BaseObject obj) =>
        obj is StationaryObjectBase && (CombatantVisuals.StationaryOptions(obj.RenderObject.ObjectDefinitionIndex) & StationaryRenderingOptions.KeepRendererOnDeath) != 0;

    void ReleaseCharacter(Character c)
    {
        // Both values are read before the release, because afterwards the twin may stand for
        // another combatant. The message goes out last, when the container has already taken the
        // twin back.
        bool hero = c.IsHero;
        int id = c.RenderObject.Id;
        characterContainer!.Release(c);
        if (hero)
            CombatRendererEventsHeroKilled.SendMessage(id);
    }

    /// <summary>
    /// A projectile going, landed or not: every health change held back under any of the abilities it carries is
    /// shown now, so no change waits for a projectile that will never land.
    /// </summary>
    void ReleaseProjectile(ProjectileObjectBase p)
    {
        // The ids are copied first because showing a change could alter the carried list. With
        // abilities 7 (type 2) and 9 (type 4), both are shown under their own types; had the list
        // shrunk to one entry after the first, 9 would be shown with type 2, the first entry's
        // type.
        flushIds.Clear();
        var carried = p.CarriedAttackData;
        int abilityType = carried.Count > 0 ? carried[0].AbilityType : -1;
        for (int i = 0; i < carried.Count; i++)
            flushIds.Add(carried[i].AbilityId);
        for (int i = 0; i < flushIds.Count; i++)
            ApplyCachedProjectileDamage(flushIds[i], i < carried.Count ? carried[i].AbilityType : abilityType);
        projectileContainer!.Release(p);
    }

    /// <summary>
    /// Turn counts down in seconds and a record plays once it reaches zero or less: 0.25 with
    /// frames of 0.1 goes to 0.15, 0.05 and -0.05, and plays in the third frame. A waiting record
    /// is stepped over and does not block later ones that are due. The count is read again on each
    /// pass, since a played record may shorten the list.
    /// </summary>
    void ProcessEvents(float dt)
    {
        var list = queuedEvents!.QueuedEvents!;
        for (int i = 0; i < list.Count;)
        {
            var record = list[i];
            record.Turn -= dt;
            if (record.Turn > 0f)
            {
                i++;
                continue;
            }

            // Taken out before it is played, so a flush started by the play cannot play it a
            // second time.
            list.RemoveAt(i);
            // The twin is looked up now and not when the event was queued, so a record for a twin
            // that has gone arrives with null and is dropped by its case.
            if (record.Type != CombatEventType.TurnUpdated)
                Play(record, GetSpawnedObject(record.CombatantId));
            // Played, the record is made into the next event's (nothing keeps one after its play).
            queuedEvents?.Recycle(record);
            // A record played may flush or drop the queue.
            if (queuedEvents?.QueuedEvents != list)
                return;
        }
    }

    /// <summary>
    /// The UserData fields mean something different for each event type, so a change to how a
    /// record is filled has to be matched in its case here.
    /// </summary>
    void Play(QueuedEvent record, BaseObject? obj)
    {
        switch (record.Type)
        {
            case CombatEventType.AbilityTriggered:
                if (obj is Character c)
                {
                    c.AbilityTriggered = true;
                    c.AbilityDirection = record.UserData3;
                }

                break;
            case CombatEventType.CombatantRemoved:
                if (obj != null)
                    Remove(record, obj);
                break;
            case CombatEventType.CombatantHealthChanged:
                if (obj != null)
                    RegisterHealthChange(record, obj);
                break;
            case CombatEventType.CombatantStartAbility:
                if (obj != null)
                    PlayAttack(record, obj);
                break;
            case CombatEventType.CombatantTriggerTime:
                if (obj?.RenderObject.Root is { } triggerRoot)
                {
                    // An empty name means that the ability has no such effect. The effects must
                    // not be given an empty id, which is why each lookup in this class is followed
                    // by a length check.
                    var vfx = AbilityVisuals.TriggerVFX(record.UserData1);
                    if (vfx.Length > 0)
                        CombatEffects.Current.Value.CreateTriggerVFX(vfx, record.CombatantId, triggerRoot, Vector3.Zero, obj);
                }

                break;
            case CombatEventType.CombatantMoved:
                // UserData3 packs two switches for the move: 1 sets the first, 2 the second, 3
                // both and 0 neither.
                obj?.MoveToPosition(new Vector3(record.UserData0, record.UserData1, record.UserData2), (record.UserData3 & 1) != 0, (record.UserData3 & 2) != 0);
                break;
            case CombatEventType.BuffApplied:
            case CombatEventType.BuffRemoved:
                if (obj != null)
                    ShowStatus(record, obj);
                break;
            case CombatEventType.DeathCountdown:
                // One turn is added to the count, so 0 still leaves one turn of countdown and 3
                // gives four.
                if (obj?.RenderObject is CombatantRenderObject countdown)
                    countdown.DeathCountdownTime = (record.UserData0 + 1) * CombatRendererConstants.TurnSeconds;
                break;
            case CombatEventType.AbilityInterupted:
                if (obj is CombatantObject fighter)
                {
                    // The value 1 means the ability ran to its end; anything else breaks the
                    // attack off.
                    if (record.UserData0 == 1)
                        fighter.CompleteAbility();
                    else
                        fighter.InteruptAttack();
                }

                break;
            case CombatEventType.StatsChanged:
                // Copies the stats as they are in the simulation now, not as they were when the
                // event was queued. A combatant the simulation no longer knows keeps the stats
                // last shown.
                if (obj is Character statsOwner && CombatUtilities.GetCombatantFromId(record.CombatantId) is { } live)
                    statsOwner.CopyStats(live);
                break;
            case CombatEventType.NonDamageHit:
                // Shows only the hit effect: no flash, health change or text goes with it.
                if (obj != null)
                    AbilityHitEffect(obj, record.UserData0, record.UserData1 == 1);
                break;
            case CombatEventType.CombatantCheer:
                (obj as Character)?.PlayCheerAnim();
                break;
            case CombatEventType.CooldownTriggered:
                (obj as StationaryObjectBase)?.CooldownTriggered(record.UserData0, record.UserData1);
                break;
            case CombatEventType.CooldownChanged:
                (obj as StationaryObjectBase)?.CooldownChanged(record.UserData0);
                break;
            case CombatEventType.ScaleChanged:
                if (obj is Character scaled)
                    scaled.RenderObject.ChangeScale(record.UserData0, record.UserData1 == 1);
                break;
        }
    }

    /// <summary>
    /// UserData3 tells a death (not 0) from a plain removal. A plain removal returns the twin at
    /// once, unless its definition keeps it.
    /// </summary>
    void Remove(QueuedEvent record, BaseObject obj)
    {
        obj.DeadInTheSimulation = true;
        bool keepOnDeath = HasCombatSimulation && KeepOnDeath(obj);
        bool died = record.UserData3 != 0;
        if (!keepOnDeath && !died)
        {
            switch (obj)
            {
                // Characters and projectiles go through their own release methods, which also
                // announce a hero or show held-back damage. A spell has no case: it stays until
                // its own update reaches the dead state.
                case Character c:
                    ReleaseCharacter(c);
                    break;
                case StationaryObjectBase s:
                    // In the fortress view the root may hang under a room, so it is brought back
                    // under the container before the twin is pooled; otherwise the pooled twin
                    // would still follow that room.
                    if (s.RenderObject.Root is { } sroot)
                        sroot.Transform.SetParent(staticContainer!.ContainerObject.Transform, false);
                    staticContainer!.Release(s);
                    break;
                case ProjectileObjectBase p:
                    ReleaseProjectile(p);
                    break;
            }

            return;
        }

        // A twin that died in the simulation but still shows health is only marked. Say it shows
        // 30 and a change of -30 is held for a projectile in flight: it stays standing until that
        // change is shown, and ShowHealthChange then calls Dead.
        if (keepOnDeath || obj.Health <= 0)
            obj.Dead();
    }

    /// <summary>The attack of a record: the cast effect (not for projectiles), then the object's attack on its target.</summary>
    public void PlayAttack(QueuedEvent record, BaseObject obj)
    {
        int abilityIndex = record.UserData1;
        if (obj is not ProjectileObjectBase && obj.RenderObject.Root is { } castRoot)
        {
            var vfx = AbilityVisuals.CastVFX(abilityIndex);
            if (vfx.Length > 0)
                CombatEffects.Current.Value.CreateFiniteVFX(vfx, obj.RenderObject.Id, castRoot, Vector3.Zero, obj);
        }

        // The target is looked up by id at this moment and may be null if it has no twin any more;
        // StartAttack receives that null.
        obj.StartAttack(GetSpawnedObject(record.UserData0), record.UserData3, abilityIndex, record.UserData2);
    }

    void ShowStatus(QueuedEvent record, BaseObject obj)
    {
        // Stats are copied before the effect is looked up, so a status without an effect still
        // updates the numbers shown.
        if (CombatUtilities.GetCombatantFromId(record.CombatantId) is { } live)
        {
            if (obj is Character c)
                c.CopyStats(live);
            else if (obj is StationaryObjectBase s)
                s.CopyStats(live);
        }

        var vfx = AbilityVisuals.StatusVFX(record.UserData1);
        if (vfx.Length == 0 || obj.RenderObject.Root is not { } statusRoot)
            return;
        // Start and end must name the same combatant and effect: lasting effects are counted per
        // id, so a mismatch would leave one running.
        if (record.Type == CombatEventType.BuffApplied)
            CombatEffects.Current.Value.StartInfiniteVFX(vfx, obj.RenderObject.Id, statusRoot, Vector3.Zero, obj);
        else
            CombatEffects.Current.Value.EndInfiniteVFX(obj.RenderObject.Id, vfx);
    }

    // ---- health ----

    static bool BonusFor(int delta, int abilityType, Combatant? target) =>
        target != null && abilityType != -1 && CombatUtilities.UseDamageTypeBonus(delta, AbilityVisuals.DamageType(abilityType), target.DamageType);

    /// <summary>
    /// Holds a health change back under its ability id when a projectile in flight carries that ability (it is
    /// shown when the projectile lands or goes); a status tick, an instant-damage ability or an ability no visible
    /// projectile carries is not held. True when held (the record is not queued).
    /// </summary>
    public bool CacheHealthChange(QueuedEvent record, Combatant target)
    {
        // In a health record UserData0 is the change, UserData1 the ability id (-1 for a status
        // tick), UserData2 the ability type and UserData3 the knock-back direction.
        int abilityId = record.UserData1;
        int abilityType = record.UserData2;
        if (abilityId == -1 || AbilityVisuals.InstantDamage(abilityType) || !AnyProjectileCarries(abilityId))
            return false;
        // Takes an emptied list from the stack when there is one, so repeated volleys need not
        // allocate new lists.
        if (!healthChanges.TryGetValue(abilityId, out var list))
            healthChanges[abilityId] = list = freeHealthChanges.TryPop(out var free) ? free : new List<HealthChange>(4);
        var live = CombatUtilities.GetCombatantFromId(target.Id);
        // The bonus is settled now because it needs the live combatant, which the simulation may
        // have removed by the time the projectile lands. If it is already gone, no bonus is shown.
        list.Add(new HealthChange(target.Id, record.UserData0, record.UserData3, BonusFor(record.UserData0, abilityType, live)));
        return true;
    }

    /// <summary>
    /// Looks only at projectiles that are drawn. One that got no twin would never be released here,
    /// so a change held for it would never be shown.
    /// </summary>
    bool AnyProjectileCarries(int abilityId)
    {
        var projectiles = projectileContainer?.Visible;
        if (projectiles == null)
            return false;
        for (int i = 0; i < projectiles.Count; i++)
        {
            var carried = projectiles[i].CarriedAttackData;
            for (int k = 0; k < carried.Count; k++)
            {
                if (carried[k].AbilityId == abilityId)
                    return true;
            }
        }

        return false;
    }

    /// <summary>Shows, in order, every change held back under the ability, and forgets them.</summary>
    public void ApplyCachedProjectileDamage(int abilityId, int abilityType)
    {
        // The entry is removed before anything is shown. A nested call for the same ability finds
        // nothing, and when two projectiles carry one ability, the first to go shows all its
        // changes and the second none.
        if (!healthChanges.Remove(abilityId, out var list))
            return;
        foreach (var change in list)
        {
            // A change whose target has no twin any more is dropped.
            if (GetSpawnedObject(change.CombatantId) is { } obj)
                ShowHealthChange(obj, change.HealthDelta, abilityType, false, change.BonusDamage, change.KnockBackDirection);
        }

        // Emptied before it goes on the stack, because CacheHealthChange adds to a reused list
        // without clearing it.
        list.Clear();
        freeHealthChanges.Push(list);
    }

    void RegisterHealthChange(QueuedEvent record, BaseObject obj)
    {
        int abilityId = record.UserData1;
        int abilityType = record.UserData2;
        // Only changes no projectile in flight carried come here (the others were held back), so every one is shown.
        var live = CombatUtilities.GetCombatantFromId(record.CombatantId);
        // An ability id of -1 marks a status tick, which picks the tick effect instead of the hit
        // effect.
        ShowHealthChange(obj, record.UserData0, abilityType, abilityId == -1, BonusFor(record.UserData0, abilityType, live), record.UserData3);
    }

    /// <summary>
    /// Goes in order through flash, hit effect, health, knock-back and text, with death last so
    /// that the earlier steps still act on a living twin. An ability type of -1 means no ability:
    /// the flash is red and there is no hit effect.
    /// </summary>
    public void ShowHealthChange(BaseObject obj, int delta, int abilityType, bool statusTick, bool bonus, int direction)
    {
        bool customFlash = abilityType != -1 && AbilityVisuals.HasOption(abilityType, AbilityRenderingOptions.UseCustomHitFlashColor);
        // A change of zero still flashes if the ability has its own flash colour, and then nothing
        // else follows.
        if ((delta != 0 || customFlash) && obj.RenderObject is CombatantRenderObject flashing)
        {
            var colour = new Color(1f, 0f, 0f, 1f);
            // A colour that cannot be parsed leaves the flash red.
            if (customFlash && Color.TryParseHtml(AbilityVisuals.ColorHex(abilityType), out var custom))
                colour = custom;
            flashing.HighlightColor = colour;
            flashing.DamageHightlightTimer = CombatantRenderObject.DamageHighlightTime;
        }

        if (delta == 0)
            return;
        if (abilityType != -1)
            AbilityHitEffect(obj, abilityType, statusTick);
        obj.ChangeHealth(delta);
        // Only damage knocks back, in proportion to the share of full health lost: -25 with a
        // maximum of 100 gives 0.25. The cast to float matters, as whole-number division would
        // give 0. Heals skip this.
        if (delta < 0)
        {
            // An object that never had health (no bar, no starting health) takes the full knock.
            float multiplier = obj.MaxHealth > 0 ? -delta / (float)obj.MaxHealth : 1f;
            obj.RenderObject.ApplyKnockBack(direction, multiplier);
        }

        if (obj.RenderObject.Root is { } textRoot)
        {
            var bar = obj.RenderObject.HealthBar;
            // The text floats at the health bar's height when there is a bar with an owner,
            // otherwise at the object's root.
            if (bar?.Owner is { } barOwner)
                CombatEffects.Current.Value.DamageText(barOwner, new Vector3(0f, bar.Offset, 0f), delta, abilityType, obj, bonus);
            else
                CombatEffects.Current.Value.DamageText(textRoot.Transform, Vector3.Zero, delta, abilityType, obj, bonus);
        }

        if (obj.IsDead)
            obj.Dead();
    }

    void AbilityHitEffect(BaseObject obj, int abilityType, bool statusTick)
    {
        string vfx;
        if (statusTick)
        {
            vfx = AbilityVisuals.StatusTickVFX(abilityType);
        }
        else
        {
            // Compares only the two damage types, without the amount that BonusFor uses, and reads
            // the target's type from the twin, so it works even when the combatant has left the
            // simulation. A negative ability type never gets the bonus effect.
            bool bonus = abilityType >= 0 && CombatUtilities.UseDamageTypeBonus(AbilityVisuals.DamageType(abilityType), obj.DamageType);
            vfx = AbilityVisuals.HitVFX(abilityType, bonus);
        }

        if (vfx.Length > 0 && obj.RenderObject.Render is { } model)
            CombatEffects.Current.Value.CreateFiniteVFX(vfx, obj.RenderObject.Id, model, Vector3.Zero, obj);
    }

    /// <summary>
    /// Changes the twin's health directly, without flash, knock-back, text or death.
    /// </summary>
    public void ChangeStartingHealth(Combatant combatant, int delta) => GetSpawnedObject(combatant.Id)?.ChangeHealth(delta);

    // ---- twins ----

    public BaseObject? GetSpawnedObject(int id)
    {
        // The first container that knows the id wins, so ids have to be unique across all four
        // kinds. Without containers the answer is null, which makes the lookup usable before Init
        // and after Deinit.
        if (characterContainer != null && characterContainer.GetObject(id, out var c))
            return c;
        if (staticContainer != null && staticContainer.GetObject(id, out var s))
            return s;
        if (projectileContainer != null && projectileContainer.GetObject(id, out var p))
            return p;
        if (spellContainer != null && spellContainer.GetObject(id, out var sp))
            return sp;
        return null;
    }

    public ProjectileObjectBase? GetSpawnedProjectile(int id) =>
        projectileContainer != null && projectileContainer.GetObject(id, out var p) ? p : null;

    public void ReplaceCombatant(int id, Combatant combatant) => GetSpawnedObject(id)?.RenderObject.Replace(combatant);

    /// <summary>
    /// Adds to the caller's collection without clearing it, and gives the position last set by the
    /// simulation, not the one drawn in mid-motion.
    /// </summary>
    public void GetHeroPositions(ICollection<Vector3> positions)
    {
        foreach (var c in Characters)
        {
            if (c.IsHero)
                positions.Add(c.LastSimPosition);
        }
    }

    public int GetCharacterIdFromPosition(Vector3 position)
    {
        foreach (var c in Characters)
        {
            // Compares exactly with the drawn root position, so only an unrounded copy of that
            // position finds the character; -1 means that none stands there.
            if (c.RenderObject.Root?.Transform.Position == position)
                return c.RenderObject.Id;
        }

        return -1;
    }

    public void CreateRenderer(Combatant combatant)
    {
        if (!initialised)
            return;
        switch (combatant.Type)
        {
            case CombatantType.Character:
            {
                var c = characterContainer!.Take();
                // Leaves the switch but not the method, so an objective without a twin still gets
                // its throne room remembered below.
                if (c == null)
                    break;
                c.Init(combatant, GetHealthBar(combatant));
                if (c.IsHero)
                    CombatRendererEventsHeroCreated.SendMessage(c.RenderObject.Id);
                // Needs the root and model that the twin has after its Init. It comes before the
                // summon effect, so that the effect starts where the character finally stands.
                PlaceForFortressView(combatant, c);
                // A combatant with an owner was summoned by another, and gets the summon effect of
                // its character row if there is one.
                if (combatant.OwnerId != 0)
                {
                    int row = CombatantVisuals.CharacterRow(combatant.DataSetIndex);
                    var vfx = CharacterRenderingDataFacade.Instance.GetSummonedVFX(row);
                    if (vfx.Length > 0 && c.RenderObject.Render is { } model)
                        CombatEffects.Current.Value.CreateFiniteVFX(vfx, combatant.Id, model, Vector3.Zero, c);
                }

                break;
            }

            case CombatantType.Stationary:
            {
                var s = staticContainer!.Take();
                if (s == null)
                    break;
                // Definitions marked as having no bar pass null, so none is taken from the pool
                // for them.
                bool noBar = (CombatantVisuals.StationaryOptions(combatant.DataSetIndex) & StationaryRenderingOptions.NoHealthBar) != 0;
                s.Init(combatant, noBar ? null : GetHealthBar(combatant));
                PlaceForFortressView(combatant, s);
                break;
            }

            case CombatantType.Projectile:
                projectileContainer!.Take()?.Init(combatant);
                break;
            case CombatantType.Spell:
                spellContainer!.Take()?.Init(combatant);
                break;
        }

        // Remembered for CentreCameraOnThrone. If several objectives stand in rooms, the last one
        // created counts.
        if (combatant.IsObjective && combatant.OwningBuildItem is IRoom room)
            cachedThroneRoom = room;
    }

    /// <summary>In the fortress view, characters and stationary objects hang under the room they stand in, so they follow it.</summary>
    void PlaceForFortressView(Combatant combatant, BaseObject obj)
    {
        if (HasCombatSimulation || obj.RenderObject.Root is not { } objRoot || obj.RenderObject.Render is not { } model)
            return;
        var grid = Grid.Instance;
        var cell = grid?.CellVerified(combatant.RoomGridPosition);
        // Without a room under the combatant, or a drawn view of that room, the twin stays under
        // its container.
        if (cell?.Room is not IRoom room || FortressViewComponent.Instance?.Rooms.FirstOrDefault(r => r.Room == room) is not { } roomRender)
            return;
        var centre = room.CentrePoint;
        var reference = new Vector3(centre.x, centre.y, centre.z + 4);
        // Read before the root changes parent, since that would move the model. With a room centre
        // of (10, 5, 0) the reference is (10, 5, 4), and a model at (12, 5, 1) gets the local
        // position (2, 0, -3).
        var world = model.Transform.Position;
        var scale = objRoot.Transform.LocalScale;
        objRoot.Transform.SetParent(roomRender.Transform, false);
        objRoot.Transform.LocalScale = scale;
        objRoot.Transform.LocalPosition = world - reference;
    }

    // ---- listened events ----

    void OnGameFinished(CombatOutcome outcome)
    {
        combatOutcome = outcome;
        // Only starts the wait: isFinished turns true in Frame when this time has run out.
        gameEndTimer = CombatRendererConstants.RENDERGAMEENDTIME;
        GameFinishedEvent.SendMessage();
        bool attackersCheer;
        bool defendersCheer;
        bool cameraToThrone;
        // Victory and loss are seen from the player's side, and defensive turns them into
        // attackers or defenders. A loss while attacking makes the defenders cheer and turns the
        // camera to the throne; a victory while attacking makes the attackers cheer and leaves the
        // camera alone. Other outcomes do neither.
        switch (outcome)
        {
            case CombatOutcome.Victory:
                attackersCheer = !defensive;
                defendersCheer = defensive;
                cameraToThrone = defensive;
                break;
            case CombatOutcome.Loss:
                attackersCheer = defensive;
                defendersCheer = !defensive;
                cameraToThrone = !defensive;
                break;
            default:
                attackersCheer = defendersCheer = cameraToThrone = false;
                break;
        }

        if ((attackersCheer || defendersCheer) && SimBase.Current?.State is { } state)
        {
            // Goes through a copy, so a listener that changes the combatants during the cheer does
            // not break the loop.
            foreach (var c in state.Combatants.ToArray())
            {
                if (c.Type != CombatantType.Character)
                    continue;
                bool attacker = c.TeamId == Constants.AttackerTeamID;
                if (attacker ? attackersCheer : defendersCheer)
                    CombatRendererEventCharacterCheer.SendMessage(c);
            }
        }

        // Null when the simulation is not a battle or has no conditions; null is not a surrender,
        // so the camera may still turn.
        var condition = (SimBase.Current as CombatSim)?.VictoryConditions?.CombatResults.CompleteCondition;
        if (cameraToThrone && condition != CombatCompleteCondition.Surrender)
            CentreCameraOnThrone();
    }

    void CentreCameraOnThrone()
    {
        // A gate keeper battle has its own closing camera, which replaces the turn to the throne.
        if (CombatRendererHooks.IsGateKeeperBattle.Value())
        {
            CombatRendererHooks.GateKeeperEndCamera.Value();
            return;
        }

        // With no objective room seen so far, the camera stays where it is.
        if (cachedThroneRoom == null)
            return;
        var centre = cachedThroneRoom.CentrePoint;
        var target = CameraTransform.Temp;
        target.position = new Vector3(centre.x, centre.y, -80f);
        target.rotation = Quaternion.Identity;
        target.fieldOfView = 40f;
        target.FocalDistance = 80.5f;
        CombatRendererHooks.CentreCameraOnThrone.Value(target, 2f);
    }

    void OnTargetSet(Combatant combatant)
    {
        // Targets set while events are ignored, as in the path preview, are not shown or made up
        // for later.
        if (queuedEvents == null)
            return;
        var obj = GetSpawnedObject(combatant.Id);
        if (obj is StationaryObjectBase s)
        {
            s.TargetSet(combatant);
        }
        else if (obj is SpellObjectBase spell && combatant.TeamId == 1 && spell.RenderObject.Root is { } spellRoot)
        {
            var spells = SpellDataFacade.Instance;
            // Goes from the combatant's row to the spell's id and back to a row; a negative row
            // stands for no such spell and leaves the effect name empty.
            int row = spells.IndexFromID(SpellIdOf(combatant));
            var vfx = row >= 0 ? TrapVFX(row) : "";
            if (vfx.Length > 0)
                CombatEffects.Current.Value.StartTrapVFX(combatant, vfx, spellRoot, spell);
        }
    }

    static int SpellIdOf(Combatant combatant)
    {
        var spells = SpellDataFacade.Instance;
        // A row outside the spell table gives -1 instead of reading past its end.
        return combatant.DataSetIndex >= 0 && combatant.DataSetIndex < spells.Count ? spells.IDFromIndex(combatant.DataSetIndex) : -1;
    }

    /// <summary>A spell's trap effect; the rules name none yet, so none shows.</summary>
    static string TrapVFX(int row) => "";

    void OnPathPreviewToggled(bool on)
    {
        // Switching the preview on drops the queue with its waiting records, which are never
        // played. Switching it off starts an empty queue, but only while the renderer is running
        // and has none, so a repeated off changes nothing.
        if (on)
        {
            queuedEvents?.DeInit();
            queuedEvents = null;
        }
        else if (queuedEvents == null && initialised)
        {
            queuedEvents = new CombatRendererEvents(this);
            queuedEvents.Init();
        }
    }

    void OnScaleCharacter(int id)
    {
        if (GetSpawnedObject(id) is Character c && c.RenderObject.Root is { } charRoot)
        {
            int row = CombatantVisuals.CharacterRow(c.RenderObject.ObjectDefinitionIndex);
            float leader = CharacterRenderingDataFacade.Instance.GetLeaderScale(row);
            // Multiplies the present scale, so each message adds to the last: a leader scale of
            // 1.5 sent twice gives 2.25. A zero, negative or non-finite value is skipped, as it
            // would collapse, flip or break the model.
            if (float.IsFinite(leader) && leader > 0f)
                charRoot.Transform.LocalScale = charRoot.Transform.LocalScale * leader;
        }
    }

    void OnStartDelay(Combatant combatant, bool disable)
    {
        var obj = GetSpawnedObject(combatant.Id);
        if (obj?.RenderObject.Root is not { } delayRoot)
            return;
        delayRoot.SetActive(!disable);
        obj.RenderObject.HealthBar?.GameObject.SetActive(!disable);
        // Hiding ends here. When a character is shown again, its summon effect plays whether or
        // not it has an owner, and a hero also plays its spawn animation. The root is switched on
        // before that, so both play on a visible character.
        if (disable || obj is not Character c)
            return;
        int row = CombatantVisuals.CharacterRow(combatant.DataSetIndex);
        var vfx = CharacterRenderingDataFacade.Instance.GetSummonedVFX(row);
        if (vfx.Length > 0 && c.RenderObject.Render is { } model)
            CombatEffects.Current.Value.CreateFiniteVFX(vfx, combatant.Id, model, Vector3.Zero, c);
        if (c.IsHero)
            c.PlaySpawnAnim();
    }
}
