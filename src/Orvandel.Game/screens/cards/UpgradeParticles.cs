using BrenkCommon.Client.Vfx;
using Orvandel.Engine;

namespace ZorvClient.UI.Cards;

/// <summary>
/// The sparks of an upgrade in flight: while the service's answer is out, <see cref="Count"/> small gold sparks leave
/// the upgrade button one after another and fly on a curve (a <see cref="ThreePointKinematicCurve"/> through a point
/// scattered above the way) to the target, the card's level, over <see cref="FlightTime"/> seconds of real time,
/// starting again from the button until <see cref="Stop"/>. Any answer stops them at once; without a button or a
/// target to fly to nothing starts. The sparks are made once and reused.
/// </summary>
public sealed class UpgradeParticles : Component
{
    public const int Count = 10;
    public const float FlightTime = 0.6f, Spacing = FlightTime / Count;

    readonly List<(UiImage Image, ThreePointKinematicCurve Curve, float Age)> sparks = [];
    readonly Random random = new(50);
    RectTransform? from, to;

    public bool Running { get; private set; }

    /// <summary>Where the sparks of the last start fly to.</summary>
    public RectTransform? Target => to;

    /// <summary>The sparks now showing.</summary>
    public int Flying => sparks.Count(s => s.Image.GameObject.ActiveSelf);

    /// <summary>Starts the sparks from <paramref name="source"/> to <paramref name="target"/>; false (nothing shown) when either is missing.</summary>
    public bool Play(RectTransform? source, RectTransform? target)
    {
        Stop();
        if (source == null || target == null || GameObject.GetComponent<RectTransform>() is null)
            return false;
        from = source;
        to = target;
        Running = true;
        Make();
        for (int i = 0; i < sparks.Count; i++)
        {
            var (image, curve, _) = sparks[i];
            Aim(curve);
            // Each spark waits its turn: a negative age is the time before it leaves.
            sparks[i] = (image, curve, -i * Spacing);
        }

        return true;
    }

    /// <summary>Ends the sparks at once.</summary>
    public void Stop()
    {
        Running = false;
        foreach (var (image, _, _) in sparks)
            image.GameObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!Running)
            return;
        if (from is not { IsDestroyed: false } || to is not { IsDestroyed: false })
        {
            Stop();
            return;
        }

        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < sparks.Count; i++)
        {
            var (image, curve, age) = sparks[i];
            age += dt;
            if (age >= FlightTime)
            {
                Aim(curve);
                age -= FlightTime;
            }

            bool shown = age >= 0f;
            if (image.GameObject.ActiveSelf != shown)
                image.GameObject.SetActive(shown);
            if (shown)
                Place(image, curve.Evaluate(age));
            sparks[i] = (image, curve, age);
        }
    }

    void Make()
    {
        while (sparks.Count < Count)
        {
            var rect = UiFactory.Create("Spark", GameObject);
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = new Vector2(14f, 14f);
            var image = rect.GameObject.AddComponent<UiImage>()!;
            image.SpriteName = "ui/circle";
            image.Color = new Color(0.95f, 0.72f, 0.02f, 1f);
            image.RaycastTarget = false;
            rect.GameObject.SetActive(false);
            sparks.Add((image, new ThreePointKinematicCurve(), 0f));
        }
    }

    void Aim(ThreePointKinematicCurve curve)
    {
        var a = from!.ScreenRect.Center;
        var b = to!.ScreenRect.Center;
        var middle = Vector2.Lerp(a, b, 0.5f) + new Vector2((float)(random.NextDouble() - 0.5) * 160f, 60f + (float)random.NextDouble() * 80f);
        curve.RecalculateCurve(new Vector3(a.X, a.Y, 0f), new Vector3(middle.X, middle.Y, 0f), new Vector3(b.X, b.Y, 0f), FlightTime * 0.5f, FlightTime);
    }

    void Place(UiImage image, Vector3 screen)
    {
        if (image.GameObject.GetComponent<RectTransform>() is not { } rect || rect.ParentRect is not { } parent)
            return;
        var scale = parent.UnitScale;
        float sx = scale.X > 0f ? scale.X : 1f, sy = scale.Y > 0f ? scale.Y : 1f;
        var box = parent.ScreenRect;
        rect.AnchoredPosition = new Vector2((screen.X - box.XMin) / sx, (screen.Y - box.YMin) / sy);
    }
}
