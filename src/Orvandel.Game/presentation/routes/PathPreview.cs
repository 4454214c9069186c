using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using XnaGeometry;
using ZorvClient.GameModes;
using ZorvCore;
using ZorvCore.FortressMap;
using EngineVector3 = Orvandel.Engine.Vector3;

namespace ZorvClient;

/// <summary>
/// Where the squad entering the selected portal really goes: a scout character walks a copy of the battle (the same
/// fortress, seed and rules, in a world of its own) until it reaches its objective, dies or runs out of turns, and
/// the parts of its walk that leave the navigation route are drawn as extra line segments. The live battle is never
/// touched: its combatants, id counter, turn counter and seeded generator stay as they are, so a battle planned with
/// the preview shown is the battle planned without it. The copy advances a few turns each frame while a run lasts;
/// at rest the component does nothing per frame.
/// </summary>
public sealed class PathPreview : IGameComponent
{
    public enum Status
    {
        Stopped = 0,
        Starting = 1,
        Running = 2,
        Stopping = 3,
    }

    /// <summary>The name of the template of one drawn segment in the loaded bundles.</summary>
    public const string VisPrefab = "SimPathVisualization";

    /// <summary>At most this many segments are shown; the lines are made once.</summary>
    public const int MaxSegments = 8;

    /// <summary>The rules row id of the scout character, when the content has it.</summary>
    public const int ScoutCharacterId = unchecked((int)0xE0CEC7BB);

    /// <summary>The colour of the preview's segments when no template is loaded: the attackers' orange.</summary>
    public static readonly Color SegmentColor = new(0xF2 / 255f, 0x8C / 255f, 0x1A / 255f, 1f);

    static PathPreview() => ProcessState.Register(ResetHooks);

    readonly Action<IPortal?> onPortalSelected;
    readonly Action onKill;
    readonly Action onSimInitialized;
    readonly Action onRestored;
    readonly Action onRouteDrawn;
    readonly Action<Combatant, Int3, bool, bool> onMoved;
    readonly Action<Combatant> onRemoved;
    readonly EventHandler<GameLoopEventArgs> onUpdate;
    readonly List<EngineVector3> simPath = new(128);
    readonly List<LineRenderer> lineRenderers = new(MaxSegments);
    readonly Stack<LineRenderer> lineRendererPool = new(MaxSegments);
    readonly List<EngineVector3> segment = new(128);
    readonly Dictionary<EngineVector3, EngineVector3> segments = new();
    readonly Dictionary<EngineVector3, HashSet<EngineVector3>> drawn = new();
    readonly Stack<HashSet<EngineVector3>> spareSets = new();
    Status status;
    IPortal? selectedPortal;
    bool showingPath;
    bool listeningForRoute;
    bool rerunDone;
    GameObject? lineRenderersParent;
    BattleInstance? preview;
    int previewCombatantId;
    bool scoutGone;
    int finalTurn;
    bool subscribed;

    public PathPreview()
    {
        onPortalSelected = OnPortalSelectionChanged;
        onKill = OnKillPathPreview;
        onSimInitialized = OnSimInitializationComplete;
        onRestored = OnFortressEnvSimRestored;
        onRouteDrawn = OnNavRouteRenderComplete;
        onMoved = CombatantMoved;
        onRemoved = OnRemoved;
        onUpdate = OnUpdate;
    }

    /// <summary>
    /// The battle a preview walks a copy of: the attack's terms while an attack is planned, else the player's own
    /// fortress; none shows no preview.
    /// </summary>
    public static Func<HeadlessBattleSetup?> SetupSource { get; set; } = DefaultSetup;

    /// <summary>This preview's own battle source in place of <see cref="SetupSource"/>; none uses that.</summary>
    public Func<HeadlessBattleSetup?>? Source { get; set; }

    /// <summary>Turns the copy advances per frame while a run lasts.</summary>
    public static int TurnsPerFrame { get; set; } = 8;

    public static PathPreview? Instance => LiveInstance<PathPreview>.Current;

    public Status CurrentStatus => status;

    public IPortal? SelectedPortal => selectedPortal;

    public bool ShowingPath => showingPath;

    /// <summary>The scout's recorded walk: (x, y + 2, -5) per step, as the route's points are.</summary>
    public IReadOnlyList<EngineVector3> SimPath => simPath;

    /// <summary>The segment lines shown.</summary>
    public IReadOnlyList<LineRenderer> LineRenderers => lineRenderers;

    /// <summary>The copy of the battle a run walks; none at rest.</summary>
    public BattleInstance? PreviewBattle => preview;

