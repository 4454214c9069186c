using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.FortressMap;
using ZorvClient.UI;
using States = ZorvCore.GameModes;
using Vector3 = Orvandel.Engine.Vector3;

namespace ZorvClient;

/// <summary>The unlock animation of a fortress unlock level has finished.</summary>
public sealed class FortressUnlockAnimationFinished : StaticBaseEvent<FortressUnlockAnimationFinished>
{
}

/// <summary>
/// The league props of the fortress: among its direct children, those listed for the fortress unlock level shown are
/// on and every other is off (a level beyond the list uses its last entry).
/// </summary>
public sealed class FortressUnlockLeagueProps : Component
{
    /// <summary>The children shown at each unlock level.</summary>
    public List<List<GameObject>> EnabledObjectsPerUnlockLevel { get; } = [];

    public void UpdateUnlockLevel(int unlockLevel)
    {
        if (EnabledObjectsPerUnlockLevel.Count == 0)
            return;
        var shown = EnabledObjectsPerUnlockLevel[Math.Clamp(unlockLevel, 0, EnabledObjectsPerUnlockLevel.Count - 1)];
        for (var i = 0; i < GameObject.ChildCount; i++)
        {
            var child = GameObject.GetChild(i);
            child.SetActive(shown.Contains(child));
        }
    }
}

/// <summary>
/// The fortress scene growing with its owner: scenery switched on as the owner's player level rises (entry i from
/// level i + 1 on) and scenery that goes once the level reaches its entry, the league props of the owner's league,
/// and the unlock animation of a fortress unlock level when the tutorial asks for it. While the tutorial shows a
/// player level of its own, profile levels leave the scenery alone until the unlock animation has finished. Main
/// thread only.
/// </summary>
public sealed class FortressProgression
{
    public static readonly string[] LeagueAssetBundleNames =
    [
        "01_Bronze_Props", "02_Silver_Props", "03_Gold_Props", "04_Jade_Props",
        "05_Ruby_Props", "06_Diamond_Props", "07_Masters_Props", "08_Champions_Props",
    ];

    /// <summary>The scenery's depth: behind the rooms (drawn from 0 to 12), before the backdrop.</summary>
    const float Behind = 13f;

    /// <summary>The margin the fortress view frames beside the rooms.</summary>
    const float FramedMargin = 48f;

    /// <summary>How long an unlock animation plays, in seconds.</summary>
    public const float UnlockAnimationSeconds = 1.2f;

    // The tier colours of the league pennants: grey, green, blue, purple, orange, then the top leagues in gold.
    static readonly Color[] leagueColors =
    [
        new(0.62f, 0.62f, 0.62f), new(0.36f, 0.72f, 0.36f), new(0.26f, 0.52f, 0.9f), new(0.55f, 0.34f, 0.8f),
        new(0.95f, 0.55f, 0.1f), new(0.95f, 0.55f, 0.1f), new(0.95f, 0.72f, 0.02f), new(0.95f, 0.72f, 0.02f),
    ];

    static readonly Color wood = new(0.545f, 0.353f, 0.169f);
    static readonly Color stone = new(0.541f, 0.506f, 0.455f);
    static readonly Color leaf = new(0.28f, 0.45f, 0.25f);
    static readonly Color roof = new(0.639f, 0.278f, 0.184f);

    static FortressProgression() => ProcessState.Register(() => instance = null);

    static FortressProgression? instance;

    readonly Action<int> onUpdateProgression;
    readonly Action<int> onUpdatePlayerLevel;
    readonly Action<int> onPlayUnlock;
    readonly EventHandler onPreDeserialize;
    readonly EventHandler onProfileUpdated;
    readonly EventHandler onDeserialized;
    readonly EventHandler<GameLoopEventArgs> onUpdate;
    readonly EventHandler onStateEntered;
    readonly FortressProgressionUI lockedAreas = new();
    Canvas? lockedAreasCanvas;
    GameObject? root;
    GameObject? playingUnlockModel;
    float unlockTime;
    bool listeningToFrames;
    bool created;

    public FortressProgression()
    {
        onUpdateProgression = OnUpdateFortressProgression;
        onUpdatePlayerLevel = OnUpdateFortressProgressionPlayerLevel;
        onPlayUnlock = OnPlayFortressUnlockAnimation;
        onPreDeserialize = (_, _) => InitializePlayerAndLeagueLevel();
        onProfileUpdated = (sender, _) =>
        {
            if (sender is PlayerProfileUpdated { Current: { } profile })
            {
                UpdatePlayerLevel(profile.Level);
                UpdateLeagueLevel(profile.LeagueLevel);
            }
        };
        onDeserialized = (_, _) => OnGameStateDeserialized();
        onUpdate = OnFrame;
        onStateEntered = (sender, _) =>
        {
            if (sender is GameModeStateEnteredEvent e)
                ShowLockedAreas(e.StateType == typeof(States.GameModeYourFortressState));
        };
    }

