namespace ZorvCore;

/// <summary>What a fortress load asks of the battle's dependency builder once the fortress stands.</summary>
public interface IFortressDependencyBuilder
{
    /// <summary>Collects what the fortress needs without announcing it.</summary>
    void BuildDependenciesOnly(bool flag);

    void Clear(bool flag);

    /// <summary>Collects and announces what the fortress needs.</summary>
    void BuildAndMessageDependencies();
}
