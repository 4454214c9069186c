using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.UI;
using ZorvClient.FirstTimeUserExperience;
using ZorvClient.UI.BattleHand;
using States = ZorvCore.GameModes;

namespace BrenkCommon.Client.FirstTimeUserExperience;

/// <summary>
/// The "--tutorial-probes FILE" start, for the window smoke run of a new player: the intro tutorial plays as the
/// player would follow it (each line of the speech bubble tapped on) until the overlay dims the first attack around
/// the instructed card with its pointer showing; it holds there for <see cref="HeldFrames"/> frames, writing each frame
/// where the screenshot must show the cut-out card, the pointer, the skip button and the attack screen's parts
/// dimmed, then quits. With "--tutorial-stage build-deck" the intro is skipped from its battle and the build-mode
/// tutorial followed (its cut-outs clicked) until the overlay dims build mode around the instructed deck card; with
/// "--tutorial-stage vault-dialog" the taught card is also dragged along the pointer's path, the fortress saved and
/// the first vault clicked, until its speed-up dialog shows. Targets are found by the overlay's cut-out and by id.
/// </summary>
public sealed class TutorialShowcase : Component
{
    public const string ProbesOption = "--tutorial-probes";

    public const string StageOption = "--tutorial-stage";

    /// <summary>Where the run stops and probes: the first attack's hand, build mode's deck card, the vault's dialog.</summary>
    public enum Stage
    {
        AttackHand,
        BuildDeck,
        VaultDialog,
    }

    public const int HeldFrames = 20;

    public const int FrameLimit = 20000;

    /// <summary>Parts of the attack screen the dimming covers.</summary>
    public static readonly IReadOnlyList<string> DimmedParts = ["ActionPoints", "Attacker", "Defender"];

    string probesPath = string.Empty;
    Stage stage;
    bool skipped, dragged;
    int nextAction;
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
        LaunchArguments.TryGetOption(arguments, StageOption, out var stage);
        showcase.stage = stage switch
        {
            "build-deck" => Stage.BuildDeck,
            "vault-dialog" => Stage.VaultDialog,
            _ => Stage.AttackHand,
        };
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

        if (Reached())
        {
            heldFrom = Time.FrameCount;
            Log.Info(stage switch
            {
                Stage.BuildDeck => "tutorial showcase: the overlay shows over the build deck's card",
                Stage.VaultDialog => "tutorial showcase: the vault's speed-up dialog shows",
                _ => "tutorial showcase: the overlay shows over the instructed card",
            });
            return;
        }

        if (stage != Stage.AttackHand && Time.FrameCount >= nextAction && FollowOn())
            return;

