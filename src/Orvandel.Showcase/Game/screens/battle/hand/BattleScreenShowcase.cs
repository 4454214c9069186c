using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvCore;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI.BattleHand;

/// <summary>
/// The "--battle-screen-probes FILE" start: the game starts up as usual, and from the fortress view it starts an
/// attack, leaves planning and the mulligan, and, once the hand is dealt under the attack mode screen, presses the
/// first card it can afford and drags it over the battlefield without letting go, so the card stays aimed. Each
/// frame from then on it writes where a screenshot must show the screen's parts (both player panels with their
/// names, the battle's timer between the stars, the action points) and the aimed card; after <see cref="AimedFrames"/> aimed frames it quits, so the window's
/// last frame is the one the probes describe, and says the game clock's scale then (slowed by the aim). It probes
/// the open battlefield too (<see cref="OpenBattlefieldProbes"/>): spots where nothing is drawn must show the
/// backdrop. The game's own transition overlays cover each change.
/// </summary>
public sealed class BattleScreenShowcase : Component
{
    public const string ProbesOption = "--battle-screen-probes";

    /// <summary>Frames the card is held aimed before the run quits (the slow motion and indicator settle meanwhile).</summary>
    public const int AimedFrames = 20;

    /// <summary>Frames the whole road may take before the run gives up and says where it stood.</summary>
    public const int FrameLimit = 20000;

    /// <summary>The parts of the attack mode screen a screenshot of an attack must show by their colour.</summary>
    public static readonly IReadOnlyList<string> ScreenParts = ["ActionPoints", "Attacker", "Defender"];

    /// <summary>The screen's texts a screenshot of an attack must show: the battle's timer between the stars, both names, the points.</summary>
    public static readonly IReadOnlyList<string> ScreenTexts = ["Timer", "AttackerName", "DefenderName", "ActionPointTray/ActionPoints/Count"];

    /// <summary>The battlefield's dark blues behind the preview, as one colour (the tint over it keeps only a fifth of it).</summary>
    static readonly Color PreviewBackdrop = new(0.16f, 0.2f, 0.3f);

    string probesPath = string.Empty;
    ScriptedInput? script;
    IInputSource? previousInput;
    bool attackAsked, loadAsked, fightAsked;
    int aimStart = -1, frames;

    /// <summary>The probes file <paramref name="arguments"/> ask for, or null.</summary>
    public static string? RequestedPath(IReadOnlyList<string> arguments) =>
        LaunchArguments.TryGetOption(arguments, ProbesOption, out var path) && path.Length > 0 ? path : null;

    /// <summary>Starts the road when the arguments ask for it; call once the game's entry is installed.</summary>
    public static BattleScreenShowcase? Install(GameEngine engine, IReadOnlyList<string> arguments)
    {
        if (RequestedPath(arguments) is not { } path)
            return null;
        var showcase = new GameObject(nameof(BattleScreenShowcase), engine.ActiveScene).AddComponent<BattleScreenShowcase>()!;
        showcase.probesPath = path;
        return showcase;
    }

    static Type? Current => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();

    /// <summary>Whether a card has been pressed and dragged out (the probes describe frames from then on).</summary>
    public bool Aiming => aimStart >= 0;

    protected override void OnUpdate()
    {
        if (++frames > FrameLimit)
        {
            Log.Error($"battle screen: no aimed card after {FrameLimit} frames (in {Current?.Name})");
            Quit();
            return;
        }

        var state = Current;
        if (state == typeof(States.GameModeYourFortressState) && !attackAsked && CombatEntryExitComponent.Instance is { } entry)
        {
            attackAsked = true;
            entry.StartAttackBattle();
        }
        else if (state == typeof(States.GameModeAttackPlanningState) && !loadAsked && GameModeCombatBaseState.Instance?.GameMode != null)
        {
            loadAsked = true;
            GameModeStateMachineContainer.SetNextState(typeof(States.GameModeLoadCombatAssetsState));
        }
        else if (state == typeof(States.GameModeMulliganState) && !fightAsked)
        {
            fightAsked = true;
            GameModeStateMachineContainer.SetNextState(typeof(States.GameModeAttackState));
        }
        else if (state == typeof(States.GameModeAttackState) && aimStart < 0)
        {
            TryAim();
        }
        else if (aimStart >= 0 && (state != typeof(States.GameModeAttackState) || Time.FrameCount - aimStart >= AimedFrames))
        {
            if (state != typeof(States.GameModeAttackState))
                Log.Error($"battle screen: the attack ended while a card was aimed (in {state?.Name})");
            else
                Log.Info(FormattableString.Invariant($"battle screen: time scale {TimeManagerComponent.Clock.TimeScale:0.###} with a card aimed"));
            Quit();
        }
    }

    protected override void OnLateUpdate()
    {
        if (aimStart >= 0 && Time.FrameCount > aimStart + 2 && HandAttachComponent.Instance?.Deck?.PlayerHand?.CastingCard != null
            && ScreenProbeFile.Write(probesPath, Probes()) is { } problem)
        {
            Log.Error($"battle screen: the probes cannot be written to {probesPath} ({problem})");
        }
    }

    protected override void OnDestroyed()
    {
        if (script != null && GameEngine.Current is { } engine && engine.Input.Source == script && previousInput != null)
            engine.Input.Source = previousInput;
    }

