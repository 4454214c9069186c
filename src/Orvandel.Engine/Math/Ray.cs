namespace Orvandel.Engine;

/// <summary>A half-line from an origin along a direction (kept at length 1).</summary>
public struct Ray
{
    Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        this.direction = direction.Normalized;
    }

    public Vector3 Origin { get; set; }

    public Vector3 Direction
    {
        readonly get => direction;
        set => direction = value.Normalized;
    }

    public readonly Vector3 GetPoint(float distance) => Origin + direction * distance;

    public override readonly string ToString() => $"Origin: {Origin}, Dir: {direction}";
}