        // A new line in the bubble is read, then tapped on.
        if (TutorialScreens.SpeechBubble is { IsInShownState: true, Catcher: { } catcher } bubble && catcher.GameObject.ActiveInHierarchy
            && (bubble.LineKey != lastLine || bubble.SetIndex != lastSet) && Time.FrameCount >= nextTap)
        {
            lastLine = bubble.LineKey;
            lastSet = bubble.SetIndex;
            Tap(catcher.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center);
        }
    }

    static FluidLayout? TopDialog => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout;

    bool Reached() => stage switch
    {
        Stage.BuildDeck => TutorialScreens.Overlay is { PointerState: TutorialPointerState.ShownHand, FocusRect: not null }
            && Current == typeof(States.GameModeBuildState) && FTUEComponent.Instance?.ActiveTutorialBundleId == "ftue_build_mode"
            && TutorialScreens.SpeechBubble is not { IsInShownState: true, TakesTaps: true },
        Stage.VaultDialog => TopDialog is MultiOptionDialog { IsInShownState: true } && FTUEComponent.Instance?.ActiveTutorialBundleId == "ftue_vaults",
        _ => TutorialScreens.Overlay is { PointerState: TutorialPointerState.ShownHand, FocusRect: not null } && Current == typeof(States.GameModeAttackState),
    };

    /// <summary>
    /// One step past the intro toward the asked stage, as a player would take it: the intro skipped from its battle,
    /// the set-up left, the taught card dragged, a cut-out with nothing to read clicked. True when it acted.
    /// </summary>
    bool FollowOn()
    {
        if (GameEngine.Current is not { } engine)
            return false;
        var running = FTUEComponent.Instance?.HasActiveTutorial == true ? FTUEComponent.Instance.ActiveTutorialBundleId : null;
        var bubbleShown = TutorialScreens.SpeechBubble is { IsInShownState: true, TakesTaps: true } b && b.GameObject.ActiveInHierarchy;
        if (!skipped && Current == typeof(States.GameModeAttackState) && running == "ftue_intro" && TutorialScreens.SkipWidget?.SkipButton is { } skip
            && skip.GameObject.ActiveInHierarchy)
        {
            skipped = true;
            Log.Info("tutorial showcase: skipping the intro from its battle");
            Tap(skip.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center);
            nextAction = Time.FrameCount + 30;
            return true;
        }

        if (running == null && Current == typeof(States.GameModeBattleSetupState))
        {
            Script(engine).TapKeyAt(Time.FrameCount + 1, Key.Escape);
            nextAction = Time.FrameCount + 30;
            return true;
        }

        if (bubbleShown || TutorialScreens.Overlay is not { FocusRect: { Width: > 0 } focus } overlay || !overlay.GameObject.ActiveInHierarchy)
            return false;

        if (overlay.PointerState == TutorialPointerState.ShownHand && Current == typeof(States.GameModeBuildState))
        {
            if (dragged)
                return false;
            dragged = true;
            // The card is lifted out of the deck first (a sideways drag in the deck scrolls it), then carried along
            // the pointer's path to its end.
            var from = focus.Center;
            var to = overlay.PathEnd;
            var lifted = new Vector2(from.X, from.Y + 260f);
            var input = Script(engine);
            var start = Time.FrameCount + 2;
            input.PressAt(start, from);
            for (var i = 1; i <= 6; i++)
                input.MoveAt(start + i, Vector2.LerpUnclamped(from, lifted, i / 6f));
            for (var i = 1; i <= 10; i++)
                input.MoveAt(start + 6 + i, Vector2.LerpUnclamped(lifted, to, i / 10f));
            input.ReleaseAt(start + 18, to);
            Log.Info("tutorial showcase: dragging the taught card to its cell");
            nextAction = start + 40;
            return true;
        }

        if (running == null || overlay.PointerState == TutorialPointerState.ShownHand)
            return false;
        Log.Info($"tutorial showcase: clicking the cut-out of {running}");
        Tap(focus.Center);
        nextAction = Time.FrameCount + 40;
        return true;
    }

    ScriptedInput Script(GameEngine engine)
    {
        if (script == null)
        {
            script = new ScriptedInput();
            previousInput = engine.Input.Source;
            engine.Input.Source = script;
        }

        return script;
    }

    void Tap(Vector2 at)
    {
        if (GameEngine.Current is not { } engine)
            return;
        var script = Script(engine);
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
        if (GameEngine.Current is not { } engine)
            return list;
        int height = engine.Device.ScreenHeight;
        if (stage == Stage.VaultDialog)
            return DialogProbes(height);
        if (TutorialScreens.Overlay is not { FocusRect: { } focus } overlay)
            return list;
        if (stage == Stage.BuildDeck)
            return DeckProbes(height, overlay, focus);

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

    /// <summary>The deck card in the cut-out shows undimmed, with the hand that shows the drag.</summary>
    static List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> DeckProbes(int height, TutorialOverlayWidget overlay, Rect focus)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        var card = FTUECommandInstructPlaceCard.Deck.Value()?.Entries.FirstOrDefault(e =>
            e.Widget?.GameObject.GetComponent<RectTransform>()?.ScreenRect.Contains(focus.Center) == true);
        ScreenshotProbes.AddImage(list, height, "cut-out card", card?.Widget?.GameObject);
        ScreenshotProbes.AddImage(list, height, "pointer", overlay.GameObject.FindDescendant(TutorialOverlayWidget.PointerName));
        return list;
    }

    /// <summary>The speed-up dialog's message and its OK button, on top of the home screen.</summary>
    static List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> DialogProbes(int height)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        if (TopDialog is not MultiOptionDialog dialog)
            return list;
        ScreenshotProbes.AddText(list, height, "dialog message", dialog.GameObject.FindDescendant("Message"));
        ScreenshotProbes.AddImage(list, height, "dialog button", dialog.GetButton(0)?.GameObject);
        return list;
    }

    static bool Covered(GameObject? above, Rect spot) =>
        above is { ActiveInHierarchy: true } && above.GetComponent<RectTransform>() is { } rect && Overlaps(rect.ScreenRect, spot);

    static bool Overlaps(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
