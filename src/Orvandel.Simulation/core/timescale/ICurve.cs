namespace ZorvClient;

/// <summary>An authored curve, evaluated at a time (normalized 0 to 1 for time-scale curves).</summary>
public interface ICurve
{
    float Evaluate(float time);
}
