namespace Orvandel.Engine;

/// <summary>Version of the engine layer's API, bumped when a breaking change lands.</summary>
public static class EngineVersion
{
    public const int Api = 1;
}
