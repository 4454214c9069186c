using System.Text.Json;
using System.Text.RegularExpressions;
using BrenkCommon.Client;
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.BattleHand;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.FortressMap;

namespace ZorvClient.UI;

/// <summary>
/// The "--ui-probes FILE" developer option: every few frames it writes, as a player would read the screen, what a
/// script driving the game from outside needs to find its way: the game-mode state, the shown layouts, every
/// interface node a pointer can press (its name, its path from its layout, its string key and shown text, its
/// rectangle in window pixels with the origin top left, whether a press at its centre reaches it), the texts on
/// screen that show a raw string key, the tutorial's pointer and cut-out, the fortress's rooms as screen points, and
/// in battle the hand's cards (each marked when the tutorial's overlay dims it), the turn and how the battle ended, and on the kingdom map the hexes on screen (where
/// each is, what stands there, whose boundary covers it) and the raid parties. It only reads: nothing here steers the game. The
/// file is written to a temporary name and renamed over the last one, so a reader never sees half a file.
/// </summary>
public sealed partial class UiProbeWriter : Component
{
    public const string ProbesOption = "--ui-probes";

    /// <summary>Frames between two writes.</summary>
    public const int Every = 5;

    string path = string.Empty;
    int frames;
    bool failed;
    readonly HashSet<GameObject> seen = [];
    readonly List<GameObject> nodes = [];

    [GeneratedRegex(@"\$[A-Z][A-Z0-9_]{2,}")]
    private static partial Regex RawKey();

    public static UiProbeWriter? Install(GameEngine engine, IReadOnlyList<string> arguments)
    {
        if (!LaunchArguments.TryGetOption(arguments, ProbesOption, out var file) || file.Length == 0)
            return null;
        var writer = new GameObject(nameof(UiProbeWriter), engine.ActiveScene).AddComponent<UiProbeWriter>()!;
        writer.path = file;
        return writer;
    }

    protected override void OnLateUpdate()
    {
        if (++frames % Every != 0 || GameEngine.Current is not { } engine)
            return;
        var temp = path + ".tmp";
        try
        {
            using (var stream = File.Create(temp))
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                Write(json, engine);
            File.Move(temp, path, overwrite: true);
            failed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once per run of failures, not every few frames.
            if (!failed)
                Log.Error($"ui probes: cannot write {path} ({e.Message})");
            failed = true;
        }
    }

    void Write(Utf8JsonWriter json, GameEngine engine)
    {
        int height = engine.Device.ScreenHeight;
        json.WriteStartObject();
        json.WriteNumber("frame", Time.FrameCount);
        json.WriteNumber("time", Math.Round(Time.UnscaledTime, 3));
        json.WriteNumber("width", engine.Device.ScreenWidth);
        json.WriteNumber("height", height);
        json.WriteString("state", GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType().Name ?? string.Empty);

        json.WriteStartArray("layouts");
        if (GameMenu.Instance is { } menu)
        {
            foreach (var layout in menu.ActiveLayouts)
            {
                json.WriteStartObject();
                json.WriteString("type", layout.GetType().Name);
                json.WriteString("name", layout.GameObject.Name);
                json.WriteBoolean("shown", layout.IsInShownState);
                json.WriteEndObject();
            }
        }

        json.WriteEndArray();

        WriteNodes(json, engine, height);
        WriteRawKeys(json, engine, height);
        WriteTutorial(json, height);
        WriteRooms(json, height);
        WriteHatches(json, height);
        WritePlacements(json, height);
        WriteBattle(json, height);
        WriteKingdom(json, engine, height);
        json.WriteEndObject();
    }

