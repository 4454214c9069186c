using System.Text;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Pathfinding;
using XnaGeometry;
using ZorvCore.Backend.Model;
using ZorvCore.FortressMap;

namespace ZorvCore;

/// <summary>One kind of troop or hero of the attacking deck.</summary>
public readonly record struct HeadlessDeckEntry(int CharacterId, int Level, int Count);

/// <summary>
/// The most work a battle may take: turns, and wall time on <paramref name="Clock"/> from its first turn. A battle
/// past either stops with an error naming the budget.
/// </summary>
public sealed record HeadlessBattleBudget(int MaxTurns, TimeSpan MaxTime, TimeProvider Clock);

/// <summary>What a headless battle is built from.</summary>
public sealed class HeadlessBattleSetup
{
    /// <summary>The fortress document (the saved fortress JSON) the battle is fought in.</summary>
    public string FortressJson { get; set; } = "";

    public int Seed { get; set; }

    public IReadOnlyList<HeadlessDeckEntry> Deck { get; set; } = [];

    /// <summary>The turn limit: the battle ends at the end of the turn after it; 0 for none.</summary>
    public int TurnLimit { get; set; } = 600;

    /// <summary>Whether the attacker's cards are shuffled into the draw pile; off deals them in their order.</summary>
    public bool ShuffleRaidDeck { get; set; } = true;

    /// <summary>Characters deployed at the portals per tick, one deployment action a tick, until the deck is out.</summary>
    public int DeployPerTick { get; set; } = 2;

    /// <summary>Keeps the full state text of every tick (for comparing runs); costly, off by default.</summary>
    public bool RecordStateEveryTick { get; set; }

    /// <summary>The player level whose columns the fortress grid opens.</summary>
    public int PlayerLevel { get; set; } = 1;

    /// <summary>The attacker's cards (ids), dealt to the draw pile (shuffled unless <see cref="ShuffleRaidDeck"/> is off) and the hand before the first turn.</summary>
    public IReadOnlyList<int> Cards { get; set; } = [];

    public int HandSize { get; set; } = 4;

    public int ActionPointLimit { get; set; }

    public int ActionPointInitialCount { get; set; }

    public int ActionPointRate { get; set; }

    /// <summary>The scripted attacker: card plays raised, as the hand would, just before their tick.</summary>
    public IReadOnlyList<ScriptedCardPlay> Script { get; set; } = [];

    /// <summary>The attacking raid party's heroes, which enter at a portal when the squad is sent.</summary>
    public IReadOnlyList<RaidHeroCard> RaidPartyHeroes { get; set; } = [];

    /// <summary>The portal the raid party is sent to, through the player's request path, at <see cref="SquadTick"/>; -1 for none.</summary>
    public int SquadPortal { get; set; } = -1;

    public int SquadTick { get; set; } = 1;

    /// <summary>A defence: the fortress is the player's own and the attackers are a challenge's waves.</summary>
    public bool Defensive { get; set; }

    /// <summary>
    /// The challenge row whose attackers are sent in, through the player's request path, at <see cref="SquadTick"/>
    /// at <see cref="DefencePortal"/>; -1 for none.
    /// </summary>
    public int DefenceIndex { get; set; } = -1;

    public int DefencePortal { get; set; } = -1;

    /// <summary>The defender's wealth the raids take from; none raids nothing.</summary>
    public ICombatLootSource? Loot { get; set; }

    /// <summary>The share (percent) of a destroyed storage's and harvester's reckoned contents the defender loses.</summary>
    public int RaidRecoveryPctStorage { get; set; }

    public int RaidRecoveryPctHarvester { get; set; }

    /// <summary>
    /// The kingdom and attack flags, revenge id and replay end the battle is fought under; none takes what the game's
    /// flow installed. <see cref="RaidPartyHeroes"/>, <see cref="Loot"/> and <see cref="RunReplay"/> are laid over it.
    /// </summary>
    public BattleInputs? Inputs { get; set; }

