using Orvandel.Engine;
using Orvandel.Host;

namespace Orvandel.Showcase;

/// <summary>
/// A fixed scene for checking the drawing end to end: a perspective camera looking along +z at a rotated red box
/// (left), a sprite whose texture is yellow above and green below (right), white world text (top), a cyan line
/// (bottom) and an orange interface panel in the lower-left corner of the screen. Every shape has a flat colour
/// so that <see cref="Probes"/> can say which colour belongs at which pixel; the sprite's two halves also catch a
/// texture drawn upside down, and the panel's corner catches interface y drawn from the wrong edge.
/// </summary>
public sealed class FixtureScene : IGameEntry
{
    public const string CAMERA = "Fixture Camera";
    public const string BOX = "Fixture Box";
    public const string SPRITE = "Fixture Sprite";
    public const string TEXT = "Fixture Text";
    public const string LINE = "Fixture Line";
    public const string PANEL = "Fixture Panel";
    public const string PANEL_LABEL = "Fixture Panel Label";
    public const string SPRITE_TEXTURE = "fixture/sprite";

    public static readonly Color BACKGROUND = new(0.10f, 0.12f, 0.20f);
    public static readonly Color BOX_COLOR = new(0.86f, 0.16f, 0.16f);
    public static readonly Color SPRITE_TOP = new(0.95f, 0.85f, 0.15f);
    public static readonly Color SPRITE_BOTTOM = new(0.15f, 0.75f, 0.25f);
    public static readonly Color LINE_COLOR = new(0.15f, 0.80f, 0.90f);
    public static readonly Color TEXT_COLOR = Color.White;
    public static readonly Color PANEL_COLOR = new(0.95f, 0.55f, 0.10f);

    /// <summary>The panel in screen pixels (origin lower left): always the same corner, whatever the window size.</summary>
    public static readonly Rect PANEL_RECT = new(40f, 40f, 240f, 100f);

    // Colours drawn flat come back exact from a software rasteriser; the margin covers drivers that dither.
    const int tolerance = 40;

    public string Name => "fixture scene";

    public void Start(GameEngine engine)
    {
        var scene = engine.ActiveScene;

        var cameraObject = new GameObject(CAMERA, scene) { Tag = Camera.MAIN_CAMERA_TAG };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.BackgroundColor = BACKGROUND;

        var box = new GameObject(BOX, scene);
        box.Transform.Position = new Vector3(-3f, 0f, 0f);
        box.Transform.Rotation = Quaternion.Euler(20f, 30f, 0f);
        box.AddComponent<BoxRenderer>().Color = BOX_COLOR;

        var texture = engine.Textures.Register(SpriteTexture());
        var sprite = new GameObject(SPRITE, scene);
        sprite.Transform.Position = new Vector3(3f, 0f, 0f);
        var spriteRenderer = sprite.AddComponent<SpriteRenderer>();
        spriteRenderer.TextureName = texture.Name;
        spriteRenderer.Size = new Vector2(3f, 3f);

        var text = new GameObject(TEXT, scene);
        text.Transform.Position = new Vector3(0f, 3f, 0f);
        var textRenderer = text.AddComponent<TextRenderer>();
        textRenderer.Text = "ORVANDEL";
        textRenderer.Color = TEXT_COLOR;
        textRenderer.CharacterSize = 1f;

        var line = new GameObject(LINE, scene);
        var lineRenderer = line.AddComponent<LineRenderer>();
        lineRenderer.SetPositions([new Vector3(-5f, -3f, 0f), new Vector3(5f, -3f, 0f)]);
        lineRenderer.Width = 0.3f;
        lineRenderer.StartColor = lineRenderer.EndColor = LINE_COLOR;

        var panel = new GameObject(PANEL, scene);
        var rect = panel.AddComponent<UiRect>();
        rect.ScreenRect = PANEL_RECT;
        rect.Color = PANEL_COLOR;

        var label = new GameObject(PANEL_LABEL, scene);
        label.SetParent(panel);
        var labelText = label.AddComponent<UiText>();
        labelText.ScreenRect = PANEL_RECT;
        labelText.Text = "fixture";
        labelText.FontSize = 28f;
        labelText.Color = Color.Black;
    }

