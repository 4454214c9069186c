using BrenkCommon.Client.UI;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;

namespace ZorvClient.UI.Dialogue;

/// <summary>
/// One speech bubble of the dialogue widget, on the root of a bubble view (a rectangle anchored at one point of its
/// parent): the speaker's portrait ("Portrait", in its "PortraitFrame"), the line typed letter by letter ("Line", inside "Body") and the mark
/// asking for a tap ("TapMark"). Its animator shows and hides the speaker and the line as two halves, each ending
/// with a "FinishTransition" event that names the half; the bubble calls back once both halves are done
/// (<see cref="BubbleTransitions"/>). It places itself at a normalized point of its parent, mirrored on the left
/// half, and eases its height to fit its line. Animations, typing and resizing run in unscaled time, so a paused
/// game does not freeze a conversation.
/// </summary>
public sealed class DialogueBubble : Component, IAnimationEventReceiver
{
    public const string PortraitName = "Portrait", PortraitFrameName = "PortraitFrame", BodyName = "Body", LineName = "Line", TapMarkName = "TapMark";
    public const string FinishTransitionEvent = "FinishTransition";
    public const float DefaultTypingSpeed = FluidText.DefaultTypewriteTimestep;
    public const float ResizeRate = 10f;

    /// <summary>The animator's parameter hashes.</summary>
    public static class AnimationHashes
    {
        public static readonly int ShowSpeaker = Animator.StringToHash("ShowSpeaker");
        public static readonly int ShowLine = Animator.StringToHash("ShowLine");
        public static readonly int ShowTapToContinue = Animator.StringToHash("ShowTapToContinue");
        public static readonly int Immediate = Animator.StringToHash("Immediate");
    }

    BubbleTransitions transitions;
    UiImage? image, portraitFrame;
    FluidText? text;
    Animator? animator;
    RectTransform? rect;
    string? speaker;
    Vector2 defaultSizeDelta, targetSizeDelta;
    bool resizing, gathered;

    public DialogueBubble() => transitions = new BubbleTransitions(ApplyAnimatorParameters);

    public BubbleTransitions Transitions => transitions;

    public bool IsShowingSpeaker => transitions.ShowSpeaker;

    public bool IsShowingLine => transitions.ShowLine;

    public bool IsShowing => transitions.IsShowing;

    public bool IsTransitioningSpeaker => transitions.Speaker != BubbleTransitionState.None;

    public bool IsTransitioningLine => transitions.Line != BubbleTransitionState.None;

    public bool IsTransitioning => transitions.IsTransitioning;

    /// <summary>True when the whole line is revealed (no typing left).</summary>
    public bool IsShowingFullLine => text == null || text.IsShowingFullText;

    public float TypingSpeed { get; set; } = DefaultTypingSpeed;

    public bool IsResizing => resizing;

    public Vector2 DefaultSizeDelta => defaultSizeDelta;

    public Vector2 TargetSizeDelta => targetSizeDelta;

    public Animator? Animator => animator;

    public FluidText? Text => text;

    public UiImage? Portrait => image;

    /// <summary>The portrait's sprite name: a registered sprite shows, anything else shows no portrait.</summary>
    public string? Speaker
    {
        get => speaker;
        set
        {
            Gather();
            speaker = value;
            if (image == null)
                return;
            var sprite = string.IsNullOrEmpty(value) ? null : GameObject.Scene.Engine.Ui.Atlases.FindSprite(value);
            image.Sprite = sprite;
            image.Enabled = sprite != null;
        }
    }

    /// <summary>The line as it was set, before localization; setting it starts typing it and resizes the bubble to fit.</summary>
    public string Line
    {
        get => text?.InputText ?? string.Empty;
        set
        {
            Gather();
            value ??= string.Empty;
            if (text == null)
                return;
            text.SetTextWithTypewriterEffect(value, TypingSpeed > 0f ? TypingSpeed : DefaultTypingSpeed);
            targetSizeDelta = new Vector2(targetSizeDelta.X, FittedHeight(targetSizeDelta.X));
            ResizeSpeechBubbleToTarget();
        }
    }