    /// <summary>The battle's inputs: <see cref="Inputs"/> (or the flow's), with this setup's raid party, loot and replay run.</summary>
    public BattleInputs ToInputs()
    {
        var inputs = Inputs ?? BattleInputs.FromHooks();
        if (RaidPartyHeroes.Count == 0 && Loot == null && !RunReplay)
            return inputs;
        var loot = Loot;
        return inputs with
        {
            RaidPartyHeroes = RaidPartyHeroes,
            Loot = loot == null ? null : () => loot,
            // A checked replay runs to its own end; the viewer's end at the recorded last tick does not apply.
            ReplayEnd = RunReplay ? null : inputs.ReplayEnd,
        };
    }

    /// <summary>Records the battle's actions and digests into the replay recording (cleared first).</summary>
    public bool RecordReplay { get; set; }

    /// <summary>
    /// Plays the replay recording back instead of the script and the squad: its actions at their ticks, each
    /// recorded digest compared (<see cref="HeadlessBattleResult.FirstDivergentTick"/>). The battle runs to its own
    /// end under the victory conditions.
    /// </summary>
    public bool RunReplay { get; set; }

    /// <summary>
    /// The destruction percentages (of the objects that count towards the stars) that win the first and the second
    /// star; none takes the game tuning's, as every battle of the game and the service is fought under.
    /// </summary>
    public int? StarDestructionPct1 { get; set; }

    public int? StarDestructionPct2 { get; set; }

    /// <summary>The game tuning's value of <paramref name="key"/>, else its safe fallback (without the set's error: a battle set up on partial rules).</summary>
    static int Tuned(string key)
    {
        var tuning = GameTuningDataFacade.Instance;
        return tuning.HasKey(key) ? tuning.GetIntValue(key) : GameTuningFallbacks.TryGet(key, out var fallback) ? fallback : 0;
    }

    int KingdomTurnLimit(string key)
    {
        var tuning = GameTuningDataFacade.Instance;
        return tuning.HasKey(key) && tuning.GetIntValue(key) > 0 ? tuning.GetIntValue(key) : TurnLimit > 0 ? TurnLimit : int.MaxValue;
    }

    /// <summary>The turns and time the battle may take; none bounds only by the turn limit.</summary>
    public HeadlessBattleBudget? Budget { get; set; }

    /// <summary>
    /// What the player may do in the battle: every action is checked against it before it executes (a live battle
    /// refuses a failing one, a replay stops at it, <see cref="HeadlessBattleResult.RefusedAction"/>); none checks nothing.
    /// </summary>
    public CombatActionTerms? ActionTerms { get; set; }

    /// <summary>
    /// The character table rows random spawns draw from, in order (the terms' pool); none spawns nothing at random.
    /// The battle installs it while it lives.
    /// </summary>
    public IReadOnlyList<int> RandomCharacterIndexes { get; set; } = [];

    /// <summary>The battle's configuration; a live battle fought under the same setup uses it too.</summary>
    public CombatConfig ToConfig() => new()
    {
        RandomSeed = Seed,
        VictoryConditions = true,
        Defensive = Defensive,
        ShuffleRaidDeck = ShuffleRaidDeck,
        TurnLimit = TurnLimit > 0 ? TurnLimit : int.MaxValue,
        // The kingdoms' own limits (read only in a kingdom battle): the game tuning's, else the battle's.
        OutpostTurnLimit = KingdomTurnLimit("outpostCombatTurnLimit"),
        CrystalCavesTurnLimit = KingdomTurnLimit("crystalCavesCombatTurnLimit"),
        GateKeeperTurnLimit = KingdomTurnLimit("gateKeeperCombatTurnLimit"),
        DeckHandSize = HandSize,
        ActionPointLimit = ActionPointLimit,
        ActionPointInitialCount = ActionPointInitialCount,
        ActionPointCollectionRateBase = ActionPointRate,
        RunReplay = RunReplay,
        RaidCurrencyRecoveryPctStorage = RaidRecoveryPctStorage,
        RaidCurrencyRecoveryPctHarvester = RaidRecoveryPctHarvester,
        AttackerStarDestructionPct1 = StarDestructionPct1 ?? Tuned(Constants.AttackerStarDestructionPct1Key),
        AttackerStarDestructionPct2 = StarDestructionPct2 ?? Tuned(Constants.AttackerStarDestructionPct2Key),
        ActionTerms = ActionTerms,
    };
}

