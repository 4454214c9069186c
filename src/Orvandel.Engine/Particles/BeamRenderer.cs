namespace Orvandel.Engine;

/// <summary>
/// Keeps the <see cref="LineRenderer"/> on its object stretched from <see cref="Source"/> to <see cref="Target"/>
/// each frame, in <see cref="Segments"/> pieces that waver sideways by up to <see cref="Jitter"/> (0: straight),
/// and pulses the width. Without both ends the line is hidden (no points).
/// </summary>
public sealed class BeamRenderer : Component
{
    LineRenderer? line;
    Vector3[] scratch = Array.Empty<Vector3>();

    public Transform? Source { get; set; }

    public Transform? Target { get; set; }

    /// <summary>Added to the source's world position.</summary>
    public Vector3 SourceOffset { get; set; }

    /// <summary>Added to the target's world position.</summary>
    public Vector3 TargetOffset { get; set; }

    public int Segments { get; set; } = 8;

    /// <summary>Largest sideways waver of inner points, in world units.</summary>
    public float Jitter { get; set; }

    /// <summary>Width swells and shrinks this many times a second (0 steady).</summary>
    public float PulseRate { get; set; }

    /// <summary>How much of the width the pulse takes away at its low (0..1).</summary>
    public float PulseDepth { get; set; } = 0.3f;

    public float BaseWidth { get; set; } = 0.15f;

    public LineRenderer? Line => line;

    protected override void OnEnabled()
    {
        line = GetComponent<LineRenderer>();
        if (line != null)
            line.UseWorldSpace = true;
    }

    protected override void OnLateUpdate() => Refresh();

    /// <summary>Lays the line now (also done every late update).</summary>
    public void Refresh()
    {
        line ??= GetComponent<LineRenderer>();
        if (line == null)
            return;
        if (Source == null || Target == null || Source.IsDestroyed || Target.IsDestroyed)
        {
            line.PositionCount = 0;
            return;
        }

        var from = Source.Position + SourceOffset;
        var to = Target.Position + TargetOffset;
        var pieces = Math.Max(1, Segments);
        if (scratch.Length != pieces + 1)
            scratch = new Vector3[pieces + 1];
        var along = to - from;
        var side = Vector3.Cross(along, Vector3.Up);
        if (side.LengthSquared < 1e-8f)
            side = Vector3.Right;
        side = side.Normalized;
        var up = Vector3.Cross(side, along).Normalized;
        for (var i = 0; i <= pieces; i++)
        {
            var point = Vector3.LerpUnclamped(from, to, i / (float)pieces);
            if (Jitter > 0f && i > 0 && i < pieces)
                point += side * ((CosmeticRandom.Value * 2f - 1f) * Jitter) + up * ((CosmeticRandom.Value * 2f - 1f) * Jitter);
            scratch[i] = point;
        }

        line.SetPositions(scratch);
        var width = BaseWidth;
        if (PulseRate > 0f)
            width *= 1f - FloatMath.Clamp01(PulseDepth) * 0.5f * (1f - MathF.Cos((float)Engine.Time.ScaledTime * MathF.Tau * PulseRate));
        line.StartWidth = width;
        line.EndWidth = width;
    }
}