    /// <summary>The anchor (lower corner) of the bubble's rectangle; setting it places the bubble there (see <see cref="DialogueBubbleRules.Place"/>).</summary>
    public Vector2 NormalizedScreenPosition
    {
        get
        {
            Gather();
            return rect?.AnchorMin ?? Vector2.Zero;
        }
        set
        {
            Gather();
            if (rect == null)
                return;
            var current = rect.AnchorMin;
            if (FloatMath.Approximately(value.X, current.X) && FloatMath.Approximately(value.Y, current.Y))
                return;
            Reversed = value.X <= 0.5f;
            var placed = DialogueBubbleRules.Place(value.X, value.Y, ParentWidth(), PortraitWidth());
            targetSizeDelta = new Vector2(placed.Width, targetSizeDelta.Y);
            ResizeSpeechBubbleToTarget();
            rect.AnchorMin = value;
            rect.AnchorMax = value;
            rect.Pivot = new Vector2(placed.PivotX, value.Y);
            rect.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>Mirrored (the bubble's horizontal scale negative); the line is mirrored back so it reads normally.</summary>
    public bool Reversed
    {
        get => Transform.LocalScale.X < 0f;
        set
        {
            var scale = value ? new Vector3(-1f, 1f, 1f) : Vector3.One;
            Transform.LocalScale = scale;
            if (text != null)
                text.Transform.LocalScale = scale;
            rect?.MarkDirty();
        }
    }

    /// <summary>
    /// Asks for the speaker and line halves and the tap mark (shown only with the line); <paramref name="onFinished"/>
    /// runs once both halves have finished, at once when none needs to animate. It replaces a callback still waiting.
    /// </summary>
    public void SetShowing(bool showSpeaker, bool showLine, bool showTapToContinue, Action? onFinished)
    {
        Gather();
        transitions.SetShowing(showSpeaker, showLine, showTapToContinue, onFinished);
    }

    /// <summary>Runs the waiting callback, lets the animations jump to their end, sets the size and reveals the whole line.</summary>
    public void SkipAnimationAndTypewriterEffect()
    {
        Gather();
        transitions.Skip();
        SetSize(targetSizeDelta);
        StopResizingSpeechBubble();
        text?.SkipTypewriterEffect();
    }

    /// <summary>The end of one half's show or hide; raised by the bubble's animations.</summary>
    public void FinishTransition(BubbleTransitionType type) => transitions.FinishTransition(type);

    void IAnimationEventReceiver.OnAnimationEvent(AnimationEvent animationEvent)
    {
        if (animationEvent.FunctionName == FinishTransitionEvent && Enum.IsDefined((BubbleTransitionType)animationEvent.IntParameter))
            FinishTransition((BubbleTransitionType)animationEvent.IntParameter);
    }

    public void StopResizingSpeechBubble() => resizing = false;

    /// <summary>Sets the size at once when it is close to the target or the line is hidden; otherwise eases toward it each frame.</summary>
    public void ResizeSpeechBubbleToTarget()
    {
        if (rect == null)
            return;
        var size = rect.SizeDelta;
        if (IsClose(size, targetSizeDelta) || !IsShowingLine)
        {
            SetSize(targetSizeDelta);
            resizing = false;
            return;
        }

        resizing = true;
    }

    public static bool IsClose(Vector2 a, Vector2 b) => DialogueBubbleRules.IsClose(a.X, a.Y, b.X, b.Y);

    // ---- life cycle ----

    protected override void OnEnabled()
    {
        Gather();
        TakeAnimator();
        if (text != null)
            text.Text = string.Empty;
        if (rect != null)
        {
            defaultSizeDelta = rect.SizeDelta;
            targetSizeDelta = defaultSizeDelta;
        }
    }

    protected override void OnDisabled()
    {
        StopResizingSpeechBubble();
        SetSize(defaultSizeDelta);
    }

    protected override void OnUpdate()
    {
        var dt = Time.UnscaledDeltaTime;
        if (animator is { Enabled: false, Controller: not null })
        {
            animator.Advance(dt);
            EndSettledHalves();
        }

        if (resizing)
            ResizeSpeechBubble(dt);
    }

    /// <summary>One frame of easing toward the target size; exactly the target once close to it.</summary>
    public void ResizeSpeechBubble(float unscaledDeltaTime)
    {
        if (rect == null)
        {
            resizing = false;
            return;
        }

        var t = Math.Clamp(unscaledDeltaTime * ResizeRate, 0f, 1f);
        var size = rect.SizeDelta;
        var next = new Vector2(size.X + (targetSizeDelta.X - size.X) * t, size.Y + (targetSizeDelta.Y - size.Y) * t);
        if (IsClose(next, targetSizeDelta))
        {
            SetSize(targetSizeDelta);
            resizing = false;
        }
        else
        {
            SetSize(next);
        }
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // A copy waits for its own animations and talks to its own animator.
        transitions = new BubbleTransitions(ApplyAnimatorParameters);
        image = portraitFrame = null;
        text = null;
        animator = null;
        rect = null;
        gathered = false;
        resizing = false;
    }

    // ---- parts ----

    void Gather()
    {
        if (gathered)
            return;
        gathered = true;
        rect = GameObject.GetComponent<RectTransform>();
        var layout = new DialogueBubbleLayout(GameObject);
        image = layout.Portrait;
        portraitFrame = layout.PortraitFrame;
        if (layout.Line?.GameObject is { } line)
            text = line.GetComponent<FluidText>() ?? line.AddComponent<FluidText>();
        TakeAnimator();
        if (rect != null && defaultSizeDelta == Vector2.Zero)
        {
            defaultSizeDelta = rect.SizeDelta;
            targetSizeDelta = defaultSizeDelta;
        }
    }

    static readonly int hiddenState = Animator.StringToHash("Hidden"), shownState = Animator.StringToHash("Shown");

    // A request turned round before the animator moved leaves that half resting where the request wants it, with
    // no animation left to raise its end: it ends here, so the bubble never stays in transition.
    void EndSettledHalves()
    {
        if (animator == null || animator.LayerCount < 2)
            return;
        var speakerState = animator.GetCurrentStateInfo(0).NameHash;
        var lineState = animator.GetCurrentStateInfo(1).NameHash;
        if (transitions.Speaker == BubbleTransitionState.Hiding && speakerState == hiddenState)
            FinishTransition(BubbleTransitionType.HideSpeaker);
        else if (transitions.Speaker == BubbleTransitionState.Showing && speakerState == shownState)
            FinishTransition(BubbleTransitionType.ShowSpeaker);
        if (transitions.Line == BubbleTransitionState.Hiding && lineState == hiddenState)
            FinishTransition(BubbleTransitionType.HideLine);
        else if (transitions.Line == BubbleTransitionState.Showing && lineState == shownState)
            FinishTransition(BubbleTransitionType.ShowLine);
    }

    void TakeAnimator()
    {
        animator = GameObject.GetComponent<Animator>();
        if (animator == null)
            return;
        animator.Controller ??= DialogueBubbleAnimation.Controller;
        // NOTE: the bubble advances its animator in unscaled time itself.
        animator.Enabled = false;
        ApplyAnimatorParameters();
    }

    void ApplyAnimatorParameters()
    {
        if (animator?.Controller == null)
            return;
        animator.SetBool(AnimationHashes.ShowSpeaker, transitions.ShowSpeaker);
        animator.SetBool(AnimationHashes.ShowLine, transitions.ShowLine);
        animator.SetBool(AnimationHashes.ShowTapToContinue, transitions.ShowTapToContinue);
        animator.SetBool(AnimationHashes.Immediate, transitions.Immediate);
    }

    void SetSize(Vector2 size)
    {
        if (rect != null && rect.SizeDelta != size)
            rect.SizeDelta = size;
    }

    float ParentWidth()
    {
        if (rect?.ParentRect is not { } parent)
            return 0f;
        parent.ForceUpdate();
        return Math.Abs(parent.Rect.Width);
    }

    float PortraitWidth()
    {
        var node = portraitFrame?.GameObject ?? image?.GameObject;
        if (node?.GetComponent<RectTransform>() is not { } portrait)
            return 0f;
        return portrait.AnchorMin.X == portrait.AnchorMax.X ? Math.Abs(portrait.SizeDelta.X) : Math.Abs(portrait.Rect.Width);
    }

    // The bubble's height less its text box's, plus the height the text wants at the width it will have.
    float FittedHeight(float bubbleWidth)
    {
        if (rect == null || text == null || text.GameObject.GetComponent<RectTransform>() is not { } textRect)
            return defaultSizeDelta.Y;
        rect.ForceUpdate();
        var bubbleSize = rect.SizeDelta;
        var textBox = textRect.Rect;
        var ownBox = rect.Rect;
        var paddingWidth = Math.Abs(ownBox.Width) - Math.Abs(textBox.Width);
        var paddingHeight = Math.Abs(ownBox.Height) - Math.Abs(textBox.Height);
        if (Math.Abs(ownBox.Height) <= 0f)
            paddingHeight = bubbleSize.Y - Math.Abs(textBox.Height);
        var width = Math.Max(1f, (bubbleWidth > 0f ? bubbleWidth : bubbleSize.X) - paddingWidth);
        var preferred = text.Renderer.PreferredHeightAt(width);
        return DialogueBubbleRules.TargetHeight(bubbleSize.Y, bubbleSize.Y - paddingHeight, preferred, defaultSizeDelta.Y);
    }
}