/// <summary>One scripted card play: at that tick, the card (at that level) dragged onto that world point.</summary>
public readonly record struct ScriptedCardPlay(int Tick, int CardId, Int3 Position, int Level = 1);

/// <summary>What a headless battle produced.</summary>
public sealed class HeadlessBattleResult
{
    public bool Started { get; init; }

    /// <summary>Why the battle refused to start or stopped early, naming the row or combatant at fault.</summary>
    public List<string> Errors { get; } = [];

    /// <summary>Defenders the level set-up skipped and abilities that can never be used, naming the rows at fault.</summary>
    public List<string> Warnings { get; } = [];

    /// <summary>Ability uses started and health changes made during the battle.</summary>
    public int AbilitiesStarted { get; set; }

    public int HealthChanges { get; set; }

    /// <summary>Combatants that left the battle.</summary>
    public int Removed { get; set; }

    public int Turns { get; set; }

    public CombatOutcome Outcome { get; set; }

    public List<(int Tick, byte[] Digest)> Digests { get; } = [];

    public List<(int Tick, string Dump)> TickStates { get; } = [];

    public string FinalState { get; set; } = "";

    public string FinalDigestText { get; set; } = "";

    /// <summary>Spawns the factory refused (pool exhausted).</summary>
    public int RefusedSpawns { get; set; }

    /// <summary>Attackers standing next to (or on) the objective they aim at when the battle ended.</summary>
    public int AttackersAtObjective { get; set; }

    public int MaxCombatants { get; set; }

    /// <summary>The victory conditions' results at the end (stars, loot, rooms destroyed).</summary>
    public CombatResults? Results { get; set; }

    /// <summary>Scripted plays refused, when asked or in their tick (the hand's failure event).</summary>
    public int FailedCardPlays { get; set; }

    /// <summary>A replayed battle: the first tick whose digest differed from the recorded one; 0 when none did.</summary>
    public int FirstDivergentTick { get; set; }

    /// <summary>
    /// A replayed battle: the first recorded action its terms refuse (the replay stops there, or does not start
    /// when the recording alone shows it); a live battle: the first action refused and not executed.
    /// </summary>
    public CombatActionRefusal? RefusedAction { get; set; }

    /// <summary>Every digest as hex, one line per tick ("tick hex").</summary>
    public string DigestLines()
    {
        var text = new StringBuilder();
        foreach (var (tick, digest) in Digests)
            text.Append(tick).Append(' ').Append(Convert.ToHexStringLower(digest)).Append('\n');
        return text.ToString();
    }
}

/// <summary>
/// A battle without any presentation: loads a fortress document into the fortress components, builds the defence from
/// it (the level set-up), deploys the attacking deck at the portals over the first ticks and steps the simulation to its end, answering
/// path requests in between. Used by tests, benchmarks and the battle tool. The rules data must be loaded first.
/// </summary>
public sealed class HeadlessBattle : IDisposable
{
    readonly List<IGameComponent> createdComponents = [];
    readonly HeadlessBattleSetup setup;
    readonly List<(int Row, int Level)> deployQueue = [];
    readonly List<Int3> spawnPoints = [];
    readonly List<string> warnings = [];
    readonly Action<Combatant, int, int, int> onStartAbility;
    readonly CombatEventsCombatantHealthChanged.Callback onHealthChanged;
    readonly Action<Combatant> onRemoved;
    readonly Action onCardFailure;
    int nextDeploy;
    int nextScripted;
    bool disposed;
    bool finished;
    bool listening;
    CombatActionRefusal? refusedRecording;
    Func<IReadOnlyList<int>>? previousRandomCharacters, installedRandomCharacters;
    long startedAt = -1;

    HeadlessBattle(HeadlessBattleSetup setup)
    {
        this.setup = setup;
        onStartAbility = (_, _, _, _) => Result.AbilitiesStarted++;
        onHealthChanged = (_, delta, _, _, _) =>
        {
            if (delta != 0)
                Result.HealthChanges++;
        };
        onRemoved = _ => Result.Removed++;
        onCardFailure = () => Result.FailedCardPlays++;
    }

