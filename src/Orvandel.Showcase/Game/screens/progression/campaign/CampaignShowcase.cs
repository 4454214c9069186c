using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvCore;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// The "--campaign-probes FILE" start, with "--campaign-screen home|hub|map|map-error": the walk shows the fortress view with
/// its attack button's badge lit (and the collections and missions badges where lit), or from the fortress view opens the battle hub with its chapter entries, or chapter
/// 1's map with level 1's dialog open, and writes where a screenshot must show the entries' art, stars, locks and
/// badges (or the markers' discs, stars and locks, the paths and the dialog's rewards and start). "map-error" opens
/// chapter 1's map with its world map model withheld: the levels lie flat and the error panel shows over them.
/// </summary>
public sealed class CampaignShowcase : ScreenShowcase
{
    public const string ProbesOption = "--campaign-probes";
    public const string ScreenOption = "--campaign-screen";

    /// <summary>Per screen, the parts (by object name, "/" for a part inside another) whose first opaque image the screenshot must show.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> ScreenParts = new Dictionary<string, string[]>
    {
        ["home"] = ["AttackButton/CTABadge", "AttackButton", "CollectionsButton/CTABadge", "MissionsButton/CTABadge"],
        ["hub"] = ["ChapterEntry1/Art", "ChapterEntry1/Badge", "ChapterEntry2/Lock", "ChapterEntry3/Lock", "FindOpponent"],
        ["map"] = ["LevelMarker2/Lock", "LevelMarker3/Lock", "PathPip1_1", "PathPip4_2", "LevelMarker4/Lock", "LevelDialog/Start", "Back"],
        ["map-error"] = ["MapError/Ok", "LevelMarker1/Disc", "LevelMarker2/Lock", "Back", "FlatBackdrop"],
    };

    /// <summary>Per screen, the texts (by object name, "/" for a part inside another) the screenshot must show.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> ScreenTexts = new Dictionary<string, string[]>
    {
        ["home"] = ["AttackButton/Label"],
        ["hub"] = ["ChapterEntry1/Name", "ChapterEntry1/Progress", "ChapterEntry2/Requirement"],
        ["map"] = ["Title", "ChapterStars", "LevelName", "RewardList"],
        ["map-error"] = ["Title", "MapError/Message"],
    };

    /// <summary>Chapter 1's meadow as the world pass lights it: most of the map screen below its top band shows it.</summary>
    public static readonly Color MeadowLit = new(0x5E / 255f, 0x9A / 255f, 0x3E / 255f);

    bool asked, chapterAsked, levelAsked;

    protected override string LogName => "campaign";

    protected override IReadOnlyDictionary<string, string[]> Parts => ScreenParts;

    protected override IReadOnlyDictionary<string, string[]> Texts => ScreenTexts;

    /// <summary>Starts the walk when the arguments ask for it; call once the game's entry is installed.</summary>
    public static CampaignShowcase? Install(GameEngine engine, IReadOnlyList<string> arguments) =>
        Install<CampaignShowcase>(engine, arguments, ProbesOption, ScreenOption, "hub");

    protected override void Advance()
    {
        if (CurrentState == typeof(States.GameModeYourFortressState) && !asked && Screen != "home")
        {
            asked = true;
            if (Screen == "map-error")
                CampaignWorldMap.Models = static _ => null;
            TransitionOverlayStandIn.Install();
            GameModeStateMachineContainer.SetNextState(typeof(States.GameModeBattleSetupState));
        }
        else if (Screen is "map" or "map-error" && !chapterAsked && Top is BattleHUBScreen { IsInShownState: true } hub)
        {
            chapterAsked = true;
            hub.OpenChapter(0);
        }
        else if (Screen == "map" && !levelAsked && Top is CampaignMapScreen { IsInShownState: true } map)
        {
            levelAsked = true;
            map.OpenLevel(0);
        }
    }

    protected override bool Reached() => Screen switch
    {
        "home" => Top is YourFortressScreen { IsInShownState: true, AttackBadge.AnyShown: true },
        "hub" => Top is BattleHUBScreen { IsInShownState: true, ChaptersShown.Count: > 0 },
        "map" => Top is CampaignMapScreen { IsInShownState: true, DialogShown: true, CloudsShown: false },
        "map-error" => Top is CampaignMapScreen { IsInShownState: true, MapErrorShown: true, CloudsShown: false, WorldMap: null },
        _ => false,
    };

    protected override void OnReached()
    {
        if (Top is CampaignMapScreen { WorldMap: { } world } map)
        {
            Log.Info($"campaign: the world map \"{world.Name}\" shows");
            if (map.PathsShown.Count > 0 && !CampaignPathTemplates.UsingFallback)
                Log.Info("campaign: the paths are drawn with their templates' textures");
        }
    }

    protected override void AddMoreProbes(List<(string, int, int, int, int, Color, int, int, bool)> list, GameObject root, GameEngine engine)
    {
        if (Screen != "map" || Top is not CampaignMapScreen { WorldMap: { } world } map)
            return;
        // The world map fills the window behind the markers: below the top band, a third of it at least is meadow.
        int width = engine.Device.ScreenWidth, height = engine.Device.ScreenHeight, top = Math.Min(120, height / 4);
        list.Add(("WorldMap", 0, top, width, height - top, MeadowLit, 32, width * (height - top) / 3, false));
        // Each path's line between its second and third pips, in its look's colour under the tint: the template's
        // colour times the middle of its texture.
        if (CameraControllerComponent.Instance?.WorldCamera is not { } camera)
            return;
        var dialog = map.GameObject.FindDescendant("LevelDialog")?.GetComponent<RectTransform>()?.ScreenRect;
        foreach (var path in map.PathsShown)
        {
            var middle = CampaignPaths.PointAt(world.Spots[path.FromLevelId] + CampaignPaths.Above, world.Spots[path.ToLevelId] + CampaignPaths.Above, 0.5f);
            var at = camera.WorldToScreenPoint(middle);
            if (at.X < 8f || at.X > width - 8f || at.Y < 8f || at.Y > height - top
                || (map.DialogShown && dialog is { } d && d.Contains(new Vector2(at.X, at.Y))))
                continue;
            list.Add(($"Path{path.FromLevelId}_{path.ToLevelId}", FloatMath.RoundToInt(at.X) - 2, height - FloatMath.RoundToInt(at.Y) - 2, 4, 4,
                CampaignPaths.DrawnColor(path.State), 40, 3, false));
        }
    }
}