    public GameObject? Container => lineRenderersParent;

    /// <summary>Combatants of the copy the last run switched off because they do not shape paths.</summary>
    public int DisabledInCopy { get; private set; }

    static void ResetHooks()
    {
        SetupSource = DefaultSetup;
        TurnsPerFrame = 8;
    }

    static HeadlessBattleSetup? DefaultSetup()
    {
        if (AttackTermsFlow.Current is { } terms)
            return terms.ToSetup();
        var profile = LocalPlayer.Instance?.Profile;
        var json = profile?.Fortress?.RawData;
        return string.IsNullOrEmpty(json) ? null : new HeadlessBattleSetup { FortressJson = json, PlayerLevel = Math.Max(1, profile!.Level) };
    }

    public void Create()
    {
        status = Status.Stopped;
        if (GameEngine.Current != null)
        {
            lineRenderersParent = new GameObject("SimPathPreviewsContainer");
            for (var i = 0; i < MaxSegments; i++)
                lineRendererPool.Push(InstantiateLineRenderer());
        }

        PortalSelectedEvent.AddListener(onPortalSelected);
        KillPathPreview.AddListener(onKill);
        SimInitializationComplete.AddListener(onSimInitialized);
        FortressEnvSimRestored.AddListener(onRestored);
        GameLoopEventInvoker.Instance.OnUpdateEvent += onUpdate;
        subscribed = true;
        LiveInstance<PathPreview>.Publish(this);
        if (PortalPlacementRegister.Instance?.SelectedPortal is { } portal)
            ShowPath(portal);
    }

    public void Destroy()
    {
        ForceStop();
        foreach (var line in lineRenderers)
            line.GameObject.Destroy();
        lineRenderers.Clear();
        while (lineRendererPool.Count > 0)
            lineRendererPool.Pop().GameObject.Destroy();
        lineRenderersParent?.Destroy();
        lineRenderersParent = null;
        selectedPortal = null;
        if (subscribed)
        {
            PortalSelectedEvent.RemoveListener(onPortalSelected);
            KillPathPreview.RemoveListener(onKill);
            SimInitializationComplete.RemoveListener(onSimInitialized);
            FortressEnvSimRestored.RemoveListener(onRestored);
            GameLoopEventInvoker.Instance.OnUpdateEvent -= onUpdate;
            subscribed = false;
        }

        StopListeningForRoute();
        LiveInstance<PathPreview>.Withdraw(this);
    }

    LineRenderer InstantiateLineRenderer()
    {
        var go = BundleAssetRegister.Instance?[VisPrefab] is GameObject template
            ? GameObject.Instantiate(template)
            : NavRouteRendererComponent.MakeLine(SegmentColor, 1.2f);
        go.Name = VisPrefab;
        go.SetParent(lineRenderersParent, keepWorldPlacement: false);
        go.SetActive(false);
        var line = go.GetComponentInChildren<LineRenderer>(includeInactive: true) ?? go.AddComponent<LineRenderer>();
        // Over the route line, which it leaves and rejoins.
        line.SortingOrder = 60;
        return line;
    }

    void OnPortalSelectionChanged(IPortal? portal)
    {
        if (portal == null)
        {
            // Clearing the selection takes the preview away with the route.
            if (selectedPortal != null)
            {
                selectedPortal = null;
                ForceStop();
            }

            return;
        }

        ShowPath(portal);
    }

    void OnSimInitializationComplete()
    {
        if (PortalPlacementRegister.Instance?.SelectedPortal is { } portal)
            ShowPath(portal);
    }

    void OnFortressEnvSimRestored()
    {
        if (selectedPortal != null)
            ShowPath(selectedPortal);
    }

    void OnKillPathPreview() => ForceStop();

    void OnNavRouteRenderComplete()
    {
        if (status == Status.Stopped && selectedPortal != null)
            DrawPath();
    }

    /// <summary>Starts a preview for <paramref name="portal"/> unless one runs or is shown for it, or it has no way to an objective.</summary>
    public void ShowPath(IPortal portal)
    {
        if (KingdomsStateContainer.Instance is { IsInKingdoms: true } kingdoms && kingdoms.AttackType != KingdomAttackType.Fortress &&
            string.IsNullOrEmpty(CombatEntryExitComponent.Instance?.RevengeBattleId))
            return;
        if (!PortalPlacementRegister.PortalHasValidPathToObjective(portal))
            return;
        if (ReferenceEquals(portal, selectedPortal) && (status != Status.Stopped || showingPath))
            return;
        selectedPortal = portal;
        rerunDone = false;
        TriggerPathPreviewBegin();
    }