    void Listen(bool on)
    {
        if (on == listening)
            return;
        listening = on;
        if (on)
        {
            CombatEventsCombatantStartAbility.AddListener(onStartAbility);
            CombatEventsCombatantHealthChanged.AddListener(onHealthChanged);
            CombatEventsCombatantRemoved.AddListener(onRemoved);
            CombatExternalCardActionFailure.AddListener(onCardFailure);
        }
        else
        {
            CombatEventsCombatantStartAbility.RemoveListener(onStartAbility);
            CombatEventsCombatantHealthChanged.RemoveListener(onHealthChanged);
            CombatEventsCombatantRemoved.RemoveListener(onRemoved);
            CombatExternalCardActionFailure.RemoveListener(onCardFailure);
        }
    }

    public CombatSim Sim { get; } = new();

    public PathfindingSystem? Pathfinding => AStarManager.Instance?.AStarPath;

    /// <summary>What the battle is fought under (set as it is built).</summary>
    public BattleInputs Inputs => Sim.Inputs ?? setup.ToInputs();

    public HeadlessBattleResult Result { get; private set; } = new();

    /// <summary>Builds the battle; a battle that cannot start has <see cref="HeadlessBattleResult.Started"/> false and its errors.</summary>
    public static HeadlessBattle Create(HeadlessBattleSetup setup)
    {
        var battle = new HeadlessBattle(setup);
        var errors = new List<string>();
        bool started = battle.Build(errors);
        battle.Result = new HeadlessBattleResult { Started = started, RefusedAction = battle.refusedRecording };
        battle.Result.Errors.AddRange(errors);
        battle.Result.Warnings.AddRange(battle.warnings);
        if (started)
            battle.Listen(true);
        return battle;
    }

    /// <summary>Builds, runs to the end and disposes; the result tells what happened.</summary>
    public static HeadlessBattleResult Run(HeadlessBattleSetup setup)
    {
        using var battle = Create(setup);
        if (battle.Result.Started)
            battle.RunToEnd();
        return battle.Result;
    }

    T Create<T>() where T : class, IGameComponent, new()
    {
        var existing = GameComponentFactory.Instance.GetComponent<T>();
        if (existing != null)
            return existing;
        var component = GameComponentFactory.Instance.CreateComponent<T>()!;
        createdComponents.Add(component);
        return component;
    }

