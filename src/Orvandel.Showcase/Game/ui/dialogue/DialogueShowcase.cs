/*
 * Runs as a small state machine, advanced at most one step per frame by OnUpdate. Step 0 waits for
 * the home screen and opens the widget, step 1 waits for the first set to come to rest and
 * schedules a tap, and step 2 waits for the second set and writes the probes. Steps 3 (done) and 9
 * (failed) match no case, so the component then idles. The tap works by swapping the engine's
 * input source, which is put back only when the component is destroyed.
 */
using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient.UI.Dialogue;

/// <summary>
/// The speech bubbles' scene of the window smoke run: with "--dialogue-showcase conversation" the menu opens its
/// dialogue widget over the home screen with a conversation of two speakers, and the run taps the first bubble
/// (through the window's input, as a player would) to step on to the second set, where one speaker moves across the
/// screen and both type new lines. Once that has settled, "--dialogue-probes FILE" gets where the screenshot must
/// show each bubble's panel and portrait frame.
/// </summary>
public sealed class DialogueShowcase : Component
{
    public const string Option = "--dialogue-showcase";
    public const string ProbesOption = "--dialogue-probes";
    const int SettleFrames = 45;

    /// <summary>The conversation shown: a document as the tutorial stores them.</summary>
    public const string ConversationText = """
        { "Sets": [
            { "Interactive": true, "Pieces": [
                { "PositionType": "BottomRight", "Image": "ui/avatar_knight", "Text": "$DIALOGUE_SHOWCASE_KNIGHT_1", "TypingSpeed": 0.02 },
                { "PositionType": "TopLeft", "Image": "ui/avatar_rogue", "Text": "$DIALOGUE_SHOWCASE_ROGUE_1", "TypingSpeed": 0.02 } ] },
            { "Interactive": true, "Pieces": [
                { "PositionType": "NormalizedPosition", "Position": { "x": 0.85, "y": 0.62 }, "Image": "ui/avatar_knight", "Text": "$DIALOGUE_SHOWCASE_KNIGHT_2", "TypingSpeed": 0.02 },
                { "PositionType": "TopLeft", "Image": "ui/avatar_rogue", "Text": "$DIALOGUE_SHOWCASE_ROGUE_2", "TypingSpeed": 0.02 } ] },
            { "Interactive": true, "Pieces": [] } ] }
        """;

    static DialogueShowcase? live;
    ScriptedInput? script;
    IInputSource? previousInput;
    DialogueWidget? widget;
    /// <summary>
    /// settle counts the frames at rest within the current step and goes back to 0 before step 2.
    /// tapFrame is the frame the press is due, -1 while no tap is scheduled.
    /// </summary>
    int step, settle, tapFrame = -1;

    static DialogueShowcase() => ProcessState.Register(static () => live = null);

    /// <summary>Starts the showcase (once, on an object of its own) when the argument asks for it.</summary>
    public static void AttachTo(GameObject home)
    {
        // A destroyed instance does not block a new start, and any option value other than
        // "conversation" starts nothing.
        if (live is { IsDestroyed: false } || !LaunchArguments.TryGetOption(Option, out var scene) || scene != "conversation")
            return;
        live = new GameObject(nameof(DialogueShowcase), home.Scene).AddComponent<DialogueShowcase>()!;
    }

    static BrenkCommon.Client.UI.FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    protected override void OnUpdate()
    {
        switch (step)
        {
            case 0 when Top is YourFortressScreen { IsInShownState: true } && GameMenu.Instance is { } menu:
                step = 1;
                if (Conversation.Read("dialogue showcase", ConversationText) is not { } conversation)
                {
                    step = 9;
                    return;
                }

                widget = menu.OpenDialogueWidget(conversation);
                Log.Info($"dialogue showcase: set {widget.CurrentIndex} of the conversation shows");
                break;
            // The order of the conditions matters: settle grows only on frames where Settled
            // holds, so a bubble still moving or typing adds nothing to the count.
            case 1 when widget != null && Settled(widget) && ++settle >= SettleFrames:
                step = 2;
                settle = 0;
                // Active bubbles are looked up by their image path, so this key must match the
                // "Image" value in ConversationText.
                if (widget.ActiveBubbles.TryGetValue("ui/avatar_knight", out var knight) && knight.GameObject.FindDescendant(DialogueBubble.BodyName)?.GetComponent<RectTransform>() is { } body)
                    Tap(body.ScreenRect.Center);
                break;
            // Gives up once more than 120 frames have passed since the press: with a press due at
            // frame 1005, the error comes from frame 1126 on.
            case 2 when widget != null && tapFrame >= 0 && Time.FrameCount > tapFrame && widget.CurrentIndex < 1 && Time.FrameCount - tapFrame > 120:
                step = 9;
                Log.Error("dialogue showcase: the tap did not step the conversation on");
                break;
            case 2 when widget is { CurrentIndex: 1 } && Settled(widget) && ++settle >= SettleFrames:
                step = 3;
                Log.Info($"dialogue showcase: set {widget.CurrentIndex} of the conversation shows after a tap");
                Write(Probes(widget));
                break;
        }
    }

