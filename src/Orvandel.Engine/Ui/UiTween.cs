namespace Orvandel.Engine;

public enum UiEasing
{
    Linear,
    QuadIn,
    QuadOut,
    QuadInOut,
    QuintIn,
}

public enum TweenState
{
    Running,
    Paused,
    Stopped,
}

/// <summary>What a tween moves.</summary>
public enum TweenProperty
{
    /// <summary>A rectangle's anchored position (x, y).</summary>
    AnchoredPosition,
    /// <summary>The object's local scale (x, y, z).</summary>
    Scale,
    /// <summary>A canvas group's alpha (x).</summary>
    Alpha,
    /// <summary>A graphic's colour (r, g, b, a).</summary>
    Color,
}

/// <summary>
/// A value moved from one end to the other over a time by an easing curve, on an interface object: run by the
/// object's <see cref="UiTweener"/> in its update by the frame's time (unscaled when <see cref="Unscaled"/>).
/// <see cref="Stop"/> leaves it where it is or, completing, jumps to the end.
/// </summary>
public sealed class UiTween
{
    internal UiTween(Component target, TweenProperty property, Vector4 from, Vector4 to, float duration, UiEasing easing)
    {
        Target = target;
        Property = property;
        From = from;
        To = to;
        Duration = MathF.Max(0f, duration);
        Easing = easing;
    }

    public Component Target { get; }

    public TweenProperty Property { get; }

    public Vector4 From { get; }

    public Vector4 To { get; }

    public float Duration { get; }

    public float Elapsed { get; private set; }

    public UiEasing Easing { get; }

    public bool Unscaled { get; set; }

    public TweenState State { get; private set; } = TweenState.Running;

    public Vector4 Current
    {
        get
        {
            var k = Ease(Easing, Duration <= 0f ? 1f : FloatMath.Clamp01(Elapsed / Duration));
            return new Vector4(From.X + (To.X - From.X) * k, From.Y + (To.Y - From.Y) * k, From.Z + (To.Z - From.Z) * k, From.W + (To.W - From.W) * k);
        }
    }

    /// <summary>Called once when the tween reaches its end (not when stopped without completing).</summary>
    public Action<UiTween>? Completed { get; set; }

    public void Pause()
    {
        if (State == TweenState.Running)
            State = TweenState.Paused;
    }

    public void Resume()
    {
        if (State == TweenState.Paused)
            State = TweenState.Running;
    }

    public void Stop(bool complete = false)
    {
        if (State == TweenState.Stopped)
            return;
        if (complete)
        {
            Elapsed = Duration;
            Apply();
            State = TweenState.Stopped;
            Completed?.Invoke(this);
            return;
        }

        State = TweenState.Stopped;
    }

    public static float Ease(UiEasing easing, float t) => easing switch
    {
        UiEasing.QuadIn => t * t,
        UiEasing.QuadOut => t * (2f - t),
        UiEasing.QuadInOut => t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t,
        UiEasing.QuintIn => t * t * t * t * t,
        _ => t,
    };

    internal void Advance(float seconds)
    {
        if (State != TweenState.Running)
            return;
        Elapsed = MathF.Min(Duration, Elapsed + seconds);
        Apply();
        if (Elapsed >= Duration)
        {
            State = TweenState.Stopped;
            Completed?.Invoke(this);
        }
    }

    void Apply()
    {
        if (Target.IsDestroyed)
            return;
        var v = Current;
        switch (Property)
        {
            case TweenProperty.AnchoredPosition when Target is RectTransform rt:
                rt.AnchoredPosition = new Vector2(v.X, v.Y);
                break;
            case TweenProperty.Scale:
                Target.Transform.LocalScale = new Vector3(v.X, v.Y, v.Z);
                Target.GameObject.GetComponent<RectTransform>()?.MarkDirty();
                break;
            case TweenProperty.Alpha when Target is CanvasGroup group:
                group.Alpha = v.X;
                break;
            case TweenProperty.Color when Target is UiElement element:
                element.Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
        }
    }

    /// <summary>Moves a rectangle's anchored position.</summary>
    public static UiTween Move(RectTransform rect, Vector2 to, float duration, UiEasing easing = UiEasing.Linear) =>
        UiTweener.Add(new UiTween(rect, TweenProperty.AnchoredPosition, new Vector4(rect.AnchoredPosition.X, rect.AnchoredPosition.Y, 0f, 0f), new Vector4(to.X, to.Y, 0f, 0f), duration, easing));

    public static UiTween Scale(RectTransform rect, Vector3 to, float duration, UiEasing easing = UiEasing.Linear)
    {
        var s = rect.Transform.LocalScale;
        return UiTweener.Add(new UiTween(rect, TweenProperty.Scale, new Vector4(s.X, s.Y, s.Z, 0f), new Vector4(to.X, to.Y, to.Z, 0f), duration, easing));
    }

    public static UiTween Fade(CanvasGroup group, float to, float duration, UiEasing easing = UiEasing.Linear) =>
        UiTweener.Add(new UiTween(group, TweenProperty.Alpha, new Vector4(group.Alpha, 0f, 0f, 0f), new Vector4(to, 0f, 0f, 0f), duration, easing));

    public static UiTween Tint(UiElement element, Color to, float duration, UiEasing easing = UiEasing.Linear) =>
        UiTweener.Add(new UiTween(element, TweenProperty.Color, element.Color, to, duration, easing));
}

/// <summary>Runs the tweens started on its object's interface components, each update; removes them when they stop.</summary>
public sealed class UiTweener : Component
{
    readonly List<UiTween> tweens = new();

    public IReadOnlyList<UiTween> Tweens => tweens;

    internal static UiTween Add(UiTween tween)
    {
        var go = tween.Target.GameObject;
        var tweener = go.GetComponent<UiTweener>() ?? go.AddComponent<UiTweener>()!;
        tweener.tweens.Add(tween);
        return tween;
    }

    protected override void OnUpdate()
    {
        var time = GameObject.Scene.Engine.Time;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            try
            {
                t.Advance(t.Unscaled ? time.UnscaledDeltaTime : time.DeltaTime);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                t.Stop();
            }
        }

        tweens.RemoveAll(static t => t.State == TweenState.Stopped);
    }
}
