namespace BrenkCommon.Core;

/// <summary>What every <see cref="Hook{T}"/> answers without its type.</summary>
public interface IHook
{
    /// <summary>True while something other than the stand-alone default is installed.</summary>
    bool IsInstalled { get; }

    /// <summary>Puts the stand-alone default back.</summary>
    void Reset();
}

/// <summary>
/// One seam through which a lower layer asks something of a higher one, or a subsystem of one wired in later: it
/// holds a stand-alone default, so the code that asks runs and is tested on its own, and whatever the owning
/// subsystem installs in <see cref="Value"/> replaces it until <see cref="Reset"/>. Each hook registers its own
/// reset with <see cref="ProcessState"/> when it is made, so <see cref="ProcessState.Reset"/> puts every hook back
/// and a new hook cannot forget to.
/// </summary>
/// <remarks>
/// Hooks are published as <c>public static readonly Hook&lt;T&gt;</c> fields of a hooks class
/// (<c>FooHooks.Bar</c>); the caller asks <c>FooHooks.Bar.Value()</c> and the owner installs <c>FooHooks.Bar.Value = ...</c>.
/// Installing null puts the default back. A default that is a mutable holder is made afresh at each reset
/// (<see cref="Fresh"/>), so a reset never hands back the state a test left in it. Main thread only,
/// like everything it replaces.
/// </remarks>
public sealed class Hook<T> : IHook
{
    readonly Func<T>? makeDefault;
    T standalone;
    T current;

    /// <summary>A hook whose default is <paramref name="standalone"/> (null only for a hook that may be absent).</summary>
    public Hook(T standalone)
        : this(standalone, null)
    {
    }

    Hook(T standalone, Func<T>? makeDefault)
    {
        this.standalone = standalone;
        current = standalone;
        this.makeDefault = makeDefault;
        ProcessState.Register(Reset);
    }

    /// <summary>A hook whose default is a fresh value from <paramref name="makeDefault"/> at each reset.</summary>
    public static Hook<T> Fresh(Func<T> makeDefault)
    {
        ArgumentNullException.ThrowIfNull(makeDefault);
        return new Hook<T>(makeDefault(), makeDefault);
    }

    /// <summary>The value in place; setting it installs a replacement (null puts the default back).</summary>
    public T Value
    {
        get => current;
        set => current = value is null ? standalone : value;
    }

    /// <summary>The stand-alone default the hook starts with and goes back to.</summary>
    public T Default => standalone;

    public bool IsInstalled => !ReferenceEquals(current, standalone) && !EqualityComparer<T>.Default.Equals(current, standalone);

    public void Reset()
    {
        if (makeDefault != null)
            standalone = makeDefault();
        current = standalone;
    }
}

/// <summary>Resets of hooks by the class that publishes them.</summary>
public static class Hook
{
    /// <summary>
    /// Puts back the default of every hook published by <paramref name="hooksClass"/> (its static
    /// <see cref="IHook"/> fields), so a test that installed some of them can restore the class in one call.
    /// </summary>
    public static void ResetAll(Type hooksClass)
    {
        ArgumentNullException.ThrowIfNull(hooksClass);
        foreach (var field in hooksClass.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            if (field.GetValue(null) is IHook hook)
                hook.Reset();
    }
}
