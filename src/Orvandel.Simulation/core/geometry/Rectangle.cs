namespace XnaGeometry;

/// <summary>An integer rectangle: position and size.</summary>
public record struct Rectangle(int X, int Y, int Width, int Height);