    /// <summary>The canvas of the locked areas' markers on the player's fortress, drawn under the screens.</summary>
    public const string LockedAreasCanvasName = "FortressProgressionCanvas";

    /// <summary>The locked areas' markers on the player's fortress (build mode has its own on its screen).</summary>
    public FortressProgressionUI LockedAreas => lockedAreas;

    /// <summary>The live progression of the fortress shown, or none.</summary>
    public static FortressProgression? Instance => instance;

    /// <summary>Scenery switched on at each player level: entry i is shown from level i + 1 on.</summary>
    public List<List<GameObject>> ObjectsEnabledPerPlayerLevel { get; } = [];

    /// <summary>Scenery that goes as the level rises: entry i is shown while the level is below i.</summary>
    public List<List<GameObject>> ObjectsDisabledPerPlayerLevel { get; } = [];

    /// <summary>The model of each fortress unlock level's unlock animation, by unlock level.</summary>
    public List<GameObject?> FortressUnlockModels { get; } = [];

    /// <summary>Makes the league props of a template name (none when it cannot); the fortress view makes pennants.</summary>
    public Func<string, int, FortressUnlockLeagueProps?> LeaguePropsFactory { get; set; } = static (_, _) => null;

    public int DisplayedPlayerLevel { get; private set; } = -1;

    public int DisplayedLeagueLevel { get; private set; } = -1;

    /// <summary>The fortress unlock level the scene shows.</summary>
    public int DisplayedUnlockLevel { get; private set; }

    /// <summary>The scene shows a player level set by the tutorial.</summary>
    public bool DisplayingFakePlayerLevelFromFTUE { get; private set; }

    /// <summary>The league props shown, or none.</summary>
    public FortressUnlockLeagueProps? LeagueProps { get; private set; }

    /// <summary>The name of the league props template of a league level (clamped to the eight leagues).</summary>
    public static string LeaguePropsName(int leagueLevel) => LeagueAssetBundleNames[Math.Clamp(leagueLevel - 1, 0, LeagueAssetBundleNames.Length - 1)];

    /// <summary>Starts following the owner's levels and the tutorial's unlock events.</summary>
    public void Create()
    {
        if (created)
            return;
        created = true;
        EventManager.Instance.AddListener<FortressJSONPreDeserialize>(onPreDeserialize);
        EventManager.Instance.AddListener<PlayerProfileUpdated>(onProfileUpdated);
        EventManager.Instance.AddListener<GameStateDeserialized>(onDeserialized);
        if (Grid.Instance is { NumFortressUnlockLevels: > 0 } grid)
            DisplayedUnlockLevel = grid.FortressUnlockLevel;
        InitializePlayerAndLeagueLevel();
        UpdateFortressProgression.AddListener(onUpdateProgression);
        UpdateFortressProgressionPlayerLevel.AddListener(onUpdatePlayerLevel);
        PlayFortressUnlockAnimation.AddListener(onPlayUnlock);
        EventManager.Instance.AddListener<GameModeStateEnteredEvent>(onStateEntered);
        instance = this;
    }

    /// <summary>Marks the locked areas while the player's fortress is shown, on a canvas of their own under the screens.</summary>
    void ShowLockedAreas(bool show)
    {
        if (!show)
        {
            lockedAreas.Hide();
            return;
        }

        if (GameEngine.Current is not { } engine)
            return;
        if (lockedAreasCanvas == null || lockedAreasCanvas.GameObject.IsDestroyed)
            lockedAreasCanvas = UiFactory.CreateCanvas(engine.ActiveScene, LockedAreasCanvasName, sortOrder: -10);
        lockedAreas.Show(lockedAreasCanvas.GameObject);
    }

