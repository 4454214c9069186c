using System.Runtime.CompilerServices;

namespace Orvandel.Engine;

/// <summary>Where in a camera's drawing an attached command list runs.</summary>
public enum CameraCommandPoint
{
    /// <summary>After the camera's own picture, before its screen effects.</summary>
    BeforeImageEffects = 0,

    /// <summary>After the camera's picture and its screen effects: the finished picture.</summary>
    AfterImageEffects = 1,
}

public enum CameraCommandKind
{
    /// <summary>Makes the temporary image <see cref="CameraCommand.Target"/> of <see cref="CameraCommand.Width"/> × <see cref="CameraCommand.Height"/> pixels.</summary>
    GetTemporary,

    /// <summary>Draws <see cref="CameraCommand.Source"/> into <see cref="CameraCommand.Target"/>, through <see cref="CameraCommand.Material"/> when one is set.</summary>
    Blit,

    /// <summary>Sets the shader-wide vector <see cref="CameraCommand.Name"/> to <see cref="CameraCommand.Vector"/>.</summary>
    SetGlobalVector,

    /// <summary>Frees the temporary image <see cref="CameraCommand.Target"/>.</summary>
    ReleaseTemporary,
}

/// <summary>One step of a <see cref="CameraCommandList"/>.</summary>
public readonly record struct CameraCommand(
    CameraCommandKind Kind,
    string Source,
    string Target,
    int Width = 0,
    int Height = 0,
    FilterMode Filter = FilterMode.Bilinear,
    string Name = "",
    Vector4 Vector = default,
    Material? Material = null);

/// <summary>
/// A recorded list of image steps a camera runs while it draws, once attached to it (<see cref="CameraCommandLists"/>):
/// temporary images, copies through materials and shader-wide values. Headless nothing runs it; the window's host
/// reads the list of each camera it draws and carries it out. Images are named: <see cref="CameraTarget"/> is the
/// camera's picture, a name given to <see cref="SetOutput"/> is a texture the list writes its result into, every other
/// name a temporary image of the list.
/// </summary>
public sealed class CameraCommandList
{
    /// <summary>The camera's own picture, as a source or a target.</summary>
    public const string CameraTarget = "$camera";

    readonly List<CameraCommand> commands = [];
    readonly Dictionary<string, Texture> outputs = new(StringComparer.Ordinal);

    public CameraCommandList(string name) => Name = name ?? string.Empty;

    public string Name { get; }

    public IReadOnlyList<CameraCommand> Commands => commands;

    /// <summary>Goes up on every change, so a host can tell when to prepare the list again.</summary>
    public int Version { get; private set; }

    /// <summary>The textures the list writes into, by image name.</summary>
    public IReadOnlyDictionary<string, Texture> Outputs => outputs;

    public void Clear()
    {
        commands.Clear();
        outputs.Clear();
        Version++;
    }

    /// <summary>Names <paramref name="texture"/> as the image <paramref name="name"/>: blits into it write the texture.</summary>
    public void SetOutput(string name, Texture texture)
    {
        outputs[name] = texture ?? throw new ArgumentNullException(nameof(texture));
        Version++;
    }

    public void GetTemporary(string name, int width, int height, FilterMode filter) =>
        Add(new CameraCommand(CameraCommandKind.GetTemporary, string.Empty, name, Math.Max(1, width), Math.Max(1, height), filter));

    public void Blit(string source, string target, Material? material = null) =>
        Add(new CameraCommand(CameraCommandKind.Blit, source, target, Material: material));

    public void SetGlobalVector(string name, Vector4 value) =>
        Add(new CameraCommand(CameraCommandKind.SetGlobalVector, string.Empty, string.Empty, Name: name, Vector: value));

    public void ReleaseTemporary(string name) => Add(new CameraCommand(CameraCommandKind.ReleaseTemporary, string.Empty, name));

    void Add(CameraCommand command)
    {
        commands.Add(command);
        Version++;
    }
}

/// <summary>The command lists attached to each camera, at their points; a destroyed camera takes its lists with it.</summary>
public static class CameraCommandLists
{
    static readonly ConditionalWeakTable<Camera, List<(CameraCommandPoint Point, CameraCommandList List)>> attached = new();
    static readonly List<(CameraCommandPoint, CameraCommandList)> none = [];

    public static void Add(Camera camera, CameraCommandPoint point, CameraCommandList list)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(list);
        var lists = attached.GetOrCreateValue(camera);
        if (!lists.Contains((point, list)))
            lists.Add((point, list));
    }

    /// <summary>Takes the list off the camera at that point; false when it was not there.</summary>
    public static bool Remove(Camera camera, CameraCommandPoint point, CameraCommandList list) =>
        attached.TryGetValue(camera, out var lists) && lists.Remove((point, list));

    /// <summary>The lists attached to <paramref name="camera"/>, in the order they were attached.</summary>
    public static IReadOnlyList<(CameraCommandPoint Point, CameraCommandList List)> Of(Camera camera) =>
        attached.TryGetValue(camera, out var lists) ? lists : none;
}
