using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvCore;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// The "--campaign-probes FILE" start, with "--campaign-screen home|hub|map": the game starts up as usual and shows
/// the fortress view with its attack button's badge lit, or from the fortress view opens the battle hub with its
/// chapter entries, or chapter 1's map with level 1's dialog open. Once
/// the screen has shown for <see cref="SettleFrames"/> frames it writes where a screenshot must show the entries'
/// art, stars, locks and badges (or the markers' discs, stars and locks and the dialog's rewards and start), and quits
/// a few frames later, so the window's last frame is the one the probes describe.
/// </summary>
public sealed class CampaignShowcase : Component
{
    public const string ProbesOption = "--campaign-probes";
    public const string ScreenOption = "--campaign-screen";
    public const int SettleFrames = 30;
    public const int FrameLimit = 30000;

    /// <summary>Per screen, the parts (by object name, "/" for a part inside another) whose first opaque image the screenshot must show.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Parts = new Dictionary<string, string[]>
    {
        ["home"] = ["AttackButton/CTABadge", "AttackButton"],
        ["hub"] = ["ChapterEntry1/Art", "ChapterEntry1/Badge", "ChapterEntry2/Lock", "ChapterEntry3/Lock", "FindOpponent"],
        ["map"] = ["LevelMarker2/Lock", "LevelMarker3/Lock", "PathPip1_1", "PathPip4_2", "LevelMarker4/Lock", "LevelDialog/Start", "Back"],
    };

    /// <summary>Per screen, the texts (by object name, "/" for a part inside another) the screenshot must show.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Texts = new Dictionary<string, string[]>
    {
        ["home"] = ["AttackButton/Label"],
        ["hub"] = ["ChapterEntry1/Name", "ChapterEntry1/Progress", "ChapterEntry2/Requirement"],
        ["map"] = ["Title", "ChapterStars", "LevelName", "RewardList"],
    };

    /// <summary>Chapter 1's meadow as the world pass lights it: most of the map screen below its top band shows it.</summary>
    public static readonly Color MeadowLit = new(0x5E / 255f, 0x9A / 255f, 0x3E / 255f);

    string probesPath = string.Empty, screen = "hub";
    int frames, shownAt = -1, quitAt = -1;
    bool asked, chapterAsked, levelAsked;

    static string? ValueOf(IReadOnlyList<string> arguments, string option) =>
        LaunchArguments.TryGetOption(arguments, option, out var value) ? value : null;

    /// <summary>Starts the walk when the arguments ask for it; call once the game's entry is installed.</summary>
    public static CampaignShowcase? Install(GameEngine engine, IReadOnlyList<string> arguments)
    {
        if (ValueOf(arguments, ProbesOption) is not { } path)
            return null;
        var name = ValueOf(arguments, ScreenOption) ?? "hub";
        if (!Parts.ContainsKey(name))
        {
            Log.Error($"campaign: no screen \"{name}\"; one of {string.Join(", ", Parts.Keys)}");
            name = "hub";
        }

        var showcase = new GameObject(nameof(CampaignShowcase), engine.ActiveScene).AddComponent<CampaignShowcase>()!;
        showcase.probesPath = path;
        showcase.screen = name;
        return showcase;
    }

    static Type? Current => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();

    static FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    protected override void OnUpdate()
    {
        if (++frames > FrameLimit)
        {
            Log.Error($"campaign: the {screen} screen was not reached after {FrameLimit} frames (in {Current?.Name})");
            Quit();
            return;
        }

        if (quitAt >= 0)
        {
            if (Time.FrameCount >= quitAt)
                Quit();
            return;
        }

        if (Current == typeof(States.GameModeYourFortressState) && !asked && screen != "home")
        {
            asked = true;
            TransitionOverlayStandIn.Install();
            GameModeStateMachineContainer.SetNextState(typeof(States.GameModeBattleSetupState));
        }
        else if (screen == "map" && !chapterAsked && Top is BattleHUBScreen { IsInShownState: true } hub)
        {
            chapterAsked = true;
            hub.OpenChapter(0);
        }
        else if (screen == "map" && !levelAsked && Top is CampaignMapScreen { IsInShownState: true } map)
        {
            levelAsked = true;
            map.OpenLevel(0);
        }

        if (shownAt < 0 && Reached())
        {
            shownAt = Time.FrameCount;
            Log.Info($"campaign: the {screen} screen shows");
            if (Top is CampaignMapScreen { WorldMap: { } world })
                Log.Info($"campaign: the world map \"{world.Name}\" shows");
        }
    }