    public void Destroy()
    {
        if (!created)
            return;
        created = false;
        StopFrames();
        if (instance == this)
            instance = null;
        if (LeagueProps is { GameObject.IsDestroyed: false } props)
            props.GameObject.Destroy();
        LeagueProps = null;
        EventManager.Instance.RemoveListener<FortressJSONPreDeserialize>(onPreDeserialize);
        EventManager.Instance.RemoveListener<PlayerProfileUpdated>(onProfileUpdated);
        EventManager.Instance.RemoveListener<GameStateDeserialized>(onDeserialized);
        UpdateFortressProgression.RemoveListener(onUpdateProgression);
        UpdateFortressProgressionPlayerLevel.RemoveListener(onUpdatePlayerLevel);
        PlayFortressUnlockAnimation.RemoveListener(onPlayUnlock);
        EventManager.Instance.RemoveListener<GameModeStateEnteredEvent>(onStateEntered);
        lockedAreas.Hide();
        if (lockedAreasCanvas is { GameObject.IsDestroyed: false } canvas)
            canvas.GameObject.Destroy();
        lockedAreasCanvas = null;
        root = null;
    }

    /// <summary>Applies the levels of the fortress's owner: the local player on their own fortress, else the defender.</summary>
    public void InitializePlayerAndLeagueLevel()
    {
        var profile = FortressJSONSerialization.IsLocalPlayer ? LocalPlayer.Instance?.Profile : DefendingPlayer.Instance?.Profile;
        if (profile == null)
            return;
        UpdatePlayerLevel(profile.Level);
        UpdateLeagueLevel(profile.LeagueLevel);
    }

    /// <summary>Shows the scenery of <paramref name="newLevel"/>; nothing while the tutorial's level is shown or when it is already shown.</summary>
    public void UpdatePlayerLevel(int newLevel)
    {
        if (DisplayingFakePlayerLevelFromFTUE || newLevel == DisplayedPlayerLevel)
            return;
        DisplayedPlayerLevel = newLevel;
        for (var i = 0; i < ObjectsEnabledPerPlayerLevel.Count; i++)
        {
            foreach (var go in ObjectsEnabledPerPlayerLevel[i])
                go.SetActive(i < newLevel);
        }

        for (var i = 0; i < ObjectsDisabledPerPlayerLevel.Count; i++)
        {
            foreach (var go in ObjectsDisabledPerPlayerLevel[i])
                go.SetActive(newLevel < i);
        }
    }

    /// <summary>Shows the league props of <paramref name="newLevel"/> (nothing when it is already shown), at the unlock level shown.</summary>
    public void UpdateLeagueLevel(int newLevel)
    {
        if (newLevel == DisplayedLeagueLevel)
            return;
        if (LeagueProps is { GameObject.IsDestroyed: false } old)
            old.GameObject.Destroy();
        DisplayedLeagueLevel = newLevel;
        LeagueProps = LeaguePropsFactory(LeaguePropsName(newLevel), Math.Clamp(newLevel - 1, 0, LeagueAssetBundleNames.Length - 1));
        LeagueProps?.UpdateUnlockLevel(DisplayedUnlockLevel);
    }

    void OnGameStateDeserialized()
    {
        var before = DisplayedUnlockLevel;
        if (Grid.Instance is { } grid)
            DisplayedUnlockLevel = grid.FortressUnlockLevel;
        if (LeagueProps == null)
            InitializePlayerAndLeagueLevel();
        if (LeagueProps != null && DisplayedUnlockLevel != before)
            LeagueProps.UpdateUnlockLevel(DisplayedUnlockLevel);
    }

    public void OnUpdateFortressProgression(int unlockLevel)
    {
        DisplayedUnlockLevel = unlockLevel;
        LeagueProps?.UpdateUnlockLevel(unlockLevel);
    }

    /// <summary>The grid's new unlock level asks for this player level: the scene shows it until the unlock animation ends.</summary>
    public void OnUpdateFortressProgressionPlayerLevel(int playerLevel)
    {
        UpdatePlayerLevel(playerLevel);
        DisplayingFakePlayerLevelFromFTUE = true;
    }

    /// <summary>Plays the unlock model of the level: it rises into place, then <see cref="FortressUnlockAnimationFinished"/> is sent once.</summary>
    public void OnPlayFortressUnlockAnimation(int unlockLevel)
    {
        if (unlockLevel < 0 || unlockLevel >= FortressUnlockModels.Count || FortressUnlockModels[unlockLevel] is not { } model)
        {
            Finish();
            return;
        }

        model.SetActive(true);
        model.Transform.LocalScale = new Vector3(1f, 0.01f, 1f);
        playingUnlockModel = model;
        unlockTime = 0f;
        if (!listeningToFrames)
        {
            GameLoopEventInvoker.Instance.OnUpdateEvent += onUpdate;
            listeningToFrames = true;
        }
    }