    void TriggerPathPreviewBegin()
    {
        HidePath();
        if (status != Status.Stopped)
            EndRun();
        status = Status.Starting;
    }

    void OnUpdate(object? sender, GameLoopEventArgs e)
    {
        if (status == Status.Stopped)
            return;
        Advance(TurnsPerFrame);
    }

    /// <summary>Moves a run on by up to <paramref name="turns"/> turns of the copy (a run starting builds its copy first).</summary>
    public void Advance(int turns)
    {
        if (status == Status.Starting)
        {
            BeginPathPreview();
            return;
        }

        for (var i = 0; i < turns && status == Status.Running; i++)
        {
            var going = preview!.Step();
            var turn = preview.Inside(() => preview.Sim.Turn);
            if (!going || scoutGone || turn >= finalTurn)
                TriggerPathPreviewEnd();
        }

        if (status == Status.Stopping)
            EndPathPreview();
    }

    /// <summary>Runs the preview to its end at once (for checks and measurements).</summary>
    public void RunToEnd()
    {
        var guard = 0;
        while (status != Status.Stopped && guard++ < 100_000)
            Advance(int.MaxValue);
    }

    void BeginPathPreview()
    {
        var portal = selectedPortal;
        var register = PortalPlacementRegister.Instance;
        var portalIndex = portal == null || register == null ? -1 : register.PortalIndex(portal);
        var setup = portalIndex < 0 ? null : (Source ?? SetupSource)();
        if (setup == null)
        {
            status = Status.Stopped;
            return;
        }

        // The copy holds the fortress only: no deck, no squad, no script, nothing recorded.
        setup.Deck = [];
        setup.Cards = [];
        setup.Script = [];
        setup.SquadPortal = -1;
        var heroes = setup.RaidPartyHeroes;
        setup.RaidPartyHeroes = [];
        setup.RecordReplay = false;
        setup.RunReplay = false;
        setup.RecordStateEveryTick = false;
        setup.Budget = null;
        setup.Loot = null;
        setup.ActionTerms = null;
        BattleInstance battle;
        try
        {
            battle = BattleInstance.Create(setup);
        }
        catch (Exception ex)
        {
            Log.Error($"path preview: the copy of the battle could not be built: {ex.Message}");
            status = Status.Stopped;
            return;
        }

        if (!battle.Result.Started)
        {
            Log.Warning($"path preview: the copy of the battle did not start: {string.Join("; ", battle.Result.Errors)}");
            battle.Dispose();
            status = Status.Stopped;
            return;
        }

        preview = battle;
        scoutGone = false;
        var started = battle.Inside(() => SetUpRun(battle.Sim, portalIndex, heroes));
        if (!started)
        {
            EndRun();
            status = Status.Stopped;
            return;
        }

        status = Status.Running;
    }

    /// <summary>Inside the copy: characters off, defences that do not shape paths disabled, the scout at the portal.</summary>
    bool SetUpRun(CombatSim sim, int portalIndex, IReadOnlyList<RaidHeroCard> heroes)
    {
        var copyPortal = PortalPlacementRegister.Instance?.PortalByIndex(portalIndex);
        if (copyPortal == null || sim.State == null || sim.CombatantFactory == null)
            return false;
        DisabledInCopy = 0;
        var stationaries = StationaryCombatantSimDataFacade.Instance;
        var effects = sim.StatusEffectManager;
        var combatants = sim.State.Combatants;
        for (var i = 0; i < combatants.Count; i++)
        {
            var c = combatants[i];
            if (!c.IsActive)
                continue;
            if (c.Type == CombatantType.Character)
                c.SetActive(false);
            else if (!(c.Type == CombatantType.Stationary && c.DataSetIndex >= 0 && c.DataSetIndex < stationaries.Count && stationaries.AffectsPathPreview(c.DataSetIndex)))
                DisabledInCopy += effects?.CreateSimpleStatusEffect(c.Id, c, StatusBehaviorID.Disabled, 0, 0) != null ? 1 : 0;
        }

        var row = ScoutRow(heroes);
        if (row < 0)
            return false;
        var spawn = ZorvCore.FortressMap.GridSpaceConvertor.ToSpawnPosition(copyPortal);
        CombatEventsCombatantMoved.AddListener(onMoved);
        CombatEventsCombatantRemoved.AddListener(onRemoved);
        var scout = CombatEvents.CreateCombatant(new CombatantInfo
        {
            Type = CombatantType.Character,
            Id = sim.CombatantFactory.NewId(),
            Level = 1,
            TeamId = Constants.AttackerTeamID,
            DataSetIndex = row,
            Position = spawn,
            TargetPosition = spawn,
            SimOnly = true,
        });
        if (scout == null)
            return false;
        previewCombatantId = scout.Id;
        RecordPoint(spawn);
        var limit = GameTuningDataFacade.Instance.HasKey(Constants.CombatTurnLimitKey) ? GameTuningDataFacade.Instance.GetIntValue(Constants.CombatTurnLimitKey) : 720;
        finalTurn = sim.Turn + Math.Max(1, limit);
        return true;
    }

