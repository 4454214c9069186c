using Orvandel.Engine;

namespace ZorvClient.UI.Dialogue;

/// <summary>
/// The speech bubble's animator: a layer per half and one for the tap mark, driven by the bool parameters
/// "ShowSpeaker", "ShowLine", "ShowTapToContinue" and "Immediate". The speaker half grows and shrinks the portrait,
/// the line half unfolds the body; every show and hide ends with a "FinishTransition" event naming the half, also
/// when "Immediate" makes it jump to its end (a skip state that raises the event at once). A request in the other
/// direction turns a running transition round at once; only the end event of the new direction is raised.
/// </summary>
public static class DialogueBubbleAnimation
{
    public const float ShowSeconds = 0.25f, HideSeconds = 0.18f, SkipSeconds = 0.001f;

    public static readonly AnimatorController Controller = Build();

    static AnimatorController Build()
    {
        var controller = new AnimatorController("DialogueBubble");
        controller.Parameters.Add(new AnimatorParameter("ShowSpeaker", AnimatorParameterType.Bool));
        controller.Parameters.Add(new AnimatorParameter("ShowLine", AnimatorParameterType.Bool));
        controller.Parameters.Add(new AnimatorParameter("ShowTapToContinue", AnimatorParameterType.Bool));
        controller.Parameters.Add(new AnimatorParameter("Immediate", AnimatorParameterType.Bool));
        controller.Layers.Add(Half("Speaker", "ShowSpeaker", DialogueBubble.PortraitFrameName, BubbleTransitionType.ShowSpeaker, BubbleTransitionType.HideSpeaker, scaleX: true));
        controller.Layers.Add(Half("Line", "ShowLine", DialogueBubble.BodyName, BubbleTransitionType.ShowLine, BubbleTransitionType.HideLine, scaleX: false));
        controller.Layers.Add(TapMark());
        return controller;
    }

    // Hidden -> Showing -> Shown -> Hiding -> Hidden, with a skip state on either way for "Immediate".
    static AnimatorLayer Half(string name, string parameter, string part, BubbleTransitionType showEnd, BubbleTransitionType hideEnd, bool scaleX)
    {
        var layer = new AnimatorLayer(name) { DefaultState = "Hidden" };
        AnimationClip Clip(string clipName, float length, float from, float to, BubbleTransitionType? end)
        {
            var curve = new AnimationCurve(new Keyframe(0f, from), new Keyframe(length, to));
            var clip = new AnimationClip(name + clipName, length).AddTrack(part, AnimatedProperty.ScaleY, curve);
            if (scaleX)
                clip.AddTrack(part, AnimatedProperty.ScaleX, new AnimationCurve(new Keyframe(0f, from), new Keyframe(length, to)));
            if (end is { } type)
                clip.AddEvent(new AnimationEvent(length, DialogueBubble.FinishTransitionEvent, (int)type));
            return clip;
        }

        var hidden = new AnimatorState("Hidden", Clip("Hidden", 0.1f, 0f, 0f, null));
        var showing = new AnimatorState("Showing", Clip("Showing", ShowSeconds, 0f, 1f, showEnd));
        var showSkip = new AnimatorState("ShowSkip", Clip("ShowSkip", SkipSeconds, 1f, 1f, showEnd));
        var shown = new AnimatorState("Shown");
        var hiding = new AnimatorState("Hiding", Clip("Hiding", HideSeconds, 1f, 0f, hideEnd));
        var hideSkip = new AnimatorState("HideSkip", Clip("HideSkip", SkipSeconds, 0f, 0f, hideEnd));
        var on = new AnimatorCondition(parameter, AnimatorConditionMode.If);
        var off = new AnimatorCondition(parameter, AnimatorConditionMode.IfNot);
        var immediate = new AnimatorCondition("Immediate", AnimatorConditionMode.If);

        hidden.Transitions.Add(new AnimatorTransition("ShowSkip", on, immediate));
        hidden.Transitions.Add(new AnimatorTransition("Showing", on));
        showing.Transitions.Add(new AnimatorTransition("Hiding", off));
        showing.Transitions.Add(new AnimatorTransition("ShowSkip", immediate));
        showing.Transitions.Add(new AnimatorTransition("Shown") { HasExitTime = true });
        showSkip.Transitions.Add(new AnimatorTransition("Hiding", off));
        showSkip.Transitions.Add(new AnimatorTransition("Shown") { HasExitTime = true });
        shown.Transitions.Add(new AnimatorTransition("HideSkip", off, immediate));
        shown.Transitions.Add(new AnimatorTransition("Hiding", off));
        hiding.Transitions.Add(new AnimatorTransition("Showing", on));
        hiding.Transitions.Add(new AnimatorTransition("HideSkip", immediate));
        hiding.Transitions.Add(new AnimatorTransition("Hidden") { HasExitTime = true });
        hideSkip.Transitions.Add(new AnimatorTransition("Showing", on));
        hideSkip.Transitions.Add(new AnimatorTransition("Hidden") { HasExitTime = true });
        layer.States.AddRange([hidden, showing, showSkip, shown, hiding, hideSkip]);
        return layer;
    }

    // The tap mark is hidden, or bobs while the line waits for a tap.
    static AnimatorLayer TapMark()
    {
        var layer = new AnimatorLayer("TapMark") { DefaultState = "Off" };
        var off = new AnimatorState("Off", new AnimationClip("TapMarkOff", 0.1f)
            .AddTrack(DialogueBubble.TapMarkName, AnimatedProperty.ScaleX, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.1f, 0f)))
            .AddTrack(DialogueBubble.TapMarkName, AnimatedProperty.ScaleY, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.1f, 0f))));
        var bob = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.4f, -8f), new Keyframe(0.8f, 0f));
        var on = new AnimatorState("On", new AnimationClip("TapMarkOn", 0.8f, loop: true).AddTrack(DialogueBubble.TapMarkName, AnimatedProperty.PositionY, bob));
        off.Transitions.Add(new AnimatorTransition("On", new AnimatorCondition("ShowTapToContinue", AnimatorConditionMode.If)));
        on.Transitions.Add(new AnimatorTransition("Off", new AnimatorCondition("ShowTapToContinue", AnimatorConditionMode.IfNot)));
        layer.States.AddRange([off, on]);
        return layer;
    }
}