    /// <summary>One frame of the unlock animation.</summary>
    public void Advance(float deltaTime)
    {
        if (playingUnlockModel == null)
            return;
        unlockTime += deltaTime;
        var t = Math.Clamp(unlockTime / UnlockAnimationSeconds, 0f, 1f);
        if (!playingUnlockModel.IsDestroyed)
            playingUnlockModel.Transform.LocalScale = new Vector3(1f, Math.Max(0.01f, 1f - (1f - t) * (1f - t)), 1f);
        if (t < 1f)
            return;
        playingUnlockModel = null;
        StopFrames();
        Finish();
    }

    void OnFrame(object? sender, GameLoopEventArgs e) => Advance(e.DeltaTimeMS);

    void Finish()
    {
        DisplayingFakePlayerLevelFromFTUE = false;
        FortressUnlockAnimationFinished.SendMessage();
    }

    void StopFrames()
    {
        if (!listeningToFrames)
            return;
        GameLoopEventInvoker.Instance.OnUpdateEvent -= onUpdate;
        listeningToFrames = false;
    }

    /// <summary>
    /// Builds the scenery beside the rooms, in the margin of the fortress view's framed <paramref name="bounds"/>, on
    /// <paramref name="groundY"/> under
    /// <paramref name="parent"/>: trees, fences, banners, lamps, a statue and a watch tower joining as the level
    /// rises, scaffolding and rubble that go, league pennants, and an unlock model per unlock level. Then applies the
    /// owner's levels.
    /// </summary>
    public void BuildScenery(GameObject parent, Bounds bounds, float groundY)
    {
        root = new GameObject("Fortress Progression", parent.Scene);
        root.Transform.SetParent(parent.Transform, false);
        // The framed view keeps a margin beside the rooms; the scenery stands in it, behind where rooms are drawn.
        var left = bounds.Min.X + FramedMargin;
        var right = bounds.Max.X - FramedMargin;
        ObjectsEnabledPerPlayerLevel.Clear();
        ObjectsDisabledPerPlayerLevel.Clear();
        FortressUnlockModels.Clear();

        // Level 1: a tree on each side; 2: fences; 3: banners; 4: lamps; 5: a statue; 6: a watch tower.
        ObjectsEnabledPerPlayerLevel.Add([Tree(left - 16f, groundY), Tree(right + 16f, groundY)]);
        ObjectsEnabledPerPlayerLevel.Add([Block("fence", new Vector3(left - 44f, groundY, Behind), new Vector3(36f, 10f, 2f), wood),
            Block("fence", new Vector3(right + 8f, groundY, Behind), new Vector3(36f, 10f, 2f), wood)]);
        ObjectsEnabledPerPlayerLevel.Add([Banner(left - 5f, groundY), Banner(right + 5f, groundY)]);
        ObjectsEnabledPerPlayerLevel.Add([Lamp(left - 30f, groundY), Lamp(right + 30f, groundY)]);
        ObjectsEnabledPerPlayerLevel.Add([Block("statue", new Vector3(left - 44f, groundY, Behind), new Vector3(10f, 30f, 4f), stone)]);
        ObjectsEnabledPerPlayerLevel.Add([Tower(right + 40f, groundY)]);

        // Scaffolding stands until level 2, rubble until level 4.
        ObjectsDisabledPerPlayerLevel.Add([]);
        ObjectsDisabledPerPlayerLevel.Add([]);
        ObjectsDisabledPerPlayerLevel.Add([Scaffolding(left - 28f, groundY)]);
        ObjectsDisabledPerPlayerLevel.Add([]);
        ObjectsDisabledPerPlayerLevel.Add([Block("rubble", new Vector3(right + 12f, groundY, Behind), new Vector3(20f, 6f, 4f), stone)]);

        var levels = Grid.Instance?.NumFortressUnlockLevels ?? 0;
        for (var level = 0; level < levels; level++)
        {
            var gate = Block("unlock gate", new Vector3(left - 12f, groundY, Behind), new Vector3(6f, 40f, 4f), stone);
            gate.SetActive(false);
            FortressUnlockModels.Add(gate);
        }

        var pennantsRoot = root;
        LeaguePropsFactory = (name, tier) => Pennants(pennantsRoot, name, tier, left, right, groundY, Math.Max(1, levels));
        DisplayedPlayerLevel = -1;
        DisplayedLeagueLevel = -1;
        Create();
        InitializePlayerAndLeagueLevel();
        ShowLockedAreas(GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState is States.GameModeYourFortressState);
    }

