using Orvandel.Engine;
using Orvandel.Host;

namespace Orvandel.Showcase;

/// <summary>
/// Every built model (data/models/*.model.json) on one screen, animated: the characters in two rows in front, the
/// rooms at a smaller scale in rows behind them. Characters alternate the two team colours and each column plays
/// another motion (idle, walk, attack, hit, death, celebrate), all of them moving on to the next every two seconds.
/// A model that does not load is logged and left out. The camera frames whatever was placed.
/// </summary>
public sealed class ModelGallery : Gallery
{
    public const string CAMERA = "Gallery Camera";
    public const string MODELS_FOLDER = "models";

    public static readonly Color ATTACKER = Color.TryParseHtml("#F2B705", out var a) ? a : Color.Yellow;
    public static readonly Color DEFENDER = Color.TryParseHtml("#26C6DA", out var d) ? d : Color.Cyan;

    const float character_spacing = 16f;
    const float room_scale = 0.36f;
    static readonly string[] triggers = ["", "Move", "Attack", "Hit", "Death", "Celebrate"];

    /// <param name="filter">Only models whose name contains this text (all when null or empty); the view frames what is shown.</param>
    public ModelGallery(string? filter = null)
        : base(filter)
    {
    }

    public override string Name => "model gallery";

    public override void Start(GameEngine engine)
    {
        var folder = Path.Combine(engine.Application.DataPath, MODELS_FOLDER);
        var assets = Load(folder).Where(m => Shows(m.Name)).ToList();
        var scene = engine.ActiveScene;

        var characters = assets.Where(m => !m.Name.StartsWith("room_", StringComparison.Ordinal)).ToList();
        var rooms = assets.Where(m => m.Name.StartsWith("room_", StringComparison.Ordinal)).ToList();

        var perRow = Math.Max(1, (characters.Count + 1) / 2);
        var width = perRow * character_spacing;
        for (var i = 0; i < characters.Count; i++)
        {
            var row = i / perRow;
            var column = i % perRow;
            var go = characters[i].Instantiate(scene);
            go.Transform.Position = new Vector3(-width / 2 + character_spacing * (column + 0.5f), 14f - row * 17f, -20f + row * 4f);
            go.Transform.Rotation = Quaternion.Euler(0f, 180f + (column % 2 == 0 ? 28f : -28f), 0f);
            go.GetComponent<ModelInstance>()!.SetTeamColor(i % 2 == 0 ? ATTACKER : DEFENDER);
            go.AddComponent<GalleryMotion>()!.Offset = column;
            Placed.Add(go);
        }

        // Rooms in rows behind, each row as wide as the characters' rows.
        var x = 0f;
        var y = 0f;
        // With characters the rooms are drawn small behind them; on their own at full size.
        var scale = characters.Count > 0 ? room_scale : 1f;
        var rowWidth = characters.Count > 0 ? width * 1.3f : 330f;
        foreach (var room in rooms)
        {
            var extent = room.Parts.Where(p => p.Mesh != null).Select(p => p.Mesh!.Bounds.Max.X + p.Position.X).DefaultIfEmpty(32f).Max() * scale;
            if (x > 0f && x + extent > rowWidth)
            {
                x = 0f;
                y += 24f * scale;
            }

            var go = room.Instantiate(scene);
            go.Transform.LocalScale = Vector3.One * scale;
            go.Transform.Position = new Vector3(-rowWidth / 2 + x, -26f - y, 0f);
            go.GetComponent<ModelInstance>()!.SetTeamColor(Placed.Count % 2 == 0 ? ATTACKER : DEFENDER);
            Placed.Add(go);
            x += extent + 1.5f;
        }

        var cameraObject = new GameObject(CAMERA, scene) { Tag = Camera.MAIN_CAMERA_TAG };
        var camera = cameraObject.AddComponent<Camera>()!;
        camera.FieldOfView = 30f;
        camera.FarClip = 2000f;
        camera.BackgroundColor = BACKGROUND;
        Frame(camera, engine);
    }

