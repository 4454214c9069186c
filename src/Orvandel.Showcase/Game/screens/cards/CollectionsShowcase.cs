using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvClient.UI.Cards;
using ZorvCore;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// The "--collections-probes FILE" start (with "--collections-details", a hero's details too): the game starts up
/// as usual, and from the fortress view it clicks the home screen's cards button with the mouse; once the heroes
/// tab is shown it waits <see cref="SettleFrames"/> frames, clicks the first hero the player owns when the details
/// are asked for, and from then on writes each frame where a screenshot must show the screen's parts: the tabs,
/// the count, the card pictures (each by a colour its picture holds) and, on the details, the portrait, the stat
/// rows and the upgrade button. After <see cref="ShownFrames"/> such frames it quits, so the window's last frame
/// is the one the probes describe; with <see cref="ScreenShowcase.HoldOption"/> it writes them once and stays on the
/// screen, so a run with "--frame-stats" measures the screen's frames until "--frames" ends it.
/// </summary>
public sealed class CollectionsShowcase : Component
{
    public const string ProbesOption = "--collections-probes";
    public const string DetailsOption = "--collections-details";
    public const int SettleFrames = 30, ShownFrames = 10, FrameLimit = 20000;

    /// <summary>The faces whose pictures are probed, from the top left of the grid.</summary>
    public const int ProbedFaces = 6;

    static readonly string[] tab_names = ["TabHeroes", "TabSpells", "TabRooms", "TabKingdom"];

    string probesPath = string.Empty;
    bool details, hold, clickedHome, clickedHero;
    int frames, homeFrames, settled = -1, shown;
    ScriptedInput? script;
    IInputSource? previousInput;

    /// <summary>Starts the road when <paramref name="arguments"/> ask for it; call once the game's entry is installed.</summary>
    public static CollectionsShowcase? Install(GameEngine engine, IReadOnlyList<string> arguments)
    {
        if (!LaunchArguments.TryGetOption(arguments, ProbesOption, out var path) || path.Length == 0)
            return null;
        var showcase = new GameObject(nameof(CollectionsShowcase), engine.ActiveScene).AddComponent<CollectionsShowcase>()!;
        showcase.probesPath = path;
        showcase.details = arguments.Contains(DetailsOption);
        showcase.hold = arguments.Contains(ScreenShowcase.HoldOption);
        return showcase;
    }

    static Type? Current => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();

    static FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    protected override void OnUpdate()
    {
        if (shown == 0 && ++frames > FrameLimit)
        {
            Log.Error($"collections: the screen was not reached in {FrameLimit} frames (in {Current?.Name})");
            Quit();
            return;
        }

        if (!clickedHome && Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen { IsInShownState: true } home
            && home.CollectionsButton?.GameObject.GetComponent<RectTransform>() is { } button && button.ScreenRect.Width > 0f
            && ++homeFrames > SettleFrames)
        {
            clickedHome = true;
            Click(button);
        }
        else if (settled < 0 && Top is CollectionsScreen { IsInShownState: true } collections && collections.Cards.Count > 0)
        {
            settled = Time.FrameCount + SettleFrames;
        }
        else if (settled >= 0 && Time.FrameCount >= settled && details && !clickedHero && Top is CollectionsScreen shownCollections)
        {
            var hero = shownCollections.Cards.FirstOrDefault(c => c.Entry is { Level: > 0 });
            if (hero?.Root.GetComponent<RectTransform>() is not { } face || face.ScreenRect.Width <= 0f)
            {
                Log.Error("collections: the player owns no hero to open");
                Quit();
                return;
            }

            clickedHero = true;
            Click(face);
            settled = Time.FrameCount + SettleFrames;
        }
    }

    protected override void OnLateUpdate()
    {
        if (settled < 0 || Time.FrameCount < settled || (hold && shown > 0) || (details && !(clickedHero && Top is CardDetailsScreen { IsInShownState: true })))
            return;
        var probes = Probes();
        if (ScreenProbeFile.Write(probesPath, probes) is { } problem)
            Log.Error($"collections: the probes cannot be written to {probesPath} ({problem})");
        if (++shown < ShownFrames && !hold)
            return;
        Log.Info($"collections: {probes.Count} probe(s) written");
        if (!hold)
            Quit();
    }

    protected override void OnDestroyed()
    {
        if (script != null && GameEngine.Current is { } engine && engine.Input.Source == script && previousInput != null)
            engine.Input.Source = previousInput;
    }

    void Click(RectTransform target)
    {
        if (GameEngine.Current is not { } engine)
            return;
        var at = target.ScreenRect.Center;
        previousInput ??= engine.Input.Source;
        script = new ScriptedInput().MoveAt(Time.FrameCount + 1, at).ClickAt(Time.FrameCount + 2, at);
        engine.Input.Source = script;
        Log.Info($"collections: clicking {target.GameObject.Name} at {at}");
    }