    /// <summary>8x8: the top four rows yellow, the bottom four green (rows stored from the top).</summary>
    public static Texture SpriteTexture()
    {
        var texture = new Texture(SPRITE_TEXTURE, 8, 8) { Filter = FilterMode.Point };
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
                texture.SetPixel(x, y, y < 4 ? SPRITE_TOP : SPRITE_BOTTOM);
        }

        return texture;
    }

    /// <summary>
    /// Where the fixture's shapes must show in a screenshot of an engine running it, in image pixels (origin
    /// top left). Worked out through the engine's own camera, so the drawing is checked against the engine's
    /// idea of where things are.
    /// </summary>
    public static List<ScreenshotProbe> Probes(GameEngine engine)
    {
        var scene = engine.ActiveScene;
        var camera = scene.Find(CAMERA)?.GetComponent<Camera>() ?? throw new InvalidOperationException("the fixture scene is not running in this engine");
        var height = engine.Device.ScreenHeight;

        RectInt At(Vector3 world)
        {
            var screen = camera.WorldToScreenPoint(world);
            return new RectInt(FloatMath.RoundToInt(screen.X), FloatMath.RoundToInt(height - screen.Y), 1, 1);
        }

        ScreenshotProbe Point(string name, Vector3 world, Color expected)
        {
            var p = At(world);
            return ScreenshotProbe.Point(name, p.X, p.Y, expected, tolerance);
        }

        var box = scene.Find(BOX)!.Transform.Position;
        var sprite = scene.Find(SPRITE)!;
        var spriteHalf = sprite.GetComponent<SpriteRenderer>()!.Size.Y * 0.25f;
        var line = scene.Find(LINE)!.GetComponent<LineRenderer>()!;
        var text = scene.Find(TEXT)!;
        var panel = PANEL_RECT;

        // The text's line height in pixels, from the distance between its anchor and a point one line above.
        var anchor = At(text.Transform.Position);
        var top = At(text.Transform.Position + Vector3.Up * text.GetComponent<TextRenderer>()!.CharacterSize);
        var lineHeight = Math.Max(4, anchor.Y - top.Y);

        return
        [
            Point("background", Vector3.Zero, BACKGROUND),
            Point("box", box, BOX_COLOR),
            Point("sprite top half", sprite.Transform.Position + Vector3.Up * spriteHalf, SPRITE_TOP),
            Point("sprite bottom half", sprite.Transform.Position + Vector3.Down * spriteHalf, SPRITE_BOTTOM),
            Point("line", (line.GetWorldPosition(0) + line.GetWorldPosition(1)) * 0.5f, LINE_COLOR),
            ScreenshotProbe.Point("panel", FloatMath.RoundToInt(panel.XMin + 12f), FloatMath.RoundToInt(height - panel.YMin - 12f), PANEL_COLOR, tolerance),
            ScreenshotProbe.Point("above the panel", FloatMath.RoundToInt(panel.XMin + 12f), FloatMath.RoundToInt(height - panel.YMax - 24f), BACKGROUND, tolerance),
            new ScreenshotProbe("world text", new RectInt(anchor.X - lineHeight * 2, anchor.Y - lineHeight / 2, lineHeight * 4, lineHeight), TEXT_COLOR, tolerance, 30),
        ];
    }

    /// <summary>
    /// The probes for a screenshot of the given size: the fixture is built in a throwaway engine of that screen
    /// size. That engine becomes <see cref="GameEngine.Current"/> while it lives, so call this when no other
    /// engine is running (the screenshot check runs on its own).
    /// </summary>
    public static List<ScreenshotProbe> Probes(int width, int height)
    {
        var device = new DeviceInfo();
        device.SetScreenSize(width, height);
        using var engine = new GameEngine(new FakeClock(), new EngineOptions { Device = device });
        new FixtureScene().Start(engine);
        return Probes(engine);
    }
}
