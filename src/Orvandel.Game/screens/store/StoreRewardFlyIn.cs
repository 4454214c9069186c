using BrenkCommon.Client.Vfx;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// The fly-in of a bought currency: <see cref="Count"/> icons of the currency leave the tile together, each through
/// a point scattered around it, and land on the currency's counter, each at its own time between
/// <see cref="TimeMin"/> and <see cref="TimeMax"/> seconds of real time, growing from <see cref="StartScale"/> to
/// <see cref="EndScale"/>; after <see cref="TimeMax"/> they hide. Only gold, crystals and crowns fly, and only to a
/// counter that exists. Any other picture can fly the same way between two rectangles (the guild vault's donation
/// gains do). The icons are made once and reused; the scatter is the same every time.
/// </summary>
public sealed class StoreRewardFlyIn : Component
{
    public const int Count = 6;
    public const float TimeMin = 0.5f, TimeMax = 0.9f, Radius = 140f, StartScale = 0.6f, EndScale = 1.1f;

    readonly List<(UiImage Image, ThreePointKinematicCurve Curve)> icons = [];
    Random random = new(7);
    float timer;

    /// <summary>The counter each currency flies to (reward type 3 gold, 4 crystals, 2 crowns); the screen fills it.</summary>
    public Dictionary<int, RectTransform> Counters { get; } = [];

    public bool Running { get; private set; }

    /// <summary>The icons now showing.</summary>
    public int Flying => icons.Count(i => i.Image.GameObject.ActiveSelf);

    static Color ColorOf(int rewardType) => rewardType switch
    {
        (int)RewardType.Gold or (int)RewardType.Crystals => Color.White,
        _ => new Color(0.98f, 0.85f, 0.35f, 1f),
    };

    /// <summary>
    /// Starts the fly-in of <paramref name="rewardType"/> from <paramref name="tile"/>; false, showing nothing, for
    /// another currency, no tile, or no counter of that currency.
    /// </summary>
    public bool Play(int rewardType, RectTransform? tile)
    {
        if (rewardType is not ((int)RewardType.Gold or (int)RewardType.Crystals or (int)RewardType.Crowns)
            || !Counters.TryGetValue(rewardType, out var counter))
        {
            Stop();
            return false;
        }

        return Play(RewardPictures.CurrencySprite((RewardType)rewardType), RewardPictures.CurrencyFallback, ColorOf(rewardType), tile, counter);
    }

    /// <summary>
    /// Starts a fly-in of <paramref name="sprite"/> (or <paramref name="fallback"/> where the atlas lacks it) from
    /// <paramref name="from"/> to <paramref name="to"/>; false, showing nothing, without either end.
    /// </summary>
    public bool Play(string sprite, string fallback, Color tint, RectTransform? from, RectTransform? to)
    {
        Stop();
        if (from == null || to == null || GameObject.GetComponent<RectTransform>() is null)
            return false;
        Make();
        random = new Random(7);
        var start = from.ScreenRect.Center;
        var goal = to.ScreenRect.Center;
        var shown = RewardPictures.Resolve(GameObject.Scene?.Engine, sprite, fallback);
        foreach (var (image, curve) in icons)
        {
            var angle = random.NextDouble() * Math.PI * 2.0;
            var middle = start + new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle)) * (Radius * (float)random.NextDouble());
            var end = TimeMin + (float)random.NextDouble() * (TimeMax - TimeMin);
            curve.RecalculateCurve(new Vector3(start.X, start.Y, 0f), new Vector3(middle.X, middle.Y, 0f), new Vector3(goal.X, goal.Y, 0f), 0.3f * TimeMin, end);
            image.Color = tint;
            image.SpriteName = shown;
            image.GameObject.SetActive(true);
        }

        Sprite = shown;
        Goal = to;
        timer = 0f;
        Running = true;
        Place(0f);
        return true;
    }

    /// <summary>The picture of the last fly-in started.</summary>
    public string? Sprite { get; private set; }

    /// <summary>Where the last fly-in started lands.</summary>
    public RectTransform? Goal { get; private set; }

    /// <summary>Ends a running fly-in and hides its icons.</summary>
    public void Stop()
    {
        Running = false;
        foreach (var (image, _) in icons)
            image.GameObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!Running)
            return;
        timer += Time.UnscaledDeltaTime;
        if (timer > TimeMax)
        {
            Stop();
            return;
        }

        Place(timer);
    }

    void Place(float at)
    {
        var t = Math.Clamp(at / TimeMax, 0f, 1f);
        var scale = StartScale + (EndScale - StartScale) * t;
        foreach (var (image, curve) in icons)
        {
            if (image.GameObject.GetComponent<RectTransform>() is not { } rect || rect.ParentRect is not { } parent)
                continue;
            // The curve holds at the counter after its own end.
            var screen = curve.Evaluate(Math.Min(at, curve.Time2));
            var unit = parent.UnitScale;
            float sx = unit.X > 0f ? unit.X : 1f, sy = unit.Y > 0f ? unit.Y : 1f;
            var box = parent.ScreenRect;
            rect.AnchoredPosition = new Vector2((screen.X - box.XMin) / sx, (screen.Y - box.YMin) / sy);
            rect.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    void Make()
    {
        while (icons.Count < Count)
        {
            var rect = UiFactory.Create("FlyingCurrency", GameObject);
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = new Vector2(36f, 36f);
            var image = rect.GameObject.AddComponent<UiImage>()!;
            image.SpriteName = RewardPictures.CurrencyFallback;
            image.RaycastTarget = false;
            rect.GameObject.SetActive(false);
            icons.Add((image, new ThreePointKinematicCurve()));
        }
    }
}