    bool Build(List<string> errors)
    {
        foreach (var entry in setup.Deck)
        {
            int row = CharacterSimDataFacade.Instance.IndexFromID(entry.CharacterId);
            if (row < 0)
            {
                errors.Add($"character {entry.CharacterId} of the attacking deck is not in the character rules");
                continue;
            }

            for (int i = 0; i < entry.Count; i++)
                deployQueue.Add((row, Math.Max(1, entry.Level)));
        }

        if (errors.Count > 0)
            return false;

        // A recording with an action its terms refuse is refused before anything of its battle is built.
        if (setup.RunReplay && setup.ActionTerms != null && new CombatActionCheck(setup.ActionTerms).CheckRecording() is { } refused)
        {
            refusedRecording = refused;
            errors.Add($"the replay's action at tick {refused.Tick} is refused: {refused.Reason}");
            return false;
        }

        Create<AStarManager>();
        Create<FortressGridManager>();
        Create<RoomPlacementRegister>();
        Create<HatchPlacementRegister>();
        Create<SpellPlacementRegister>();
        Create<PortalPlacementRegister>();
        Create<Grid>();

        var profile = new PlayerProfile { Level = setup.PlayerLevel, Fortress = new Backend.Model.Fortress { RawData = setup.FortressJson } };
        string? failure = null;
        void OnFailed(string reason) => failure = reason;
        FortressJSONLoadFailed.AddListener(OnFailed);
        bool loaded;
        try
        {
            loaded = FortressJSONSerialization.Deserialize(Encoding.UTF8.GetBytes(setup.FortressJson), true, profile, null, 0, null);
        }
        finally
        {
            FortressJSONLoadFailed.RemoveListener(OnFailed);
        }

        if (!loaded)
        {
            errors.Add("the fortress document was refused: " + (failure ?? "unknown reason"));
            return false;
        }

        StartAStarScanEvent.SendMessage();
        var system = Pathfinding;
        if (system == null)
        {
            errors.Add("the fortress has no navigation");
            return false;
        }

        system.Update();
        foreach (var portal in PortalPlacementRegister.Instance!.Enumerator)
        {
            if (portal.Enabled)
                spawnPoints.Add(GridSpaceConvertor.ToSpawnPosition(portal));
        }

        if (spawnPoints.Count == 0 && (deployQueue.Count > 0 || setup.SquadPortal >= 0))
        {
            errors.Add("the fortress has no open portal to deploy the attacking deck at");
            return false;
        }

        var config = setup.ToConfig();
        if (setup.RecordReplay)
            CombatReplaySerialization.Clear();
        Sim.Inputs = setup.ToInputs();
        // The random spawns of this battle draw from its own pool, as the live battle fought under the same terms does.
        var pool = setup.RandomCharacterIndexes.ToArray();
        previousRandomCharacters = CombatResolutionHooks.RandomCharacterIndexes;
        installedRandomCharacters = () => pool;
        CombatResolutionHooks.RandomCharacterIndexes = installedRandomCharacters;
        Sim.Init(config);
        if (setup.RecordReplay || setup.RunReplay)
            CombatReplaySerialization.AttachTo(Sim);
        Sim.FinalizeInit();
        warnings.AddRange(CombatLevelSetup.Problems);
        if (!HasObjective())
        {
            errors.Add("the defence has no objective to attack" + (warnings.Count > 0 ? ": " + string.Join("; ", warnings) : ""));
            return false;
        }

        Sim.ResetRandom();
        if (setup.Cards.Count > 0 && Sim.DeckManager is { } deck)
        {
            var cards = new List<CombatDeckCard>(setup.Cards.Count);
            foreach (var id in setup.Cards)
                cards.Add(new CombatDeckCard(id));
            deck.SetCardsInDeck(cards);
            deck.Draw(deck.MaxPlayerHandSize, false);
        }

        SimInitializationComplete.SendMessage();
        return true;
    }

    bool HasObjective()
    {
        var defenders = Sim.State?.DefenderTargetable ?? [];
        for (int i = 0; i < defenders.Count; i++)
        {
            if (defenders[i].IsObjective)
                return true;
        }

        return false;
    }

    /// <summary>Queues this tick's deployment, when any of the deck is left.</summary>
    void QueueDeployment()
    {
        if (nextDeploy >= deployQueue.Count)
            return;
        Sim.ExternalActions?.Add(new DeployAction(this));
    }

    /// <summary>The script's plays for the coming tick, raised through the player's request path.</summary>
    void PlayScriptedCards(int tick)
    {
        var script = setup.Script;
        while (nextScripted < script.Count && script[nextScripted].Tick <= tick)
        {
            var play = script[nextScripted++];
            if (play.Tick != tick)
                continue;
            PlayCard(play.CardId, play.Level, play.Position);
        }
    }

    /// <summary>
    /// A card played by the attacker, raised through the player's request path for the coming tick: the ability an
    /// ability card plays is registered first, as in every live battle, so that its replay (which registers the
    /// recorded plays' abilities the same way) plays the same battle.
    /// </summary>
    public void PlayCard(int cardId, int level, Int3 position)
    {
        RegisterCardAbility(cardId, level);
        CombatExternalActionPlayCard.SendMessage(cardId, level, position);
    }

    /// <summary>
    /// The ability an ability card plays is registered at the card's level, as the battle's collected dependencies
    /// bring it in a battle the game sets up.
    /// </summary>
    void RegisterCardAbility(int cardId, int level)
    {
        var cards = CardSimDataFacade.Instance;
        int card = cards.GetIndex(cardId);
        if (card < 0 || cards.GetCardType(card) != Backend.Model.CardType.Ability || Sim.AbilityManager == null)
            return;
        int index = AbilitySimDataFacade.Instance.GetIndexOfAbilityID(cards.GetTargetID(card));
        if (index >= 0)
            Sim.AbilityManager.CreateAbility(index, level);
    }

