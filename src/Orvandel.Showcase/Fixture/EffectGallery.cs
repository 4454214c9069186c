using System.Text.Json;
using Orvandel.Engine;
using Orvandel.Host;

namespace Orvandel.Showcase;

/// <summary>
/// Every built effect (data/effects/*.template.json) on one screen, in a grid with its name under it. One-shot
/// effects play again every two seconds; projectiles in flight sweep sideways so their trails show. An effect that
/// does not build is logged and left out. The camera frames the grid.
/// </summary>
public sealed class EffectGallery : Gallery
{
    public const string CAMERA = "Effect Gallery Camera";
    public const string EFFECTS_FOLDER = "effects";
    public const string SUFFIX = ".template.json";

    const float spacing = 3.2f;

    /// <param name="filter">Only effects whose name contains this text (all when null or empty).</param>
    public EffectGallery(string? filter = null)
        : base(filter)
    {
    }

    public override string Name => "effect gallery";

    public override void Start(GameEngine engine)
    {
        var folder = Path.Combine(engine.Application.DataPath, EFFECTS_FOLDER);
        var templates = Load(folder, engine).Where(t => Shows(t.Name)).ToList();
        var scene = engine.ActiveScene;
        var columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(templates.Count * 1.6f)));
        var rows = Math.Max(1, (templates.Count + columns - 1) / columns);
        for (var i = 0; i < templates.Count; i++)
        {
            var column = i % columns;
            var row = i / columns;
            var spot = new Vector3((column - (columns - 1) * 0.5f) * spacing, ((rows - 1) * 0.5f - row) * spacing, 0f);
            var go = GameObject.Instantiate(templates[i], spot, Quaternion.Identity);
            go.Name = templates[i].Name;
            go.AddComponent<Replay>()!.Sweep = go.Name.StartsWith("proj_", StringComparison.Ordinal);
            Placed.Add(go);

            var label = new GameObject(go.Name + " label", scene);
            label.Transform.Position = spot + new Vector3(0f, -1.1f, 0f);
            var text = label.AddComponent<TextRenderer>()!;
            text.Text = go.Name.StartsWith("vfx_", StringComparison.Ordinal) ? go.Name[4..] : go.Name;
            text.CharacterSize = 0.26f;
            text.FaceCamera = true;
            text.Color = new Color(0.85f, 0.87f, 0.92f);
            text.OutlineColor = new Color(0f, 0f, 0f, 0.8f);
        }

        var camera = new GameObject(CAMERA, scene) { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>()!;
        camera.FieldOfView = 30f;
        camera.FarClip = 1000f;
        camera.BackgroundColor = BACKGROUND;
        var aspect = engine.Device.ScreenWidth / (float)Math.Max(1, engine.Device.ScreenHeight);
        var halfHeight = MathF.Max(rows * spacing * 0.5f, columns * spacing * 0.5f / aspect) * 1.05f;
        var distance = halfHeight / MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        // From a little above, as a battle is seen, so rings on the ground read as rings.
        camera.Transform.Position = new Vector3(0f, distance * 0.42f, -distance * 0.91f);
        camera.Transform.LookAt(Vector3.Zero, Vector3.Up);
    }

    /// <summary>
    /// Where a screenshot of the full gallery must show effects: around each lasting effect (projectiles in flight,
    /// statuses, markers: they are always showing, whatever the moment), some pixels unlike the backdrop, above its
    /// label; and the backdrop along the top. Worked out by building the gallery in a headless engine of the image's size.
    /// </summary>
    public static List<ScreenshotProbe> Probes(int width, int height) => ProbesAt(new EffectGallery(), width, height);

    public override List<ScreenshotProbe> Probes(GameEngine engine)
    {
        var width = engine.Device.ScreenWidth;
        var height = engine.Device.ScreenHeight;
        var camera = FindCamera(engine, CAMERA);
        var backdrop = (Color32)BACKGROUND;
        var probes = new List<ScreenshotProbe>();
        foreach (var go in Placed)
        {
            if (!go.GetComponentsInChildren<ParticleSystem>().Any(s => s.Loop) && go.GetComponentInChildren<LineRenderer>() == null)
                continue;
            var home = go.Transform.Position;
            var centre = camera.WorldToScreenPoint(home);
            // As wide as a sweeping projectile goes, as high as keeps clear of the label below.
            var edge = camera.WorldToScreenPoint(home + new Vector3(spacing * 0.45f, spacing * 0.25f, 0f));
            var halfWidth = Math.Max(3, FloatMath.RoundToInt(MathF.Abs(edge.X - centre.X)));
            var halfHeight = Math.Max(3, FloatMath.RoundToInt(MathF.Abs(edge.Y - centre.Y)));
            var x = FloatMath.RoundToInt(centre.X);
            var y = FloatMath.RoundToInt(height - centre.Y);
            probes.Add(new ScreenshotProbe(go.Name, new RectInt(x - halfWidth, y - halfHeight, halfWidth * 2, halfHeight * 2), backdrop, 12, 3, Unlike: true));
        }

        return WithCommonProbes(probes, "effects", width);
    }

    /// <summary>The effect templates of the folder (built inactive among the engine's templates), in name order.</summary>
    static List<GameObject> Load(string folder, GameEngine engine)
    {
        var list = new List<GameObject>();
        if (!Directory.Exists(folder))
        {
            Log.Error($"effect gallery: no effects at {folder}");
            return list;
        }

        foreach (var file in Directory.GetFiles(folder, "*" + SUFFIX).Order(StringComparer.Ordinal))
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllBytes(file));
                var template = ObjectDescription.Build(document.RootElement, engine.TemplateScene, null, file);
                if (template == null)
                    Log.Error($"effect gallery: {file} did not build; left out");
                else
                    list.Add(template);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                Log.Error($"effect gallery: {file} cannot be read ({e.Message}); left out");
            }
        }

        return list;
    }

    /// <summary>Plays one-shot emitters again every two seconds; a sweeping effect glides left and right.</summary>
    sealed class Replay : Component
    {
        public bool Sweep;
        Vector3 home;
        int round;
        ParticleSystem[] systems = Array.Empty<ParticleSystem>();

        protected override void OnStarted()
        {
            home = Transform.Position;
            systems = GameObject.GetComponentsInChildren<ParticleSystem>();
        }

        protected override void OnUpdate()
        {
            var t = Time.ScaledTime;
            if (Sweep)
            {
                var phase = t * 1.6f;
                Transform.Position = home + new Vector3(MathF.Sin(phase) * 1.1f, 0f, 0f);
                Transform.Rotation = Quaternion.LookRotation(new Vector3(MathF.Cos(phase) >= 0f ? 1f : -1f, 0f, 0f));
            }

            var now = (int)(t / 2f);
            if (now == round)
                return;
            round = now;
            foreach (var s in systems)
            {
                if (!s.Loop)
                {
                    s.Stop(clear: true);
                    s.Play();
                }
            }
        }
    }
}