    /// <summary>Puts the camera in front of everything placed, a little above, far enough back to see it all.</summary>
    void Frame(Camera camera, GameEngine engine)
    {
        Bounds? all = null;
        foreach (var go in Placed)
        {
            foreach (var r in go.GetComponent<ModelInstance>()!.Renderers)
            {
                if (r.Mesh == null)
                    continue;
                all = Bounds.EncapsulateCorners(all, r.WorldMatrix, r.Mesh.Bounds);
            }
        }

        var box = all ?? new Bounds(Vector3.Zero, Vector3.One * 10f);
        var aspect = engine.Device.ScreenWidth / (float)Math.Max(1, engine.Device.ScreenHeight);
        var halfHeight = MathF.Max(box.Extents.Y, box.Extents.X / aspect) * 1.08f;
        var distance = halfHeight / MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f) + box.Extents.Z;
        var centre = box.Center;
        camera.Transform.Position = centre + new Vector3(0f, distance * 0.12f, -distance);
        camera.Transform.LookAt(centre + new Vector3(0f, distance * 0.06f, 0f), Vector3.Up);
    }

    /// <summary>
    /// Where a screenshot of the full gallery must show models: around each character's hips, projected through the
    /// gallery's camera, enough pixels unlike the backdrop (wide enough for any pose of the motions), and at least
    /// one model. Worked out by building the gallery in a headless engine of the image's size.
    /// </summary>
    public static List<ScreenshotProbe> Probes(int width, int height) => ProbesAt(new ModelGallery(), width, height);

    public override List<ScreenshotProbe> Probes(GameEngine engine)
    {
        var width = engine.Device.ScreenWidth;
        var height = engine.Device.ScreenHeight;
        var camera = FindCamera(engine, CAMERA);
        var probes = new List<ScreenshotProbe>();
        var backdrop = (Color32)BACKGROUND;
        var half = Math.Max(6, height / 45);
        foreach (var go in Placed)
        {
            if (go.FindDescendant("hips") is not { } hips)
                continue;
            var screen = camera.WorldToScreenPoint(hips.Transform.Position);
            var x = FloatMath.RoundToInt(screen.X);
            var y = FloatMath.RoundToInt(height - screen.Y);
            probes.Add(new ScreenshotProbe(go.Name, new RectInt(x - half, y - half, half * 2, half * 2), backdrop, 12, half, Unlike: true));
        }

        return WithCommonProbes(probes, "models", width);
    }

    static List<ModelAsset> Load(string folder)
    {
        var list = new List<ModelAsset>();
        if (!Directory.Exists(folder))
        {
            Log.Error($"model gallery: no models at {folder}");
            return list;
        }

        foreach (var file in Directory.GetFiles(folder, "*.model.json").Order(StringComparer.Ordinal))
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"model gallery: {file} cannot be read ({e.Message})");
                continue;
            }

            var model = ModelAsset.Parse(bytes, Path.GetFileName(file), out var error);
            if (model == null)
                Log.Error($"model gallery: {error}; left out");
            else
                list.Add(model);
        }

        return list;
    }

    /// <summary>Steps a character through the motions, one every two seconds, starting at its column's.</summary>
    sealed class GalleryMotion : Component
    {
        public int Offset;
        int shown = -1;

        protected override void OnUpdate()
        {
            var animator = GetComponent<Animator>();
            if (animator == null)
                return;
            var step = ((int)(Time.ScaledTime / 2f) + Offset) % triggers.Length;
            if (step == shown)
                return;
            shown = step;
            animator.Rebind();
            var trigger = triggers[step];
            if (trigger == "Move")
                animator.SetBool("Move", true);
            else if (trigger.Length > 0)
                animator.SetTrigger(trigger);
        }
    }
}
