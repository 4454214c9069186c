using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using States = ZorvCore.GameModes;

namespace ZorvClient;

/// <summary>
/// "--build-mode-probes FILE", a game option for screenshot checks: once the fortress view is up, build mode is
/// entered and the first room the player may move is lifted and held half a cell above its place; a few frames
/// later the screen probes of that picture are written to FILE (the lifted room must stand out from the backdrop,
/// the backdrop must show beside the fortress) and the run quits, so the last frame and its screenshot show it.
/// </summary>
public sealed class BuildModeShowcase : Component
{
    public const string Option = "--build-mode-probes";

    /// <summary>Frames the lifted room is shown before the probes are written and the run quits.</summary>
    public const int FramesShown = 20;

    string path = "";
    int stage;
    int frames;
    IRoom? lifted;

    /// <summary>Whether the arguments ask for the showcase.</summary>
    public static bool Requested(IReadOnlyList<string> arguments) => arguments.Any(a => a == Option || a.StartsWith(Option + "=", StringComparison.Ordinal));

    public void Show(IReadOnlyList<string> arguments)
    {
        for (var i = 0; i < arguments.Count; i++)
        {
            if (arguments[i] == Option && i + 1 < arguments.Count)
                path = arguments[i + 1];
            else if (arguments[i].StartsWith(Option + "=", StringComparison.Ordinal))
                path = arguments[i][(Option.Length + 1)..];
        }
    }

    static Type? Current => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();

    protected override void OnLateUpdate()
    {
        switch (stage)
        {
            case 0 when Current == typeof(States.GameModeYourFortressState) && FortressViewComponent.Instance is { IsShown: true }:
                if (++frames < 10)
                    return;
                frames = 0;
                stage = BuildModeEntry.RequestBuildMode() ? 1 : 3;
                if (stage == 3)
                    Log.Error("build-mode showcase: the player may not enter build mode");
                break;
            case 1 when Current == typeof(States.GameModeBuildState) && BuildItemPlacerComponent.Instance is { } placer:
                if (++frames < 10)
                    return;
                frames = 0;
                Lift(placer);
                stage = 2;
                break;
            case 2:
                if (++frames < FramesShown)
                    return;
                WriteProbes();
                stage = 3;
                Application.Quit();
                break;
        }
    }

    void Lift(BuildItemPlacerComponent placer)
    {
        lifted = RoomPlacementRegister.Instance?.Enumerator.FirstOrDefault(r => r.HasOptions(RoomOptions.Selectable) && !r.HasOptions(RoomOptions.StairwellPlaceable));
        if (lifted == null)
        {
            Log.Error("build-mode showcase: the fortress has no room to lift");
            return;
        }

        RoomSelectionComponent.Instance?.RequestNewSelection(lifted, false);
        placer.UpdateGridSpaceAlignedItemPosition();
        var centre = placer.BuildItemCenterWorldPos;
        placer.BeginDrag(centre, true);
        placer.DragTo(centre + new Vector3(0f, 10f, 0f));
        Log.Info($"build-mode showcase: {lifted} lifted");
    }

    void WriteProbes()
    {
        if (path.Length == 0 || CameraControllerComponent.Instance?.WorldCamera is not { } camera)
            return;
        var probes = new List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)>();
        var height = camera.PixelHeight;
        if (lifted != null && RoomsRenderer.Instance?.GetRoomRenderObjectFor(lifted) is { } render)
        {
            var corner = render.Transform.Position;
            var size = GridSpaceConvertor.ToWorldSpaceScale(lifted);
            var a = camera.WorldToScreenPoint(new Vector3(corner.X + size.X * 0.25f, corner.Y + size.Y * 0.3f, corner.Z));
            var b = camera.WorldToScreenPoint(new Vector3(corner.X + size.X * 0.75f, corner.Y + size.Y * 0.7f, corner.Z));
            var x0 = FloatMath.RoundToInt(MathF.Min(a.X, b.X));
            var y0 = height - FloatMath.RoundToInt(MathF.Max(a.Y, b.Y));
            var w = Math.Max(1, FloatMath.RoundToInt(MathF.Abs(b.X - a.X)));
            var h = Math.Max(1, FloatMath.RoundToInt(MathF.Abs(b.Y - a.Y)));
            probes.Add(("lifted " + render.GameObject.Name, x0, y0, w, h, BuildModeBackground.WallColor, 16, Math.Max(1, w * h / 2), true));
        }

        if (ScreenProbeFile.Write(path, probes) is { } problem)
            Log.Error($"build-mode showcase: the probes cannot be written to {path} ({problem})");
    }
}