    /// <summary>
    /// True when each bubble has stopped moving and resizing and shows its full line. With no
    /// bubbles the loop would find nothing against it, so the count check makes an empty set
    /// unsettled.
    /// </summary>
    static bool Settled(DialogueWidget widget)
    {
        foreach (var bubble in widget.ActiveBubbles.Values)
        {
            if (bubble.IsTransitioning || !bubble.IsShowingFullLine || bubble.IsResizing)
                return false;
        }

        return widget.ActiveBubbles.Count > 0;
    }

    void Tap(Vector2 at)
    {
        if (GameEngine.Current is not { } engine)
            return;
        script ??= new ScriptedInput();
        // Keeps the source found before the first swap; a later call would otherwise store the
        // script itself as the one to restore.
        previousInput ??= engine.Input.Source;
        engine.Input.Source = script;
        // The press lies five frames ahead and the release one after it: called at frame 1000, it
        // presses at 1005 and releases at 1006.
        tapFrame = Time.FrameCount + 5;
        script.PressAt(tapFrame, at).ReleaseAt(tapFrame + 1, at);
    }

    protected override void OnDestroyed()
    {
        // Restores only while the script is still the active source, so one installed by other
        // code since then stays in place.
        if (script != null && GameEngine.Current is { } engine && engine.Input.Source == script && previousInput != null)
            engine.Input.Source = previousInput;
    }

    static List<(string, int, int, int, int, Color, int, int, bool)> Probes(DialogueWidget widget)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        var panel = Color.TryParseHtml("#F4EEDC", out var p) ? p : Color.White;
        var frame = Color.TryParseHtml("#2B3550", out var f) ? f : Color.White;
        foreach (var (speaker, bubble) in widget.ActiveBubbles)
        {
            var name = speaker.Replace("ui/avatar_", string.Empty, StringComparison.Ordinal);
            AddProbe(list, $"{name} panel", bubble.GameObject.FindDescendant(DialogueBubble.BodyName), 0.04f, panel, 40, 0.4f);
            AddProbe(list, $"{name} portrait", bubble.GameObject.FindDescendant(DialogueBubble.PortraitFrameName), 0.0f, frame, 40, 0.03f);
        }

        return list;
    }

    // The rectangle of a laid-out node shrunk by the inset on each side, in screen pixels with the origin top left.
    static void AddProbe(List<(string, int, int, int, int, Color, int, int, bool)> list, string name, GameObject? node, float inset, Color color, int tolerance, float share)
    {
        if (node?.GetComponent<RectTransform>() is not { } rect || !node.ActiveInHierarchy)
            return;
        var r = rect.ScreenRect;
        // The inset comes off both sides: a width of 210 with inset 0.04 gives 210 * 0.92 = 193.2,
        // cut to 193.
        var w = (int)(Math.Abs(r.Width) * (1f - 2f * inset));
        var h = (int)(Math.Abs(r.Height) * (1f - 2f * inset));
        if (w <= 0 || h <= 0)
            return;
        var x = (int)(r.XMin + Math.Abs(r.Width) * inset);
        // Flips the lower-left origin to the top: on a 720 high screen, a YMax of 300 with a
        // height of 110 and inset 0.04 gives 720 - 295 = 425.
        var y = Device.ScreenHeight - (int)(r.YMax - Math.Abs(r.Height) * inset);
        x = Math.Clamp(x, 0, Math.Max(0, Device.ScreenWidth - 1));
        y = Math.Clamp(y, 0, Math.Max(0, Device.ScreenHeight - 1));
        w = Math.Min(w, Device.ScreenWidth - x);
        h = Math.Min(h, Device.ScreenHeight - y);
        // The share becomes a pixel count of at least 1: 193x101 at 0.4 gives 7797.
        if (w > 0 && h > 0)
            list.Add((name, x, y, w, h, color, tolerance, Math.Max(1, (int)(w * h * share)), false));
    }

    static void Write(List<(string, int, int, int, int, Color, int, int, bool)> probes)
    {
        if (!LaunchArguments.TryGetOption(ProbesOption, out var path) || path.Length == 0)
            return;
        if (ScreenProbeFile.Write(path, probes) is { } problem)
            Log.Error($"dialogue showcase: the probes cannot be written to {path} ({problem})");
        else
            Log.Info($"dialogue showcase: {probes.Count} probe(s) written for the speech bubbles");
    }
}
