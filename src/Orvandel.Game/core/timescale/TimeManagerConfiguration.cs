namespace ZorvClient;

/// <summary>
/// The authored time-step curves, as parallel arrays of ids and curves, delivered as the content object
/// "TimeManagerConfiguration". The map is built when the object comes into being; a repeated id keeps the later curve.
/// </summary>
public sealed class TimeManagerConfiguration
{
    readonly Dictionary<string, ICurve> timeStepCurveMap = new(StringComparer.Ordinal);

    public string[] timeStepCurveIds = [];
    public ICurve[] timeStepCurves = [];

    /// <summary>Fills the map from the two arrays; ids without a curve beside them are skipped.</summary>
    public void BuildMap()
    {
        timeStepCurveMap.Clear();
        for (var i = 0; i < timeStepCurveIds.Length; i++)
        {
            if (i < timeStepCurves.Length && timeStepCurveIds[i] != null)
                timeStepCurveMap[timeStepCurveIds[i]] = timeStepCurves[i];
        }
    }

    public bool TryGetTimeStepCurve(string id, out ICurve? curve) => timeStepCurveMap.TryGetValue(id, out curve);
}