    bool Reached() => screen switch
    {
        "home" => Top is YourFortressScreen { IsInShownState: true, AttackBadge.AnyShown: true },
        "hub" => Top is BattleHUBScreen { IsInShownState: true, ChaptersShown.Count: > 0 },
        "map" => Top is CampaignMapScreen { IsInShownState: true, DialogShown: true },
        _ => false,
    };

    protected override void OnLateUpdate()
    {
        if (shownAt < 0 || quitAt >= 0 || Time.FrameCount - shownAt < SettleFrames || Top is not { } layout)
            return;
        var probes = Probes(layout.GameObject);
        if (ScreenProbeFile.Write(probesPath, probes) is { } problem)
            Log.Error($"campaign: the probes cannot be written to {probesPath} ({problem})");
        else
            Log.Info($"campaign: {probes.Count} probe(s) of the {screen} screen written");
        quitAt = Time.FrameCount + 2;
    }

    void Quit()
    {
        Enabled = false;
        GameEngine.Current?.Quit();
    }

    static GameObject? Find(GameObject root, string path)
    {
        GameObject? node = root;
        foreach (var name in path.Split('/'))
            node = node?.FindDescendant(name);
        return node;
    }

    /// <summary>Where this frame's screenshot must show the screen's parts and texts (top-left origin, as the check reads them).</summary>
    public List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> Probes(GameObject root)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        if (GameEngine.Current is not { } engine)
            return list;
        int height = engine.Device.ScreenHeight;
        foreach (var name in Parts[screen])
            AddImage(name, Find(root, name));
        foreach (var name in Texts[screen])
            AddText(name, Find(root, name));
        if (screen == "map" && Top is CampaignMapScreen { WorldMap: not null })
        {
            // The world map fills the window behind the markers: below the top band, a third of it at least is meadow.
            int width = engine.Device.ScreenWidth, top = Math.Min(120, height / 4);
            list.Add(("WorldMap", 0, top, width, height - top, MeadowLit, 32, width * (height - top) / 3, false));
        }

        return list;

        void AddImage(string name, GameObject? part)
        {
            if (part is not { ActiveInHierarchy: true })
                return;
            var image = part.GetComponentsInChildren<UiImage>().FirstOrDefault(i => i.IsVisible && i.DrawColor.A >= 0.99f && i.ScreenRect.Width >= 6f && i.ScreenRect.Height >= 6f);
            if (image == null)
                return;
            var r = image.ScreenRect;
            int w = Math.Max(4, (int)(r.Width * 0.3f)), h = Math.Max(4, (int)(r.Height * 0.3f));
            list.Add((name, FloatMath.RoundToInt(r.Center.X) - w / 2, height - FloatMath.RoundToInt(r.Center.Y) - h / 2, w, h, image.DrawColor, 48, 3, false));
        }

        void AddText(string name, GameObject? part)
        {
            if (part is not { ActiveInHierarchy: true } || part.GetComponent<UiText>() is not { IsVisible: true } text || string.IsNullOrWhiteSpace(text.Text))
                return;
            var r = text.ScreenRect;
            list.Add((name, FloatMath.RoundToInt(r.X), height - FloatMath.RoundToInt(r.Y + r.Height), FloatMath.RoundToInt(r.Width), FloatMath.RoundToInt(r.Height), text.DrawColor, 60, 8, false));
        }
    }
}