    /// <summary>
    /// The abilities that recorded ability-card plays use, registered at their recorded levels before their tick, as
    /// the live battle registered them when the cards were played; otherwise a replay of a card the hero's own
    /// abilities do not hold would not find its ability.
    /// </summary>
    public void RegisterRecordedAbilities(IReadOnlyList<CombatExternalAction> actions)
    {
        ArgumentNullException.ThrowIfNull(actions);
        if (Sim.AbilityManager is not { } abilities)
            return;
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            if (action.Type != CombatExternalActionType.ActivateAbilityCard)
                continue;
            int index = CombatAbilityManager.AbilityIndexFromKey(action.UserData1);
            int level = CombatAbilityManager.AbilityLevelFromKey(action.UserData1);
            if (action.UserData1 > 0 && index < AbilitySimDataFacade.Instance.Count && level >= 1)
                abilities.CreateAbility(index, level);
        }
    }

    sealed class DeployAction(HeadlessBattle battle) : ICombatExternalAction
    {
        public void Execute(CombatSim sim) => battle.Deploy(sim);

        public override string ToString() => "deploy";
    }

    void Deploy(CombatSim sim)
    {
        for (int k = 0; k < setup.DeployPerTick && nextDeploy < deployQueue.Count; k++, nextDeploy++)
        {
            var (row, level) = deployQueue[nextDeploy];
            var spawn = spawnPoints[nextDeploy % spawnPoints.Count];
            sim.AddToPendingCreation(new CombatantInfo
            {
                Type = CombatantType.Character,
                Id = sim.CombatantFactory!.NewId(),
                Level = level,
                TeamId = Constants.AttackerTeamID,
                DataSetIndex = row,
                Position = spawn,
                TargetPosition = spawn,
            }, false);
        }
    }

    /// <summary>
    /// One turn: the tick's deployment, the turn, then path answers until the turn has ended. A turn that waits with
    /// no request left to answer is a fault: reported, and the battle stops.
    /// </summary>
    public bool Step()
    {
        if (Sim.GameFinished)
            return false;
        if (setup.Budget is { } budget && OverBudget(budget))
            return false;

        if (!Sim.ProcessingTurn)
        {
            QueueDeployment();
            if (!setup.RunReplay)
            {
                if (setup.SquadPortal >= 0 && Sim.Turn + 1 == setup.SquadTick)
                    CombatExternalActionSpawnSquadAtPortal.SendMessage(setup.SquadPortal);
                if (setup.DefenceIndex >= 0 && setup.DefencePortal >= 0 && Sim.Turn + 1 == setup.SquadTick)
                    CombatExternalActionBeginDefenseAtPortal.SendMessage(setup.DefenceIndex, setup.DefencePortal);
                PlayScriptedCards(Sim.Turn + 1);
            }
            else if (CombatReplaySerialization.GetActionsForSimTick(Sim.Turn + 1) is { } recorded)
            {
                // The live battle registered the ability of each card it played (PlayCard); a replay does the same
                // before the play's tick, or a card its heroes' own abilities do not hold would find no ability.
                RegisterRecordedAbilities(recorded);
            }
        }
        Sim.AdvanceTurn();
        var system = Pathfinding;
        int guard = 0;
        while (Sim.ProcessingTurn)
        {
            if (system == null || system.QueuedPathCount == 0 || ++guard > 10_000)
            {
                Result.Errors.Add($"turn {Sim.Turn} waits for {Sim.PendingNavigationRequestCount} path answers that will not come");
                return false;
            }

            system.Update();
        }

        if (Sim.ExternalActions?.Check?.Refusal is { } refusal && Result.RefusedAction == null)
        {
            Result.RefusedAction = refusal;
            if (setup.RunReplay)
                return false;
        }

        if (setup.RecordStateEveryTick)
            Result.TickStates.Add((Sim.Turn, CombatStateDump.Write(Sim)));
        Result.MaxCombatants = Math.Max(Result.MaxCombatants, Sim.State?.Combatants.Count ?? 0);
        return !Sim.GameFinished;
    }

    bool OverBudget(HeadlessBattleBudget budget)
    {
        if (startedAt < 0)
            startedAt = budget.Clock.GetTimestamp();
        if (Sim.Turn >= budget.MaxTurns)
        {
            Result.Errors.Add($"the battle ran past its budget of {budget.MaxTurns} turns");
            return true;
        }

        if (budget.Clock.GetElapsedTime(startedAt) > budget.MaxTime)
        {
            Result.Errors.Add($"the battle took longer than its budget of {budget.MaxTime.TotalSeconds:0.###} s (at turn {Sim.Turn})");
            return true;
        }

        return false;
    }

    public void RunToEnd()
    {
        while (Step())
        {
        }

        Finish();
    }

    /// <summary>Writes the end of the battle into <see cref="Result"/>; for callers that step the battle themselves. Once only.</summary>
    public void Finish()
    {
        if (finished)
            return;
        finished = true;
        Result.Turns = Sim.Turn;
        Result.Outcome = Sim.Outcome;
        Result.Digests.AddRange(Sim.Digests);
        Result.FinalState = CombatStateDump.Write(Sim);
        Result.FinalDigestText = Sim.CombatState?.ToString() ?? "";
        Result.RefusedSpawns = Sim.CombatantFactory?.RefusedCount ?? 0;
        if (Sim.AbilityManager is { } abilities)
        {
            foreach (var line in abilities.UnknownBehaviors)
            {
                if (!Result.Warnings.Contains(line))
                    Result.Warnings.Add(line);
            }
        }

        if (Sim.StatusEffectManager is { } statuses)
        {
            foreach (var line in statuses.UnknownBehaviors)
            {
                if (!Result.Warnings.Contains(line))
                    Result.Warnings.Add(line);
            }
        }

        Result.AttackersAtObjective = CountAtObjective();
        Result.Results = Sim.VictoryConditions?.CombatResults;
        if (setup.RunReplay)
            Result.FirstDivergentTick = CombatReplaySerialization.FirstDivergentTick;
    }

    int CountAtObjective()
    {
        int n = 0;
        var list = Sim.State?.Combatants ?? [];
        foreach (var c in list)
        {
            if (c is not CombatCharacter ch || ch.TeamId != Constants.AttackerTeamID)
                continue;
            if (AtAnObjective(ch))
                n++;
        }

        return n;
    }

    // Asks no new path searches: the battle is over and its searches must not run on.
    bool AtAnObjective(CombatCharacter ch)
    {
        if (Sim.TargetingManager is not { } targeting)
        {
            var objective = CombatantAI.GetObjectiveTarget(ch);
            return objective != null && AStarInterface.SquareDistance(objective.GetClosestPoint(ch.Position), ch.Position) <= 2;
        }

        var objectives = targeting.PreferredObjectives;
        for (int i = 0; i < objectives.Count; i++)
        {
            if (objectives[i].TeamId != ch.TeamId && AStarInterface.SquareDistance(objectives[i].GetClosestPoint(ch.Position), ch.Position) <= 2)
                return true;
        }

        return false;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Listen(false);
        if (installedRandomCharacters != null && ReferenceEquals(CombatResolutionHooks.RandomCharacterIndexes, installedRandomCharacters))
            CombatResolutionHooks.RandomCharacterIndexes = previousRandomCharacters;
        if (SimBase.Current == Sim)
            Sim.Deinit();
        // The navigation goes first: its system drops all its graphs at once, and the rooms destroyed after it find
        // no graph of theirs to take out one by one.
        var factory = GameComponentFactory.Instance;
        foreach (var component in createdComponents)
        {
            if (component is AStarManager)
                factory.DestroyComponent(component);
        }

        for (int i = createdComponents.Count - 1; i >= 0; i--)
        {
            if (createdComponents[i] is not AStarManager)
                factory.DestroyComponent(createdComponents[i]);
        }
    }
}
