/*
 * Turns sounds down while their anchor is off screen and eases them back when it returns. Init
 * must come first, as it creates the list of watched sources; AddControl then ties a record to a
 * pooled source and hooks its OnPlay, which takes the new sound's own volume and priority as the
 * base. Each Update tests the anchor, starts an ease when visibility flips and writes the
 * resulting volume and priority to the engine source. LocationalAudioControl3D supplies the camera
 * test and takes the shared multiplier from zoom events.
 */
using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client.Audio;

/// <summary>How a player's sounds change off screen: the volume factor, the priority steps added and the easing time.</summary>
public sealed class LocationalAudioControlData
{
    public float offScreenGainDamp = 0.05f;
    public int offScreenPriorityAdjust = 10;
    /// <summary>
    /// At 0 or below, the change is made at once.
    /// </summary>
    public float tweenTime = 1f;

    public float OffScreenGainDamp => offScreenGainDamp;

    public int OffScreenPriorityAdjust => offScreenPriorityAdjust;

    public float TweenTime => tweenTime;
}

/// <summary>A linear ease of two values over a time, advanced by hand.</summary>
public sealed class LinearTween2
{
    float fromX, fromY, toX, toY, duration, elapsed;

    public bool IsRunning { get; private set; }

    public float X { get; private set; }

    public float Y { get; private set; }

    /// <summary>
    /// With a time of 0 or less the values jump to their ends and nothing runs, so Advance never
    /// divides by a zero duration.
    /// </summary>
    public void Start(float x0, float y0, float x1, float y1, float seconds)
    {
        (fromX, fromY, toX, toY) = (x0, y0, x1, y1);
        (X, Y) = (x0, y0);
        duration = seconds;
        elapsed = 0;
        IsRunning = seconds > 0;
        if (!IsRunning)
            (X, Y) = (x1, y1);
    }

    /// <summary>
    /// X and Y stay where the ease had got to.
    /// </summary>
    public void Kill() => IsRunning = false;

    /// <summary>
    /// Going from (1, 0) to (0.05, 10) over 1 s, 0.25 s in gives X = 0.7625 and Y = 2.5. A negative
    /// step counts as 0, and t is capped at 1 so a long frame cannot overshoot.
    /// </summary>
    public void Advance(float dt)
    {
        if (!IsRunning)
            return;
        elapsed += Math.Max(0, dt);
        var t = Math.Min(1f, elapsed / duration);
        X = fromX + (toX - fromX) * t;
        Y = fromY + (toY - fromY) * t;
        if (t >= 1f)
            IsRunning = false;
    }
}

/// <summary>
/// Keeps every pooled source of a player under watch: while the thing a sound is placed at is off screen the sound
/// plays at <see cref="LocationalAudioControlData.OffScreenGainDamp"/> of its own volume and that many priority
/// steps lower, easing between the two over the tween time; a sound that starts off screen starts there at once.
/// <see cref="Multiplier"/> scales every controlled volume.
/// </summary>
public abstract class LocationalAudioControl<T> where T : class
{
    LocationalAudioControlData? data;
    Component? routineRunner;
    /// <summary>
    /// Null before Init and after Deinit; the methods that walk it do nothing then.
    /// </summary>
    List<ControlledSource>? controlledAudio;

    /// <summary>
    /// Setting it changes no source by itself; the next Update or UpdateAllAudioSourceVolume
    /// applies it.
    /// </summary>
    public float Multiplier { get; set; } = 1f;

    public LocationalAudioControlData? Data => data;

    public IReadOnlyList<ControlledSource> Controlled => (IReadOnlyList<ControlledSource>?)controlledAudio ?? Array.Empty<ControlledSource>();

    /// <summary>
    /// A repeated call swaps the data and runner but keeps the records and the multiplier.
    /// </summary>
    public virtual void Init(int capacity, LocationalAudioControlData fadeData, Component routineRunner)
    {
        data = fadeData;
        this.routineRunner = routineRunner;
        if (controlledAudio != null)
            return;
        controlledAudio = new List<ControlledSource>(capacity);
        Multiplier = 1f;
        SetAllVisibility(true);
    }

    /// <summary>
    /// Nulling the list is what lets a later Init build a new one and reset the multiplier.
    /// </summary>
    public virtual void Deinit()
    {
        routineRunner?.StopAllRoutines();
        controlledAudio?.Clear();
        data = null;
        routineRunner = null;
        controlledAudio = null;
    }

