using Orvandel.Engine;

namespace ZorvClient.Kingdoms;

public enum KingdomMapBuildingType
{
    Fortress = 0,
    Outpost = 1,
    Card = 2,
}

/// <summary>
/// Carried by every building model of the map (fortresses, outposts, placed kingdom cards): its kind and owner, the
/// damage state of a fortress, and the defeated marker shown while the building counts as defeated. The marker and
/// the placement effect are children of the building's object, so they go with it when the building leaves the view.
/// </summary>
public sealed class KingdomMapBuilding : Component
{
    public const float FirstThreshold = 0.5f;
    public const float SecondThreshold = 0.25f;
    public const float ThirdThreshold = 0.05f;

    /// <summary>The damage states below the first, second and third threshold: empty or three objects.</summary>
    public GameObject[] destructionStatesVFX = [];

    /// <summary>The marker shown while the building counts as defeated; none for a kind that is never shown so.</summary>
    public GameObject? destroyedVFX;

    /// <summary>Played once when the local player's own fortress is shown.</summary>
    public GameObject? placementVFX;

    float placementLeft;

    public KingdomMapBuildingType BuildingType { get; set; }

    public string BuildingOwnerId { get; set; } = "";

    public GameObject? Decal { get; set; }

    /// <summary>The part coloured by what the building is: a fortress's league flag, an outpost's tent; none on a card.</summary>
    public MeshRenderer? Emblem { get; set; }

    /// <summary>Whether taps reach the building (every building but one is switched off while the tutorial points).</summary>
    public bool ColliderEnabled { get; set; } = true;

    public DateTime DefeatedTime { get; private set; }

    /// <summary>The damage state shown: -1 none, else 0..2.</summary>
    public int DestructionState { get; private set; } = -1;

    /// <summary>Whether the building counts as defeated now (its defeated marker shows).</summary>
    public bool ShowsDestroyed => destroyedVFX != null && destroyedVFX.ActiveSelf;

    public bool IsPlacementPlaying => placementVFX != null && placementVFX.ActiveSelf;

    /// <summary>The kingdom tuning the thresholds and defeated periods come from.</summary>
    public Func<string, int, int> Tuning { get; set; } = KingdomMapHelper.TuningOrDefault;

    /// <summary>The server-adjusted clock.</summary>
    public Func<DateTime> Now { get; set; } = () => ZorvCore.Backend.BackendManager.UtcNowServerAdjusted;

    /// <summary>
    /// The damage state of a health fraction against the whole-percent thresholds: below the third 2, else below the
    /// second 1, else below the first 0, else none (-1). The comparisons are strict.
    /// </summary>
    public static int DamageState(float fraction, int first, int second, int third)
    {
        var p = fraction * 100f;
        if (p < third)
            return 2;
        if (p < second)
            return 1;
        return p < first ? 0 : -1;
    }

    /// <summary>
    /// The health fraction a fortress's damage state is chosen by, or null when there is none to show: no health, or
    /// a level whose full health is unknown or 0.
    /// </summary>
    public static float? HealthFraction(double? health, int fullHealth) =>
        health is { } h && fullHealth > 0 && double.IsFinite(h) ? (float)(h / fullHealth) : null;

    public void SetDestructionVFX(float fraction)
    {
        if (destructionStatesVFX.Length == 0)
            return;
        foreach (var state in destructionStatesVFX)
            state?.SetActive(false);
        DestructionState = DamageState(fraction, Tuning("fortressDestructionFirstThreshold", 75), Tuning("fortressDestructionSecondThreshold", 50),
            Tuning("fortressDestructionThirdThreshold", 25));
        if (DestructionState >= 0 && DestructionState < destructionStatesVFX.Length)
            destructionStatesVFX[DestructionState]?.SetActive(true);
    }

    /// <summary>Hides every damage state (a fortress with no health to show).</summary>
    public void ClearDestructionVFX()
    {
        foreach (var state in destructionStatesVFX)
            state?.SetActive(false);
        DestructionState = -1;
    }

    /// <summary>(Re)configures owner, effects and the defeated period; <paramref name="localPlayerId"/> plays the local fortress's placement.</summary>
    public void SetBuildingData(string? ownerId, long defeatTimestamp, bool placing, string? localPlayerId)
    {
        Reset();
        BuildingOwnerId = ownerId ?? "";
        double period = 0;
        switch (BuildingType)
        {
            case KingdomMapBuildingType.Fortress:
                if (placementVFX != null && !string.IsNullOrEmpty(localPlayerId) && BuildingOwnerId == localPlayerId)
                    StartPlacement();
                break;
            case KingdomMapBuildingType.Outpost:
                period = Math.Max(0, Tuning("outpostRefreshSeconds", 3600));
                break;
            case KingdomMapBuildingType.Card:
                period = Math.Max(0, Tuning("kingdomCardDestroyedDurationMinutes", 120)) * 60.0;
                if (placementVFX != null && placing)
                    StartPlacement();
                break;
        }

        if (destroyedVFX == null)
            return;
        DefeatedTime = DefeatedUntil(defeatTimestamp, period);
        if (DefeatedTime > Now())
            destroyedVFX.SetActive(true);
    }

    /// <summary>
    /// The end of a defeated period of <paramref name="seconds"/> from a service timestamp; a timestamp beyond the
    /// clock's range counts as the clock's first or last moment instead of failing the map's view.
    /// </summary>
    public static DateTime DefeatedUntil(long defeatTimestamp, double seconds)
    {
        var maxMs = (DateTime.MaxValue - DateTime.UnixEpoch).TotalMilliseconds;
        var minMs = (DateTime.MinValue - DateTime.UnixEpoch).TotalMilliseconds;
        var ms = (double)defeatTimestamp + seconds * 1000.0;
        if (ms >= maxMs)
            return DateTime.MaxValue;
        if (ms <= minMs)
            return DateTime.MinValue;
        return DateTime.UnixEpoch.AddMilliseconds(ms);
    }

    void StartPlacement()
    {
        placementVFX!.SetActive(true);
        placementLeft = 1.5f;
    }

    /// <summary>Hides the defeated marker and the placement effect.</summary>
    public void Reset()
    {
        destroyedVFX?.SetActive(false);
        placementVFX?.SetActive(false);
        placementLeft = 0f;
    }

    protected override void OnLateUpdate() => Tick(Time.DeltaTime);

    /// <summary>Ends the defeated period and the placement effect when their time is up.</summary>
    public void Tick(float deltaTime)
    {
        if (ShowsDestroyed && DefeatedTime < Now())
            Reset();
        if (IsPlacementPlaying)
        {
            placementLeft -= deltaTime;
            if (placementLeft <= 0f)
                placementVFX!.SetActive(false);
        }
    }
}
