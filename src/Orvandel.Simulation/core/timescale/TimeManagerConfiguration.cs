using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// The authored time-step curves, as parallel arrays of ids and curves, on the content object
/// "TimeManagerConfiguration". When the object comes into being the map is built (a repeated id keeps the later
/// curve) and the object deactivates itself.
/// </summary>
public sealed class TimeManagerConfiguration : Component
{
    // NOTE: not readonly: a copy made from the template would otherwise share (and rebuild) the template's map.
    Dictionary<string, ICurve> timeStepCurveMap = new(StringComparer.Ordinal);

    public string[] timeStepCurveIds = [];
    public ICurve[] timeStepCurves = [];

    /// <summary>Fills the map from the two arrays; ids without a curve beside them are skipped.</summary>
    public void BuildMap()
    {
        timeStepCurveMap = new Dictionary<string, ICurve>(StringComparer.Ordinal);
        for (var i = 0; i < timeStepCurveIds.Length; i++)
        {
            if (i < timeStepCurves.Length && timeStepCurveIds[i] != null)
                timeStepCurveMap[timeStepCurveIds[i]] = timeStepCurves[i];
        }
    }

    public bool TryGetTimeStepCurve(string id, out ICurve? curve) => timeStepCurveMap.TryGetValue(id, out curve);

    protected override void OnCreated()
    {
        BuildMap();
        GameObject.SetActive(false);
    }
}