    /// <summary>Every node a press can reach: the nearest taker of a click, press or drag above a graphic that takes pointers.</summary>
    void WriteNodes(Utf8JsonWriter json, GameEngine engine, int height)
    {
        seen.Clear();
        nodes.Clear();
        var ordered = engine.Ui.OrderedElements;
        for (var i = ordered.Count - 1; i >= 0; i--)
        {
            var e = ordered[i];
            if (!e.IsActiveAndEnabled || !e.TakesPointers || !e.IsVisible || e.ScreenRect.Width <= 0f || e.ScreenRect.Height <= 0f)
                continue;
            var node = PressTarget(e.GameObject);
            if (node != null && seen.Add(node))
                nodes.Add(node);
        }

        json.WriteStartArray("nodes");
        foreach (var node in nodes)
        {
            var rect = node.GetComponent<RectTransform>()?.ScreenRect ?? default;
            if (rect.Width <= 0f || rect.Height <= 0f || rect.XMax <= 0f || rect.YMax <= 0f || rect.XMin >= engine.Device.ScreenWidth || rect.YMin >= height)
                continue;
            var hit = PressTarget(engine.Ui.Raycast(rect.Center)?.GameObject) == node;
            json.WriteStartObject();
            json.WriteString("name", node.Name);
            json.WriteString("path", PathOf(node, out var layout));
            json.WriteString("layout", layout);
            var (key, text) = TextOf(node);
            json.WriteString("key", key);
            json.WriteString("text", text);
            WriteRect(json, rect, height);
            json.WriteBoolean("hit", hit);
            json.WriteBoolean("interactable", node.GetComponent<Selectable>() is not { } s || s.IsInteractable());
            json.WriteBoolean("drag", EventSystem.HandlerOf<IBeginDragHandler>(node) == node);
            json.WriteEndObject();
        }

        json.WriteEndArray();
    }

    static GameObject? PressTarget(GameObject? node) =>
        EventSystem.HandlerOf<IPointerClickHandler>(node) ?? EventSystem.HandlerOf<IPointerDownHandler>(node) ?? EventSystem.HandlerOf<IBeginDragHandler>(node);