    /// <summary>Presses the first affordable card under the screen's anchor and drags it to the middle of the screen.</summary>
    void TryAim()
    {
        if (GameEngine.Current is not { } engine || HandAttachComponent.Instance?.Deck is not { IsPushed: true } deck
            || deck.PlayerHand is not { } hand || deck.GameObject.Parent?.Name != AttackModeScreen.HandRootName)
            return;
        var slot = hand.Slots.FirstOrDefault(s => s.HasCardData && s.IsShowing && s.CanCast());
        if (slot?.GameObject.GetComponent<RectTransform>() is not { } rect || rect.ScreenRect.Width <= 0f)
            return;
        var from = rect.ScreenRect.Center;
        var to = new Vector2(engine.Device.ScreenWidth * 0.5f, engine.Device.ScreenHeight * 0.55f);
        int start = Time.FrameCount + 1;
        script = new ScriptedInput().PressAt(start, from);
        const int steps = 8;
        for (int i = 1; i <= steps; i++)
            script.MoveAt(start + i, Vector2.Lerp(from, to, i / (float)steps));
        previousInput = engine.Input.Source;
        engine.Input.Source = script;
        aimStart = start + steps;
        Log.Info($"battle screen: aiming card {slot.Card?.CardId} from {from} to {to}");
    }

    /// <summary>The object at a slash-separated path of names below <paramref name="root"/>, each looked up among all descendants.</summary>
    static GameObject? Find(GameObject root, string path)
    {
        GameObject? at = root;
        foreach (var name in path.Split('/'))
            at = at?.FindDescendant(name);
        return at;
    }

    void Quit()
    {
        Enabled = false;
        GameEngine.Current?.Quit();
    }

    /// <summary>
    /// Where this frame's screenshot must show the battle screen: over each part, the flat colour of its first
    /// opaque image (top-left origin, as the screenshot check reads them).
    /// </summary>
    public List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> Probes()
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        if (GameEngine.Current is not { } engine)
            return list;
        int height = engine.Device.ScreenHeight;
        if (GameMenu.Instance?.TryGetLayout<AttackModeScreen>(out var screen) == true && screen != null)
        {
            foreach (var name in ScreenParts)
                Add(name, screen.GameObject.FindDescendant(name));
            foreach (var path in ScreenTexts)
                AddText(path, Find(screen.GameObject, path));
        }

        if (HandAttachComponent.Instance?.Deck?.PlayerHand is { } hand)
        {
            // The aimed card's face follows the pointer; the other cards of the hand hide until it is let go.
            foreach (var slot in hand.Slots)
            {
                if (slot.IsShowing)
                    Add("hand " + slot.Name, slot.Face?.GameObject ?? slot.GameObject);
            }

            if (hand.CastingCard?.Face?.GameObject is { } face)
            {
                Add("aimed card", face);
                Add("aimed card's cost", hand.CastingCard.Display?.CostBadge);
            }

            if (hand.Preview is { } preview && preview.GameObject.FindDescendant(AbilityPreview.DiscName)?.GetComponent<UiImage>() is { IsVisible: true } disc)
                AddPreview(preview, disc);

            // The marker under the pointer is drawn at eight tenths white over the battlefield and the preview.
            if (hand.FreeIndicator is { Showing: true } marker && marker.GameObject.GetComponent<UiImage>() is { } ring)
            {
                var r = ring.ScreenRect;
                list.Add(("casting indicator", FloatMath.RoundToInt(r.Center.X) - 4, height - FloatMath.RoundToInt(r.Center.Y) - 4, 8, 8, Color.White, 70, 8, false));
            }
        }

        // Where nothing of the battle or the interface is drawn, the backdrop must show and nothing else.
        if (Camera.Main is { } world)
            list.AddRange(OpenBattlefieldProbes.Find(world));
        return list;

        void Add(string name, GameObject? part) => ScreenshotProbes.AddImage(list, height, name, part);

        // The reach disc below the aim point (the aimed card rides above it): the preview's tint laid over the dark
        // battlefield once by the interface's disc and once more where the world's piece covers the same spot.
        // A hero's ability leaves the pointer only a small aim marker (its reach is drawn around the hero): then the
        // probe looks for the marker itself.
        void AddPreview(AbilityPreview preview, UiImage disc)
        {
            var r = disc.ScreenRect;
            if (r.Width < 48f)
            {
                Add("ability preview", disc.GameObject);
                return;
            }

            var spot = new Vector2(r.Center.X, r.Center.Y - 0.55f * 0.5f * r.Height);
            int layers = 1;
            if (preview.World is { } world && Camera.Main is { } camera)
            {
                foreach (var piece in world.Pieces)
                {
                    var centre = camera.WorldToScreenPoint(piece.Transform.Position);
                    var edge = camera.WorldToScreenPoint(piece.Transform.Position + new Vector3(0.5f * piece.Size.X, 0f, 0f));
                    float radius = MathF.Abs(edge.X - centre.X);
                    if (Vector2.Distance(new Vector2(centre.X, centre.Y), spot) < radius - 3f)
                        layers++;
                }
            }

            var tint = preview.Tint;
            var colour = PreviewBackdrop;
            for (int i = 0; i < layers; i++)
                colour = Color.Lerp(colour, tint.WithAlpha(1f), tint.A);
            list.Add(("ability preview", FloatMath.RoundToInt(spot.X) - 3, height - FloatMath.RoundToInt(spot.Y) - 3, 6, 6, colour, 50, 8, false));
        }

        void AddText(string name, GameObject? part) => ScreenshotProbes.AddText(list, height, name, part);
    }
}