    /// <summary>Pennants beside the fortress in the league's colour, one more at each unlock level.</summary>
    static FortressUnlockLeagueProps Pennants(GameObject parent, string name, int tier, float left, float right, float groundY, int unlockLevels)
    {
        var go = BuildModeAssets.FindAsset.Value(name) is GameObject template ? GameObject.Instantiate(template, parent.Transform) : null;
        if (go?.GetComponent<FortressUnlockLeagueProps>() is { } loaded)
            return loaded;
        go ??= new GameObject(name, parent.Scene);
        go.Name = name;
        go.Transform.SetParent(parent.Transform, false);
        var props = go.AddComponent<FortressUnlockLeagueProps>()!;
        var color = leagueColors[Math.Clamp(tier, 0, leagueColors.Length - 1)];
        var shown = new List<GameObject>();
        for (var level = 0; level < unlockLevels; level++)
        {
            var x = level % 2 == 0 ? left - 10f - level * 5f : right + 10f + level * 5f;
            var pennant = new GameObject("pennant", parent.Scene);
            pennant.Transform.SetParent(go.Transform, false);
            pennant.Transform.LocalPosition = new Vector3(x, groundY, Behind + 3f);
            Part(pennant, "pole", new Vector3(0f, 26f, 0f), new Vector3(2f, 52f, 2f), wood);
            Part(pennant, "flag", new Vector3(6f, 46f, 0f), new Vector3(10f, 8f, 1f), color);
            shown = [.. shown, pennant];
            props.EnabledObjectsPerUnlockLevel.Add(shown);
        }

        return props;
    }

    static void Part(GameObject parent, string name, Vector3 centre, Vector3 size, Color color)
    {
        var go = new GameObject(name, parent.Scene);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = centre;
        var mesh = go.AddComponent<MeshRenderer>()!;
        mesh.Mesh = Mesh.CreateBox(size);
        mesh.Color = color;
    }

    GameObject Block(string name, Vector3 min, Vector3 size, Color color)
    {
        var go = new GameObject(name, root!.Scene);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = min + size / 2f;
        var mesh = go.AddComponent<MeshRenderer>()!;
        mesh.Mesh = Mesh.CreateBox(size);
        mesh.Color = color;
        return go;
    }

    GameObject Group(string name, float x, float groundY)
    {
        var go = new GameObject(name, root!.Scene);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(x, groundY, Behind + 3f);
        return go;
    }

    GameObject Tree(float x, float groundY)
    {
        var tree = Group("tree", x, groundY);
        Part(tree, "trunk", new Vector3(0f, 12f, 0f), new Vector3(6f, 24f, 6f), wood);
        Part(tree, "crown", new Vector3(0f, 34f, 0f), new Vector3(22f, 24f, 6f), leaf);
        return tree;
    }

    GameObject Banner(float x, float groundY)
    {
        var banner = Group("banner", x, groundY);
        Part(banner, "pole", new Vector3(0f, 24f, 0f), new Vector3(3f, 48f, 3f), wood);
        Part(banner, "cloth", new Vector3(0f, 36f, 1f), new Vector3(14f, 20f, 1f), FortressViewComponent.TeamColor);
        return banner;
    }

    GameObject Scaffolding(float x, float groundY)
    {
        var scaffolding = Group("scaffolding", x, groundY);
        Part(scaffolding, "pole", new Vector3(-5f, 15f, 0f), new Vector3(2f, 30f, 2f), wood);
        Part(scaffolding, "pole", new Vector3(5f, 15f, 0f), new Vector3(2f, 30f, 2f), wood);
        Part(scaffolding, "board", new Vector3(0f, 20f, 0f), new Vector3(14f, 2f, 3f), wood);
        return scaffolding;
    }

    GameObject Lamp(float x, float groundY)
    {
        var lamp = Group("lamp", x, groundY);
        Part(lamp, "post", new Vector3(0f, 14f, 0f), new Vector3(3f, 28f, 3f), stone);
        Part(lamp, "light", new Vector3(0f, 30f, 0f), new Vector3(7f, 7f, 7f), new Color(1f, 0.85f, 0.45f));
        return lamp;
    }

    GameObject Tower(float x, float groundY)
    {
        var tower = Group("watch tower", x, groundY);
        Part(tower, "body", new Vector3(0f, 30f, 0f), new Vector3(20f, 60f, 6f), stone);
        Part(tower, "roof", new Vector3(0f, 66f, 0f), new Vector3(26f, 12f, 6f), roof);
        return tower;
    }
}
