namespace BrenkCommon.Core;

/// <summary>
/// A replaceable part of the content a world runs on (where grid assets come from, the rooms table a fortress reads):
/// one value shared by every world, set up once for the process (<see cref="Shared"/>), and a replacement a world
/// may install for itself (setting <see cref="Value"/>), seen only in that world. A test that replaces it in the
/// process's world therefore changes nothing for a battle fought in a world of its own on another thread.
/// </summary>
/// <remarks>
/// Installing null takes the world's replacement away. <see cref="ProcessState.Reset"/> puts the shared value back
/// to the stand-alone default and takes away the replacement of the process's world.
/// </remarks>
public sealed class WorldSetting<T> where T : class
{
    readonly WorldSlot<T> own = new();
    readonly T standalone;
    T shared;

    public WorldSetting(T standalone)
    {
        ArgumentNullException.ThrowIfNull(standalone);
        this.standalone = standalone;
        shared = standalone;
        ProcessState.Register(Reset);
    }

    /// <summary>The calling thread's world's replacement, else the shared value; setting installs a replacement in that world.</summary>
    public T Value
    {
        get => own.Value ?? shared;
        set => own.Value = value;
    }

    /// <summary>The calling thread's world's replacement, or null when it installed none.</summary>
    public T? Own => own.Value;

    /// <summary>The value of every world that installed no replacement; null puts the stand-alone default back.</summary>
    public T Shared
    {
        get => shared;
        set => shared = value ?? standalone;
    }

    public void Reset()
    {
        shared = standalone;
        own.Set(World.Process, null);
    }
}