    void Quit()
    {
        Enabled = false;
        GameEngine.Current?.Quit();
    }

    /// <summary>Where this frame's screenshot must show the collections screen or the details over it (top-left origin).</summary>
    public List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> Probes()
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        if (GameEngine.Current is not { } engine || GameMenu.Instance is not { } menu)
            return list;
        int height = engine.Device.ScreenHeight;
        if (Top is CardDetailsScreen card)
        {
            if (card.Portrait is { } portrait)
                AddPicture("portrait", portrait, card.CardId, null);
            foreach (var row in new[] { "Stat0", "Stat1" })
            {
                AddText(row + " title", card.GameObject.FindDescendant(row)?.FindDescendant("Title"));
                AddText(row + " value", card.GameObject.FindDescendant(row)?.FindDescendant("Value"));
            }

            Add("upgrade", card.UpgradeButton?.GameObject);
            AddText("card name", card.GameObject.FindDescendant("Name"));
            return list;
        }

        if (!menu.TryGetLayout<CollectionsScreen>(out var screen) || screen == null)
            return list;
        foreach (var tab in tab_names)
            Add(tab, screen.GameObject.FindDescendant(tab));
        AddText("count", screen.GameObject.FindDescendant("Count"));
        var mask = screen.GameObject.FindDescendant("Scroll")?.GetComponent<RectTransform>()?.ScreenRect;
        int probed = 0;
        foreach (var face in screen.Cards)
        {
            if (probed >= ProbedFaces)
                break;
            if (face.Face?.Art is not { } art || face.Entry is not { } entry
                || mask is not { } m || !m.Contains(art.ScreenRect.Min) || !m.Contains(art.ScreenRect.Max))
                continue;
            var overlay = face.Locked ? face.Face!.GameObject.FindDescendant("CardLock")?.GetComponent<UiImage>()?.DrawColor : null;
            AddPicture("picture of " + face.NameText, art, entry.CardId, overlay);
            probed++;
        }

        return list;

        void Add(string name, GameObject? part) => ScreenshotProbes.AddImage(list, height, name, part);

        void AddText(string name, GameObject? part) => ScreenshotProbes.AddText(list, height, name, part);

        // A picture is not blank when its area holds the colour its sprite holds most (a flat-shaded face of the
        // model or the icon's fill), over about as many pixels as the sprite has of it, scaled to the area.
        // A locked face's picture is grey and lies under the lock's shade.
        void AddPicture(string name, UiImage image, int cardId, Color? overlay)
        {
            if (!image.IsVisible || CardArt.SpriteOf(engine, cardId) is not { } sprite || engine.Textures.Find(sprite.TextureName) is not { } texture)
                return;
            var (colour, count) = DominantColour(texture, sprite);
            if (count == 0)
                return;
            var r = image.ScreenRect;
            float scale = r.Width * r.Height / (sprite.Pixels.Width * sprite.Pixels.Height);
            if (image.Greyscale)
                colour = GreyOf(colour);
            if (overlay is { } shade)
                colour = Color.Lerp(colour, shade.WithAlpha(1f), shade.A);
            list.Add((name, FloatMath.RoundToInt(r.X), height - FloatMath.RoundToInt(r.Y + r.Height), FloatMath.RoundToInt(r.Width), FloatMath.RoundToInt(r.Height),
                colour, 24, Math.Max(4, (int)(count * scale * 0.4f)), false));
        }
    }

    /// <summary>The exact colour the sprite shows most, leaving out the dusk backdrop's tones, with its pixel count.</summary>
    public static (Color Colour, int Count) DominantColour(Texture texture, UiSprite sprite)
    {
        var counts = new Dictionary<int, int>();
        var p = sprite.Pixels;
        for (int y = (int)p.Y; y < (int)(p.Y + p.Height); y++)
        {
            for (int x = (int)p.X; x < (int)(p.X + p.Width); x++)
            {
                // The atlas texture keeps the file's rows from the top.
                int o = (y * texture.Width + x) * 4;
                if (o + 3 >= texture.Pixels.Length)
                    continue;
                byte r = texture.Pixels[o], g = texture.Pixels[o + 1], b = texture.Pixels[o + 2];
                if (b > r + 12 && b > g + 8 && r < 90)
                    continue; // the backdrop's blue-greys
                int key = (r << 16) | (g << 8) | b;
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        }

        if (counts.Count == 0)
            return (default, 0);
        var best = counts.MaxBy(kv => kv.Value);
        return (new Color(((best.Key >> 16) & 255) / 255f, ((best.Key >> 8) & 255) / 255f, (best.Key & 255) / 255f, 1f), best.Value);
    }

    static Color GreyOf(Color c)
    {
        float l = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
        return new Color(l, l, l, 1f);
    }
}