    /// <summary>The scout's rules row: the scout character's, else the squad's first hero's, else the first walker's.</summary>
    static int ScoutRow(IReadOnlyList<RaidHeroCard> heroes)
    {
        var characters = CharacterSimDataFacade.Instance;
        var row = characters.IndexFromID(ScoutCharacterId);
        if (row >= 0)
            return row;
        for (var i = 0; i < heroes.Count; i++)
        {
            if (heroes[i].CharacterIndex >= 0 && heroes[i].CharacterIndex < characters.Count && !characters.IsFlying(heroes[i].CharacterIndex))
                return heroes[i].CharacterIndex;
        }

        for (var i = 0; i < characters.Count; i++)
        {
            if (!characters.IsFlying(i) && !characters.IsHero(i))
                return i;
        }

        return characters.Count > 0 ? 0 : -1;
    }

    void CombatantMoved(Combatant combatant, Int3 position, bool teleported, bool forced)
    {
        if (combatant.Id == previewCombatantId && status == Status.Running)
            RecordPoint(position);
    }

    void RecordPoint(Int3 position)
    {
        var point = new EngineVector3(position.x, position.y + NavRouteRendererComponent.YOffset, NavRouteRendererComponent.FixedZ);
        if (simPath.Count > 0 && FloatMath.Approximately(simPath[^1].X, point.X) && FloatMath.Approximately(simPath[^1].Y, point.Y))
            return;
        simPath.Add(point);
    }

    void OnRemoved(Combatant combatant)
    {
        if (status != Status.Running)
            return;
        if (combatant.Id == previewCombatantId || combatant.IsObjective)
            scoutGone = true;
    }

    void TriggerPathPreviewEnd()
    {
        if (status == Status.Stopped)
        {
            HidePath();
            return;
        }

        status = Status.Stopping;
        DrawPath();
    }

    void EndPathPreview()
    {
        EndRun();
        status = Status.Stopped;
        // A walk that drew nothing (the route was not drawn yet) runs once more while the portal stays selected.
        if (selectedPortal != null && !showingPath && !rerunDone && !listeningForRoute)
        {
            rerunDone = true;
            TriggerPathPreviewBegin();
        }
    }

    /// <summary>Drops the copy of the battle and forgets the scout.</summary>
    void EndRun()
    {
        if (preview != null)
        {
            var battle = preview;
            preview = null;
            battle.Inside(() =>
            {
                CombatEventsCombatantMoved.RemoveListener(onMoved);
                CombatEventsCombatantRemoved.RemoveListener(onRemoved);
                return 0;
            });
            battle.Dispose();
        }

        previewCombatantId = 0;
        scoutGone = false;
    }

    /// <summary>Hides every segment, drops the walk and the copy: the preview is at rest.</summary>
    public void ForceStop()
    {
        HidePath();
        EndRun();
        status = Status.Stopped;
    }

    public void HidePath()
    {
        simPath.Clear();
        foreach (var line in lineRenderers)
        {
            line.GameObject.SetActive(false);
            lineRendererPool.Push(line);
        }

        lineRenderers.Clear();
        showingPath = false;
    }

    void StopListeningForRoute()
    {
        if (!listeningForRoute)
            return;
        NavRouteRenderComplete.RemoveListener(onRouteDrawn);
        listeningForRoute = false;
    }

    /// <summary>Draws the parts of the recorded walk that leave the navigation route.</summary>
    public void DrawPath()
    {
        if (selectedPortal == null || simPath.Count == 0)
        {
            HidePath();
            return;
        }

        var route = NavRouteRendererComponent.Instance?.VectorArrayDoublePath;
        if (route == null || route.Count == 0)
        {
            if (!listeningForRoute)
            {
                NavRouteRenderComplete.AddListener(onRouteDrawn);
                listeningForRoute = true;
            }

            return;
        }

        StopListeningForRoute();
        foreach (var line in lineRenderers)
        {
            line.GameObject.SetActive(false);
            lineRendererPool.Push(line);
        }

        lineRenderers.Clear();
        Segments(route, simPath, segment, (points, length) => DragSegment(points, length));
        showingPath = true;
    }