    /// <summary>
    /// With no node to test, the source counts as off screen until OnPlay brings one. A new record
    /// has no anchor, so Update passes over it till then.
    /// </summary>
    public void AddControl(ControlledAudioSource<T> source)
    {
        var record = ControllingSource(source.AudioSouce);
        if (record == null)
        {
            record = new ControlledSource(source.AudioSouce, null);
            controlledAudio?.Add(record);
        }

        // Assigned rather than added, so registering a pooled source again does not stack
        // callbacks.
        source.OnPlay = record.OnPlay;
        SetVisibility(record, false, true);
    }

    public void AddControl(ControlledAudioSource<T> source, T node)
    {
        var record = ControllingSource(source.AudioSouce);
        if (record != null)
        {
            record.Anchor = node;
        }
        else
        {
            record = new ControlledSource(source.AudioSouce, node);
            controlledAudio?.Add(record);
        }

        source.OnPlay = record.OnPlay;
        SetVisibility(record, IsInCameraViewport(node), true);
    }

    /// <summary>
    /// The record lets go of its source first, so an OnPlay still hooked to it can no longer change
    /// that source. Not to be called while Update walks the list, since removing an entry would
    /// break the enumeration.
    /// </summary>
    public void RemoveControl(AudioSource? source)
    {
        var record = ControllingSource(source);
        if (record == null)
            return;
        record.Deinit();
        controlledAudio!.Remove(record);
    }

    public ControlledSource? ControllingSource(AudioSource? source)
    {
        if (source == null || controlledAudio == null)
            return null;
        foreach (var record in controlledAudio)
        {
            if (record.Source == source)
                return record;
        }

        return null;
    }

    public void Update()
    {
        if (controlledAudio == null)
            return;
        foreach (var record in controlledAudio)
        {
            if (record.Source is not { Enabled: true } || record.Anchor == null)
                continue;
            // Visibility comes before volume, so an ease begun by a flip takes its first step in
            // this same call.
            SetVisibility(record, IsInCameraViewport(record.Anchor), false);
            UpdateAudioSourceVolume(record);
        }
    }

    /// <summary>
    /// Does not test visibility again, but a running ease still advances by the frame's time;
    /// called beside Update in one frame, it moves the ease twice.
    /// </summary>
    public void UpdateAllAudioSourceVolume()
    {
        if (controlledAudio == null)
            return;
        foreach (var record in controlledAudio)
        {
            if (record.Source is { Enabled: true } && record.Anchor != null)
                UpdateAudioSourceVolume(record);
        }
    }

    public void SetAllVisibility(bool imediate)
    {
        if (controlledAudio == null)
            return;
        foreach (var record in controlledAudio)
            SetVisibility(record, IsInCameraViewport(record.Anchor), imediate);
    }

    public void SetVisibility(ControlledSource record, bool isVisible, bool imediate)
    {
        // Without this, Update would restart the ease every frame and it would never finish. An
        // immediate call goes on even when nothing changed, to set the values afresh.
        if (!imediate && isVisible == record.Visible)
            return;
        record.Visible = isVisible;
        // The fallbacks for missing data equal the defaults of LocationalAudioControlData.
        var targetVolume = isVisible ? 1f : data?.OffScreenGainDamp ?? 0.05f;
        var targetAdjust = isVisible ? 0f : data?.OffScreenPriorityAdjust ?? 10;
        var tweenTime = data?.TweenTime ?? 1f;
        if (imediate || tweenTime <= 0)
        {
            // Stopped first, or UpdateAudioSourceVolume would overwrite the new values with the
            // ease's.
            record.Tweener.Kill();
            record.NormalizedVolume = targetVolume;
            record.PriorityAdjustment = targetAdjust;
            UpdateAudioSourceVolume(record);
        }
        else
        {
            // Starts from the current values, so a flip halfway through an ease turns back without
            // a jump, over the full tween time.
            record.Tweener.Start(record.NormalizedVolume, record.PriorityAdjustment, targetVolume, targetAdjust, tweenTime);
        }
    }

    /// <summary>
    /// A source that is not playing is left alone, and its ease waits with it.
    /// </summary>
    public void UpdateAudioSourceVolume(ControlledSource record)
    {
        var source = record.Source;
        if (source == null || source.IsDestroyed || !source.Enabled || !source.IsPlaying)
            return;
        if (record.Tweener.IsRunning)
        {
            record.Tweener.Advance(Orvandel.Engine.Time.DeltaTime);
            record.NormalizedVolume = record.Tweener.X;
            record.PriorityAdjustment = record.Tweener.Y;
        }

        // Worked out from the starting volume each time, so damping does not pile up: 1 * 0.05 *
        // 0.9 gives 0.045 off screen.
        source.Volume = Multiplier * record.NormalizedVolume * record.StartingVolume;
        // A base of 128 becomes 138 when fully off screen; halves round to even, so an adjustment
        // of 2.5 adds 2.
        source.Priority = record.StartingPriority + (int)MathF.Round(record.PriorityAdjustment, MidpointRounding.ToEven);
    }

