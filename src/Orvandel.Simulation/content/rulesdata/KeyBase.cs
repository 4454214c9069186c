namespace BrenkCommon.Client.RulesDataSets;

/// <summary>A rules-data set's key: the key string and the facade it names.</summary>
public abstract class KeyBase
{
    /// <summary>The key string; also the name of the set's text asset.</summary>
    public abstract string Id { get; }

    /// <summary>The class of the facade the key is bound to.</summary>
    public abstract Type FacadeType { get; }

    /// <summary>The facade's single instance.</summary>
    public abstract IRulesData Facade { get; }

    /// <summary>A new instance of the facade, held by <paramref name="set"/>.</summary>
    public abstract IRulesData AddTo(BrenkCommon.Core.SingletonSet set);

    public override string ToString() => Id;
}

/// <summary>A key bound to the facade class <typeparamref name="T"/>.</summary>
public sealed class Key<T> : KeyBase where T : BrenkCommon.Core.Singleton<T>, IRulesData, new()
{
    readonly string id;

    public Key(string id)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        this.id = id;
    }

    public override string Id => id;

    public override Type FacadeType => typeof(T);

    public override IRulesData Facade => BrenkCommon.Core.Singleton<T>.Instance;

    public override IRulesData AddTo(BrenkCommon.Core.SingletonSet set) => set.Add<T>();
}
