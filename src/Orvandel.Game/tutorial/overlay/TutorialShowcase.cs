using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.UI;
using ZorvClient.UI.BattleHand;
using States = ZorvCore.GameModes;

namespace BrenkCommon.Client.FirstTimeUserExperience;

/// <summary>
/// The "--tutorial-probes FILE" start, for the window smoke run of a new player: the intro tutorial plays as the
/// player would follow it (each line of the speech bubble tapped on) until the overlay dims the first attack around
/// the instructed card with its pointer showing; it holds there for <see cref="HeldFrames"/> frames, writing each frame
/// where the screenshot must show the cut-out card, the pointer, the skip button and the attack screen's parts
/// dimmed, then quits.
/// </summary>
public sealed class TutorialShowcase : Component
{
    public const string ProbesOption = "--tutorial-probes";

    public const int HeldFrames = 20;

    public const int FrameLimit = 20000;

    /// <summary>Parts of the attack screen the dimming covers.</summary>
    public static readonly IReadOnlyList<string> DimmedParts = ["ActionPoints", "Attacker", "Defender"];

    string probesPath = string.Empty;
    ScriptedInput? script;
    IInputSource? previousInput;
    int frames, heldFrom = -1, nextTap;
    string lastLine = string.Empty;
    int lastSet = -1;

    public static string? RequestedPath(IReadOnlyList<string> arguments) =>
        LaunchArguments.TryGetOption(arguments, ProbesOption, out var path) && path.Length > 0 ? path : null;

    public static TutorialShowcase? Install(GameEngine engine, IReadOnlyList<string> arguments)
    {
        if (RequestedPath(arguments) is not { } path)
            return null;
        var showcase = new GameObject(nameof(TutorialShowcase), engine.ActiveScene).AddComponent<TutorialShowcase>()!;
        showcase.probesPath = path;
        return showcase;
    }

    static Type? Current => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();

    protected override void OnUpdate()
    {
        if (++frames > FrameLimit)
        {
            Log.Error($"tutorial showcase: no instruction over the hand after {FrameLimit} frames (in {Current?.Name})");
            Quit();
            return;
        }

        if (heldFrom >= 0)
        {
            if (Time.FrameCount - heldFrom >= HeldFrames)
                Quit();
            return;
        }

        if (TutorialScreens.Overlay is { PointerState: TutorialPointerState.ShownHand, FocusRect: not null } && Current == typeof(States.GameModeAttackState))
        {
            heldFrom = Time.FrameCount;
            Log.Info("tutorial showcase: the overlay shows over the instructed card");
            return;
        }

        // A new line in the bubble is read, then tapped on.
        if (TutorialScreens.SpeechBubble is { IsInShownState: true, Catcher: { } catcher } bubble && catcher.GameObject.ActiveInHierarchy
            && (bubble.LineKey != lastLine || bubble.SetIndex != lastSet) && Time.FrameCount >= nextTap)
        {
            lastLine = bubble.LineKey;
            lastSet = bubble.SetIndex;
            Tap(catcher.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center);
        }
    }

    void Tap(Vector2 at)
    {
        if (GameEngine.Current is not { } engine)
            return;
        if (script == null)
        {
            script = new ScriptedInput();
            previousInput = engine.Input.Source;
            engine.Input.Source = script;
        }

        var start = Time.FrameCount + 10;
        script.PressAt(start, at).ReleaseAt(start + 1, at);
        nextTap = start + 3;
        Log.Info($"tutorial showcase: tapping the line {lastLine}");
    }

    protected override void OnLateUpdate()
    {
        if (heldFrom >= 0 && Time.FrameCount > heldFrom + 2 && ScreenProbeFile.Write(probesPath, Probes()) is { } problem)
            Log.Error($"tutorial showcase: the probes cannot be written to {probesPath} ({problem})");
    }

    protected override void OnDestroyed()
    {
        if (script != null && GameEngine.Current is { } engine && engine.Input.Source == script && previousInput != null)
            engine.Input.Source = previousInput;
    }

    void Quit()
    {
        Enabled = false;
        GameEngine.Current?.Quit();
    }

    /// <summary>Where this frame's screenshot must show the tutorial over the attack (top-left origin).</summary>
    public List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> Probes()
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        if (GameEngine.Current is not { } engine || TutorialScreens.Overlay is not { FocusRect: { } focus } overlay)
            return list;
        int height = engine.Device.ScreenHeight;

        // The card in the cut-out shows undimmed.
        if (HandAttachComponent.Instance?.Deck?.PlayerHand is { } hand)
        {
            var card = hand.Slots.FirstOrDefault(s => s.IsShowing && s.GameObject.GetComponent<RectTransform>()!.ScreenRect.Contains(focus.Center));
            ScreenshotProbes.AddImage(list, height, "cut-out card", card?.Face?.GameObject ?? card?.GameObject);
        }

        ScreenshotProbes.AddImage(list, height, "pointer", overlay.GameObject.FindDescendant(TutorialOverlayWidget.PointerName));
        if (TutorialScreens.SkipWidget is { } skip)
        {
            ScreenshotProbes.AddImage(list, height, "skip button", skip.SkipButton?.GameObject);
            ScreenshotProbes.AddText(list, height, "skip button label", skip.SkipButton?.GameObject.FindDescendant("Label"));
        }

        // Outside the cut-out the attack screen's parts show through the dimming: their colour laid under it.
        if (GameMenu.Instance?.TryGetLayout<AttackModeScreen>(out var screen) == true && screen != null)
        {
            var parts = new List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)>();
            foreach (var name in DimmedParts)
                ScreenshotProbes.AddImage(parts, height, "dimmed " + name, screen.GameObject.FindDescendant(name));
            var band = overlay.BandColour;
            foreach (var p in parts)
            {
                var spot = new Rect(p.X, height - p.Y - p.Height, p.Width, p.Height);
                if (Overlaps(spot, focus) || Covered(overlay.GameObject.FindDescendant(TutorialOverlayWidget.PointerName), spot)
                    || Covered(TutorialScreens.SkipWidget?.SkipButton?.GameObject, spot))
                    continue;
                list.Add((p.Name, p.X, p.Y, p.Width, p.Height, Color.Lerp(p.Color, band.WithAlpha(1f), band.A), p.Tolerance, p.Minimum, p.Unlike));
            }
        }

        return list;
    }

    static bool Covered(GameObject? above, Rect spot) =>
        above is { ActiveInHierarchy: true } && above.GetComponent<RectTransform>() is { } rect && Overlaps(rect.ScreenRect, spot);

    static bool Overlaps(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