    /// <summary>Base test: the node's object is active in the scene.</summary>
    public abstract bool IsInCameraViewport(T? node);

    /// <summary>One engine source under the control, reused for every sound it plays.</summary>
    public sealed class ControlledSource
    {
        public ControlledSource(AudioSource? source, T? node)
        {
            Source = source;
            Anchor = node;
            // Provisional until OnPlay reads the values of the sound being played.
            StartingVolume = source?.Volume ?? 1f;
            StartingPriority = source?.Priority ?? 128;
        }

        public AudioSource? Source { get; private set; }

        public bool Visible { get; set; }

        public T? Anchor { get; set; }

        public float StartingVolume { get; set; }

        public int StartingPriority { get; set; }

        public LinearTween2 Tweener { get; } = new();

        public float NormalizedVolume { get; set; } = 1f;

        public float PriorityAdjustment { get; set; }

        /// <summary>
        /// The source must already carry the new sound's own volume and priority, because they
        /// become the base here; a damped value left from the last sound would be taken as full
        /// volume. The ease is reset so nothing carries over from that sound.
        /// </summary>
        public void OnPlay(T? node, LocationalAudioControl<T> controller)
        {
            if (Source != null)
            {
                StartingVolume = Source.Volume;
                StartingPriority = Source.Priority;
            }

            Tweener.Kill();
            NormalizedVolume = 1f;
            PriorityAdjustment = 0f;
            Anchor = node;
            controller.SetVisibility(this, controller.IsInCameraViewport(node), true);
        }

        public void Deinit()
        {
            Source = null;
            Anchor = null;
        }
    }
}

/// <summary>
/// World sounds: a node is on screen when its world position falls strictly inside the main camera's viewport.
/// Unless <see cref="ignoreZoom"/> is set, <see cref="Subscribe"/> makes the control follow the camera zoom: each
/// <see cref="AudioZoomMultiplierUpdated"/> sets <see cref="LocationalAudioControl{T}.Multiplier"/>.
/// </summary>
public sealed class LocationalAudioControl3D : LocationalAudioControl<GameObject>
{
    /// <summary>
    /// Kept so that the same delegate can be removed again; being non-null also marks the control
    /// as subscribed.
    /// </summary>
    EventHandler? zoomHandler;

    /// <summary>
    /// Read only by Subscribe, so setting it later does not end a subscription.
    /// </summary>
    public bool ignoreZoom;

    public bool IsSubscribed => zoomHandler != null;

    /// <summary>
    /// A missing or destroyed node, or no main camera, counts as off screen, so a sound whose
    /// object is destroyed fades down.
    /// </summary>
    public override bool IsInCameraViewport(GameObject? node)
    {
        if (node == null || node.IsDestroyed)
            return false;
        var camera = GameEngine.Current?.MainCamera;
        if (camera == null)
            return false;
        var p = camera.WorldToViewportPoint(node.Transform.Position);
        return p.X > 0 && p.X < 1 && p.Y > 0 && p.Y < 1;
    }

    public void Subscribe()
    {
        if (ignoreZoom || zoomHandler != null)
            return;
        zoomHandler = (e, _) =>
        {
            // The event itself arrives as the sender argument.
            if (e is AudioZoomMultiplierUpdated zoom)
                Multiplier = zoom.Multiplier;
        };
        EventManager.Instance.AddListener<AudioZoomMultiplierUpdated>(zoomHandler);
    }

    public void Unsubscribe()
    {
        if (zoomHandler == null)
            return;
        if (EventManager.Instance.IsActive)
            EventManager.Instance.RemoveListener<AudioZoomMultiplierUpdated>(zoomHandler);
        // Cleared even when the event manager is inactive, so Subscribe can work again.
        zoomHandler = null;
    }

    public override void Deinit()
    {
        // Otherwise the event manager would go on holding the handler, and through it this
        // control.
        Unsubscribe();
        base.Deinit();
    }
}

/// <summary>The camera zoom's volume multiplier for world sounds.</summary>
public sealed class AudioZoomMultiplierUpdated : GameEvent
{
    /// <summary>
    /// Starts at 0, which would silence the controlled sounds, so whoever raises the event has to
    /// set it.
    /// </summary>
    public float Multiplier { get; set; }
}