    /// <summary>
    /// Calls <paramref name="draw"/> for each stretch of <paramref name="walk"/> that leaves <paramref name="route"/>
    /// (with its length): an edge of the walk counts as on the route when the route's segment map joins its ends, and
    /// an edge walked twice is drawn once.
    /// </summary>
    public void Segments(IReadOnlyList<EngineVector3> route, IReadOnlyList<EngineVector3> walk, List<EngineVector3> scratch, Action<List<EngineVector3>, float> draw)
    {
        NavPathSegments(route);
        foreach (var set in drawn.Values)
        {
            set.Clear();
            spareSets.Push(set);
        }

        drawn.Clear();
        scratch.Clear();
        var prev = route[0];
        var length = 0f;
        var inSegment = false;
        for (var i = 0; i < walk.Count; i++)
        {
            var cur = walk[i];
            var last = i == walk.Count - 1;
            if (cur == prev)
            {
                // Standing still joins nothing; a segment open at the walk's end is still drawn.
                if (last && inSegment && scratch.Count > 0)
                    draw(scratch, length);
                continue;
            }

            var skipped = (segments.TryGetValue(cur, out var from) && from == prev) ||
                          (segments.TryGetValue(prev, out var back) && back == cur) ||
                          (drawn.TryGetValue(cur, out var joined) && joined.Contains(prev));
            if (skipped)
            {
                if (inSegment || last)
                {
                    if (scratch.Count > 0)
                        draw(scratch, length);
                    scratch.Clear();
                    length = 0f;
                }

                inSegment = false;
            }
            else
            {
                if (!inSegment)
                    scratch.Add(prev);
                scratch.Add(cur);
                Join(prev, cur);
                Join(cur, prev);
                length += EngineVector3.Distance(prev, cur);
                inSegment = true;
                if (last)
                {
                    draw(scratch, length);
                    scratch.Clear();
                    length = 0f;
                }
            }

            prev = cur;
        }
    }

    void Join(EngineVector3 a, EngineVector3 b)
    {
        if (!drawn.TryGetValue(a, out var set))
        {
            set = spareSets.Count > 0 ? spareSets.Pop() : new HashSet<EngineVector3>();
            drawn[a] = set;
        }

        set.Add(b);
    }

    /// <summary>
    /// The route as a map from each point to the point its stretch starts from: level neighbours join directly; a
    /// climb or drop joins its far end to the point before it once a stairwell's height of points (and the crust's,
    /// when the stairs come up through it) has passed.
    /// </summary>
    public IReadOnlyDictionary<EngineVector3, EngineVector3> NavPathSegments(IReadOnlyList<EngineVector3> navPath)
    {
        segments.Clear();
        if (navPath.Count < 2)
            return segments;
        var prev = navPath[0];
        var counter = 0;
        var runLength = 0;
        for (var i = 1; i < navPath.Count; i++)
        {
            var p = navPath[i];
            if (FloatMath.Approximately(p.Y, prev.Y))
            {
                segments[p] = prev;
                prev = p;
                continue;
            }

            if (counter == 0)
            {
                runLength = ZorvCore.FortressMap.GridSpaceConvertor.StairwellCellToNavNodeScaler.y;
                var climbs = p.Y > prev.Y;
                var probe = climbs ? new EngineVector3(p.X, p.Y + runLength * AStarInterface.NodeDistance, p.Z) : p;
                var cell = Grid.Instance?.CellVerified(GridSpaceConvertor.GridPosFromWorldSpace(probe));
                if (cell != null && cell.HasProperty(GridCell.PropertiesMasks.Crust))
                    runLength += ZorvCore.FortressMap.GridSpaceConvertor.CrustCellToNavNodeScaler.y;
            }

            counter++;
            if (counter >= runLength)
            {
                segments[p] = prev;
                prev = p;
                counter = 0;
            }
        }

        return segments;
    }

    void DragSegment(List<EngineVector3> points, float segmentLength)
    {
        if (lineRendererPool.Count == 0)
            return;
        var line = lineRendererPool.Pop();
        line.GameObject.SetActive(true);
        line.SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points));
        line.TextureScale = new Orvandel.Engine.Vector2(segmentLength * NavRouteRendererComponent.TilesPerMeter, 1f);
        lineRenderers.Add(line);
    }
}