    /// <summary>The names from the node's layout (or its root) down to it, slash-separated; the layout's type in <paramref name="layout"/>.</summary>
    static string PathOf(GameObject node, out string layout)
    {
        layout = string.Empty;
        var names = new List<string>();
        for (var n = node; n != null; n = n.Parent)
        {
            names.Add(n.Name);
            if (n.GetComponent<FluidLayout>() is { } fluid)
            {
                layout = fluid.GetType().Name;
                break;
            }
        }

        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The first shown text at or under the node: the string key it was set from (if any) and what it shows.</summary>
    static (string Key, string Text) TextOf(GameObject node)
    {
        var text = node.GetComponentInChildren<UiText>();
        if (text == null)
            return (string.Empty, string.Empty);
        var fluid = text.GameObject.GetComponent<FluidText>();
        var key = fluid != null && StringTableComponent.IsLocalizableString(fluid.InputText) ? fluid.InputText : string.Empty;
        return (key, text.Text);
    }

    /// <summary>Shown texts that hold a string key where its text belongs.</summary>
    void WriteRawKeys(Utf8JsonWriter json, GameEngine engine, int height)
    {
        json.WriteStartArray("rawKeys");
        var ordered = engine.Ui.OrderedElements;
        for (var i = 0; i < ordered.Count; i++)
        {
            if (ordered[i] is not UiText { IsActiveAndEnabled: true, IsVisible: true } text || text.Text.Length == 0
                || text.ScreenRect.Width <= 0f || RawKey().Match(text.Text) is not { Success: true } match)
                continue;
            json.WriteStartObject();
            json.WriteString("key", match.Value);
            json.WriteString("path", PathOf(text.GameObject, out _));
            WriteRect(json, text.ScreenRect, height);
            json.WriteEndObject();
        }

        json.WriteEndArray();
    }

    static void WriteTutorial(Utf8JsonWriter json, int height)
    {
        json.WriteStartObject("tutorial");
        json.WriteString("running", FTUEComponent.Instance?.ActiveTutorialBundleId ?? string.Empty);
        var bubble = TutorialScreens.SpeechBubble;
        var bubbleShown = bubble is { IsInShownState: true } && bubble.GameObject.ActiveInHierarchy;
        json.WriteBoolean("bubble", bubbleShown);
        json.WriteBoolean("bubbleTakesTaps", bubbleShown && bubble!.TakesTaps);
        json.WriteString("line", bubbleShown ? bubble!.LineKey : string.Empty);
        // The set shown counts each tap the bubble took, also when two sets show the same line.
        json.WriteNumber("set", bubbleShown ? bubble!.SetIndex : -1);
        if (TutorialScreens.Overlay is { } overlay && overlay.GameObject.ActiveInHierarchy)
        {
            json.WriteString("pointer", overlay.PointerState.ToString());
            var pointer = new TutorialOverlayWidgetLayout(overlay.GameObject).Pointer?.GameObject;
            json.WriteBoolean("pointerShown", pointer is { ActiveInHierarchy: true });
            WritePoint(json, "pointerAt", overlay.PointerPosition, height);
            WritePoint(json, "pathStart", overlay.PathStart, height);
            WritePoint(json, "pathEnd", overlay.PathEnd, height);
            if (overlay.FocusRect is { } focus)
            {
                json.WriteStartObject("focus");
                WriteRect(json, focus, height);
                json.WriteEndObject();
            }

            if (overlay.TargetRect is { } target)
            {
                json.WriteStartObject("target");
                WriteRect(json, target, height);
                json.WriteEndObject();
            }

            if (overlay.WorldTarget is { } world && Camera.Main is { } camera)
            {
                var p = camera.WorldToScreenPoint(world);
                WritePoint(json, "worldTarget", new Vector2(p.X, p.Y), height);
            }
        }

        if (TutorialScreens.SkipWidget?.SkipButton is { } skip && skip.GameObject.ActiveInHierarchy
            && skip.GameObject.GetComponent<RectTransform>() is { } skipRect)
        {
            json.WriteStartObject("skip");
            WriteRect(json, skipRect.ScreenRect, height);
            json.WriteEndObject();
        }

        json.WriteEndObject();
    }

    /// <summary>The rooms of the fortress on screen (the view, build mode or a battle): each room's middle as a screen point; a room being placed in build mode is marked.</summary>
    static void WriteRooms(Utf8JsonWriter json, int height)
    {
        json.WriteStartArray("rooms");
        var camera = Camera.Main;
        if (Grid.Instance is { } grid && camera != null)
        {
            var rooms = new HashSet<IRoom>();
            for (var x = 0; x < grid.Width; x++)
            {
                for (var y = 0; y < grid.Height; y++)
                {
                    var cell = grid.CellVerified(x, y);
                    var placing = cell?.Room == null && cell?.PlacingRoom != null;
                    if ((cell?.Room ?? cell?.PlacingRoom) is not { } room || !rooms.Add(room))
                        continue;
                    var corner = GridSpaceConvertor.ToWorldSpacePosition(room);
                    var size = GridSpaceConvertor.ToWorldSpaceScale(room);
                    var p = camera.WorldToScreenPoint(new Vector3(corner.X + size.X * 0.5f, corner.Y + size.Y * 0.5f, 0f));
                    json.WriteStartObject();
                    json.WriteNumber("typeId", (room as GridBuildItem)?.TypeId ?? 0);
                    json.WriteNumber("gridX", room.GridPos.x);
                    json.WriteNumber("gridY", room.GridPos.y);
                    json.WriteNumber("gridWidth", room.GridSize.x);
                    json.WriteNumber("gridHeight", room.GridSize.y);
                    json.WriteBoolean("placing", placing);
                    WritePoint(json, "at", new Vector2(p.X, p.Y), height);
                    json.WriteEndObject();
                }
            }
        }

        json.WriteEndArray();
    }

    /// <summary>
    /// The hatches of the fortress on screen, each as its stair cell's middle; the one held in build mode while it is
    /// carried or waits where it cannot stay (outlined red) is marked placing, as a room being placed is.
    /// </summary>
    static void WriteHatches(Utf8JsonWriter json, int height)
    {
        json.WriteStartArray("hatches");
        var camera = Camera.Main;
        if (Grid.Instance != null && camera != null)
        {
            var held = ZorvClient.BuildItemPlacerComponent.Held as IHatch;
            var carried = held != null && ZorvClient.BuildItemPlacerComponent.Instance is { IsDragging: true };
            foreach (var hatch in HatchPlacementRegister.Instance?.Enumerator ?? [])
            {
                if (!ReferenceEquals(hatch, held))
                    WriteHatch(json, camera, hatch, false, height);
            }

            if (held != null)
                WriteHatch(json, camera, held, carried || held.InvalidPlacement, height);
        }

        json.WriteEndArray();
    }

    static void WriteHatch(Utf8JsonWriter json, Camera camera, IHatch hatch, bool placing, int height)
    {
        var corner = GridSpaceConvertor.ToWorldSpacePosition(hatch);
        var size = GridSpaceConvertor.WorldSpaceScaleForHatch();
        var p = camera.WorldToScreenPoint(new Vector3(corner.X + size.X * 0.5f, corner.Y + size.Y * 0.5f, 0f));
        json.WriteStartObject();
        json.WriteNumber("typeId", hatch.TypeId);
        json.WriteNumber("gridX", hatch.GridPos.x);
        json.WriteNumber("gridY", hatch.GridPos.y);
        json.WriteBoolean("placing", placing);
        WritePoint(json, "at", new Vector2(p.X, p.Y), height);
        json.WriteEndObject();
    }

    /// <summary>
    /// The places build mode marks on the fortress while a room is held (every cell it could be dropped on, as the
    /// player sees the markers), each as its screen rectangle; empty when none shows.
    /// </summary>
    static void WritePlacements(Utf8JsonWriter json, int height)
    {
        json.WriteStartArray("placements");
        // Only a build mode already on screen is read: asking the menu for its layout would load one.
        EditFortressScreen? screen = null;
        foreach (var layout in GameMenu.Instance?.ActiveLayouts ?? [])
            screen ??= layout as EditFortressScreen;
        if (screen is { IsInShownState: true })
        {
            foreach (var marker in screen.Markers.Allocated)
            {
                if (!marker.HasData || marker.CellPos is not { } cell || !marker.GameObject.ActiveInHierarchy
                    || marker.GameObject.GetComponent<RectTransform>() is not { } rect)
                    continue;
                json.WriteStartObject();
                json.WriteNumber("gridX", cell.x);
                json.WriteNumber("gridY", cell.y);
                WriteRect(json, rect.ScreenRect, height);
                json.WriteEndObject();
            }
        }

        json.WriteEndArray();
    }

    static void WriteBattle(Utf8JsonWriter json, int height)
    {
        if (CombatSimDriver.Current is not { } sim)
        {
            json.WriteNull("battle");
            return;
        }

        json.WriteStartObject("battle");
        json.WriteNumber("turn", sim.Turn);
        json.WriteBoolean("replay", sim.RunningReplay);
        json.WriteNumber("actionPoints", sim.ActionPointManager?.ActionPoints ?? 0);
        json.WriteBoolean("finished", sim.GameFinished);
        var results = sim.VictoryConditions?.CombatResults;
        json.WriteString("condition", results?.CompleteCondition.ToString() ?? string.Empty);
        json.WriteNumber("stars", results?.AttackerStars ?? 0);
        json.WriteStartArray("hand");
        if (HandAttachComponent.Instance?.Deck?.PlayerHand is { } hand)
        {
            foreach (var slot in hand.Slots)
            {
                if (!slot.HasCardData || !slot.IsShowing || slot.GameObject.GetComponent<RectTransform>() is not { } rect || !slot.GameObject.ActiveInHierarchy)
                    continue;
                json.WriteStartObject();
                json.WriteString("name", slot.Name);
                json.WriteNumber("cardId", slot.Card?.CardId ?? 0);
                json.WriteString("type", slot.CardType.ToString());
                json.WriteNumber("cost", slot.Cost);
                json.WriteBoolean("canCast", slot.CanCast());
                // Darkened by the tutorial's overlay (every card but the one a tutorial singles out).
                json.WriteBoolean("dimmed", TutorialScreens.Overlay?.Dims(rect.ScreenRect) ?? false);
                WriteRect(json, rect.ScreenRect, height);
                json.WriteEndObject();
            }
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>
    /// The kingdom map while it shows: the local fortress's hex, then every hex of the loaded area whose middle is on
    /// screen below the top bar, each as its screen point with what the map data says stands there ("fortress",
    /// "kingdomCard", "outpost" or nothing), whether it is buildable and whether the local boundary covers it, an
    /// outpost's encounter, the hex's biome, whether the terrain takes a moved fortress (the pie menu's own rule) and
    /// whether the inventory takes a kingdom card there (the placement's own rule); then the
    /// local player's raid parties as the profile holds them. Null when no map shows.
    /// </summary>
    static void WriteKingdom(Utf8JsonWriter json, GameEngine engine, int height)
    {
        var map = ZorvClient.Kingdoms.KingdomMapGameObjectLifetime.Instance?.Map;
        var camera = Camera.Main;
        if (map?.Handler is not { } handler || camera == null || !handler.Initialized)
        {
            json.WriteNull("kingdom");
            return;
        }

        var width = engine.Device.ScreenWidth;
        var profile = handler.LocalProfile();
        var me = profile?.PlayerId;
        json.WriteStartObject("kingdom");
        XnaGeometry.Int2? home = null;
        if (profile?.KingdomMap?.FortressInfo is { } info)
        {
            home = new XnaGeometry.Int2(info.X, info.Y);
            json.WriteStartObject("home");
            json.WriteNumber("x", info.X);
            json.WriteNumber("y", info.Y);
            json.WriteNumber("level", info.FortressLevel);
            json.WriteEndObject();
        }

        json.WriteStartArray("hexes");
        for (var hy = handler.TopLeft.y; hy <= handler.BottomRight.y; hy++)
        {
            for (var hx = handler.TopLeft.x; hx <= handler.BottomRight.x; hx++)
            {
                var hex = new XnaGeometry.Int2(hx, hy);
                var s = camera.WorldToScreenPoint(ZorvClient.Kingdoms.KingdomMapHelper.GetHexWorldPos(hex));
                var x = FloatMath.RoundToInt(s.X);
                var y = height - FloatMath.RoundToInt(s.Y);
                if (s.Z <= 0f || x < 8 || x >= width - 8 || y < 80 || y >= height - 8)
                    continue;
                var data = handler.GetHexData(hex);
                json.WriteStartObject();
                json.WriteNumber("x", hx);
                json.WriteNumber("y", hy);
                json.WriteStartObject("at");
                json.WriteNumber("x", x);
                json.WriteNumber("y", y);
                json.WriteEndObject();
                json.WriteString("stands", data?.Building?.Type ?? (data?.Outpost is { Active: true } ? "outpost" : string.Empty));
                json.WriteString("owner", data?.Building?.OwnerId ?? string.Empty);
                // The service leaves out the empty buildable hexes: a hex without a record is one of them.
                json.WriteBoolean("buildable", data?.Buildable ?? true);
                json.WriteBoolean("resource", data?.Resource != null);
                json.WriteBoolean("mine", me != null && data?.BorderOwnerIds?.Contains(me) == true);
                json.WriteString("encounter", data?.Outpost is { Active: true } outpost ? outpost.EncounterType.ToString() : string.Empty);
                var biome = map.GetBiome(hex);
                json.WriteNumber("biome", biome);
                json.WriteBoolean("moveSite", ZorvCore.Backend.Model.KingdomFortressSite.TerrainAllows(biome, map.IsValidTileForFortressMove(hex)));
                json.WriteBoolean("cardSite", home is { } h && ZorvClient.Kingdoms.KingdomInventoryPlacement.IsValidSite(map.Handler.GetHexData, hex, h, me));
                json.WriteEndObject();
            }
        }

        json.WriteEndArray();
        json.WriteStartArray("parties");
        foreach (var party in profile?.KingdomMap?.RaidParties ?? [])
        {
            json.WriteStartObject();
            json.WriteString("status", party.Status.ToString());
            json.WriteNumber("targetX", party.Destination?.X ?? -1);
            json.WriteNumber("targetY", party.Destination?.Y ?? -1);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>A rectangle of the interface (origin bottom left) as window pixels with the origin top left, and its centre.</summary>
    static void WriteRect(Utf8JsonWriter json, Rect r, int height)
    {
        json.WriteNumber("x", FloatMath.RoundToInt(r.XMin));
        json.WriteNumber("y", height - FloatMath.RoundToInt(r.YMax));
        json.WriteNumber("w", FloatMath.RoundToInt(r.Width));
        json.WriteNumber("h", FloatMath.RoundToInt(r.Height));
        json.WriteNumber("cx", FloatMath.RoundToInt(r.Center.X));
        json.WriteNumber("cy", height - FloatMath.RoundToInt(r.Center.Y));
    }

    static void WritePoint(Utf8JsonWriter json, string name, Vector2 p, int height)
    {
        json.WriteStartObject(name);
        json.WriteNumber("x", FloatMath.RoundToInt(p.X));
        json.WriteNumber("y", height - FloatMath.RoundToInt(p.Y));
        json.WriteEndObject();
    }
}
