namespace XnaGeometry;

/// <summary>An integer screen point.</summary>
public record struct Point(int X, int Y);
