using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using States = ZorvCore.GameModes;

namespace ZorvClient;

/// <summary>
/// "--build-mode-probes FILE", a game option for screenshot checks: once the fortress view is up, build mode is
/// entered and the first room the player may move is lifted and held half a cell above its place; a few frames
/// later the screen probes of that picture are written to FILE (the lifted room must stand out from the backdrop,
/// the backdrop must show beside the fortress) and the run quits, so the last frame and its screenshot show it.
/// "--edit-screen-probes FILE" instead pulls the first room card the points pay for out of the deck and holds the
/// new room over the first marked cell: the probes ask for the deck's card, a marked cell away from the room, the
/// selection frame's arrow in its tint and the info panel's name line.
/// </summary>
public sealed class BuildModeShowcase : Component
{
    public const string Option = "--build-mode-probes";
    public const string EditScreenOption = "--edit-screen-probes";

    /// <summary>Frames the lifted room is shown before the probes are written and the run quits.</summary>
    public const int FramesShown = 20;

    string path = "";
    int stage;
    int frames;
    IRoom? lifted;
    bool editScreen;
    BuildModeDeckEntry? pulled;

    /// <summary>Whether the arguments ask for the showcase.</summary>
    public static bool Requested(IReadOnlyList<string> arguments) =>
        arguments.Any(a => a == Option || a.StartsWith(Option + "=", StringComparison.Ordinal) ||
            a == EditScreenOption || a.StartsWith(EditScreenOption + "=", StringComparison.Ordinal));

    public void Show(IReadOnlyList<string> arguments)
    {
        for (var i = 0; i < arguments.Count; i++)
        {
            foreach (var option in (ReadOnlySpan<string>)[Option, EditScreenOption])
            {
                if (arguments[i] == option && i + 1 < arguments.Count)
                    path = arguments[i + 1];
                else if (arguments[i].StartsWith(option + "=", StringComparison.Ordinal))
                    path = arguments[i][(option.Length + 1)..];
                else
                    continue;
                editScreen = option == EditScreenOption;
            }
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
                if (editScreen)
                    PullFromTheDeck(placer);
                else
                    Lift(placer);
                stage = 2;
                break;
            case 2:
                if (++frames < FramesShown)
                    return;
                if (editScreen)
                    WriteEditScreenProbes();
                else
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

    static EditFortressScreen? Screen => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout as EditFortressScreen;

    /// <summary>Makes a new room of the first room card the points pay for and holds it over the first cell marked for it.</summary>
    void PullFromTheDeck(BuildItemPlacerComponent placer)
    {
        if (Screen is not { } screen)
        {
            Log.Error("build-mode showcase: the edit screen is not shown");
            return;
        }

        foreach (var entry in screen.Deck.Entries)
        {
            if (!entry.Affordable || entry.Widget == null ||
                CardUtilities.GetBuildItemType(CardType.Room, CardUtilities.GetTargetId(entry.Card)) != BuildItemType.Room)
                continue;
            var card = entry.Widget.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
            if (BuildModeDeck.BeginPlacement(entry.Card, card) is not IRoom room)
                continue;
            if (screen.Markers.Allocated.Count == 0)
            {
                // A drag step marks the cells; without any the card is taken back and the next one tried.
                placer.DragTo(placer.BuildItemCenterWorldPos + new Vector3(0f, 1f, 0f));
            }

            if (screen.Markers.Allocated.FirstOrDefault(m => m.CellPos != null) is { CellPos: { } cell })
            {
                var corner = GridSpaceConvertor.ToWorldSpacePosition(cell, 0);
                var size = GridSpaceConvertor.ToWorldSpaceScale(room);
                placer.DragTo(new Vector3(corner.X + size.X * 0.5f, corner.Y + size.Y * 0.5f, 0f));
                pulled = entry;
                lifted = room;
                Log.Info($"build-mode showcase: {room} pulled from the deck over {cell}, {screen.Markers.Allocated.Count} cells marked");
                return;
            }

            placer.EndDrag();
            placer.UnDoPlacement();
        }

        Log.Error("build-mode showcase: no room card of the deck has a cell to go to");
    }

    void WriteEditScreenProbes()
    {
        if (path.Length == 0 || Screen is not { } screen || CameraControllerComponent.Instance?.WorldCamera is not { } camera)
            return;
        var probes = new List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)>();
        var height = camera.PixelHeight;
        void Add(string name, Rect rect, Color color, int tolerance, float share, bool unlike)
        {
            var x0 = FloatMath.RoundToInt(rect.X);
            var y0 = height - FloatMath.RoundToInt(rect.Y + rect.Height);
            var w = Math.Max(1, FloatMath.RoundToInt(rect.Width));
            var h = Math.Max(1, FloatMath.RoundToInt(rect.Height));
            probes.Add((name, x0, y0, w, h, color, tolerance, Math.Max(1, (int)(w * h * share)), unlike));
        }

        Rect Inner(Rect r, float keep) => new(r.X + r.Width * (1f - keep) * 0.5f, r.Y + r.Height * (1f - keep) * 0.5f, r.Width * keep, r.Height * keep);
        var wall = BuildModeBackground.WallColor;
        if (pulled?.Widget?.GameObject.GetComponent<RectTransform>() is { } card)
            Add("deck card", Inner(card.ScreenRect, 0.6f), wall, 16, 0.5f, true);
        // A marked cell away from the held room, whose drawing covers its own cell.
        var held = screen.SelectionFrame?.FrameScreenRect ?? default;
        foreach (var marker in screen.Markers.Allocated)
        {
            if (marker.GameObject.GetComponent<RectTransform>() is not { } rect)
                continue;
            var r = Inner(rect.ScreenRect, 0.5f);
            if (r.Width < 4f || r.Height < 4f || r.Overlaps(held) || r.Y < (screen.Deck.Strip?.ScreenRect.YMax ?? 0f) || r.YMax > height - 120f)
                continue;
            Add("marked cell", r, wall, 12, 0.5f, true);
            break;
        }

        if (screen.SelectionFrame is { Shown: true, ArrowsShown: true } frame &&
            frame.GameObject.FindDescendant(RoomSelectedWidget.ArrowNames[0])?.GetComponent<RectTransform>() is { } arrow)
            Add("frame arrow", arrow.ScreenRect, frame.Tint, 60, 0.12f, false);
        if (screen.InfoShown && screen.GameObject.FindDescendant("InfoName")?.GetComponent<RectTransform>() is { } name)
            Add("info name", name.ScreenRect, new Color(0.106f, 0.133f, 0.2f), 40, 0.01f, true);
        if (ScreenProbeFile.Write(path, probes) is { } problem)
            Log.Error($"build-mode showcase: the probes cannot be written to {path} ({problem})");
        else
            Log.Info($"build-mode showcase: {probes.Count} edit screen probe(s) written");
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
