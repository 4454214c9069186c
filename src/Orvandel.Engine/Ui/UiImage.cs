namespace Orvandel.Engine;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>Stretched over the rectangle.</summary>
    Simple,

    /// <summary>Corners kept at their size, edges stretched along, the centre stretched both ways (the sprite's borders).</summary>
    Sliced,

    /// <summary>Only a part shown, by <see cref="UiImage.FillAmount"/> and <see cref="UiImage.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    /// <summary>From the left (origin 0) or the right (origin 1).</summary>
    Horizontal,

    /// <summary>From the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,

    /// <summary>A sweep round the centre starting at the bottom (origin 0), right (1), top (2) or left (3).</summary>
    Radial360,
}

/// <summary>
/// An image over its rectangle, tinted by <see cref="UiElement.Color"/>: a <see cref="Sprite"/> from an atlas (or
/// a whole texture, <see cref="Texture"/> / <see cref="TextureName"/> with <see cref="UvRect"/>), simple, sliced
/// or filled, optionally drawn in grey (<see cref="Greyscale"/>) or with a shine sweeping over it (a
/// <see cref="Material"/> made by <see cref="UiShine.Create"/>). Without a texture it is a plain rectangle of its
/// colour.
/// </summary>
public sealed class UiImage : UiElement
{
    UiSprite? sprite;
    string? spriteName;
    Texture? texture;
    string? textureName;
    Rect uvRect = new(0f, 0f, 1f, 1f);
    bool preserveAspect;
    ImageType type;
    FillMethod fillMethod = FillMethod.Horizontal;
    int fillOrigin;
    float fillAmount = 1f;
    bool fillClockwise = true;
    bool fillCenter = true;
    bool greyscale;
    Material? material;
    UiMesh? shineMesh;
    UiImage? clipTo;

    /// <summary>A texture set directly; wins over <see cref="Sprite"/> and <see cref="TextureName"/>.</summary>
    public Texture? Texture { get => texture; set => Set(ref texture, value); }

    /// <summary>A texture by name, used when there is no <see cref="Sprite"/>.</summary>
    public string? TextureName { get => textureName; set => Set(ref textureName, value); }

    public UiSprite? Sprite
    {
        get
        {
            if (sprite == null && spriteName != null && owner != null)
            {
                sprite = owner.Scene.Engine.Ui.Atlases.FindSprite(spriteName);
                if (sprite != null)
                    SetLayoutDirty();
            }

            return sprite;
        }
        set
        {
            spriteName = null;
            Set(ref sprite, value, layout: true);
        }
    }

    /// <summary>
    /// The sprite by "atlas/name" (templates name it so); found in the engine's atlases when first drawn, so a
    /// template may be made before its atlas is loaded.
    /// </summary>
    public string? SpriteName
    {
        get => sprite?.Path ?? spriteName;
        set
        {
            sprite = null;
            spriteName = string.IsNullOrEmpty(value) ? null : value;
            SetLayoutDirty();
        }
    }

    /// <summary>The part of a whole texture shown, 0..1 with 0,0 at the lower left (a sprite has its own).</summary>
    public Rect UvRect { get => uvRect; set => Set(ref uvRect, value); }

    /// <summary>Fit the image inside the rectangle without stretching it.</summary>
    public bool PreserveAspect { get => preserveAspect; set => Set(ref preserveAspect, value); }

    public ImageType Type { get => type; set => Set(ref type, value, layout: true); }

    public FillMethod FillMethod { get => fillMethod; set => Set(ref fillMethod, value); }

    public int FillOrigin { get => fillOrigin; set => Set(ref fillOrigin, value); }

    /// <summary>0..1: how much of a filled image shows.</summary>
    public float FillAmount { get => fillAmount; set => Set(ref fillAmount, FloatMath.Clamp01(value)); }

    /// <summary>A radial fill sweeps clockwise (else anticlockwise).</summary>
    public bool FillClockwise { get => fillClockwise; set => Set(ref fillClockwise, value); }

    /// <summary>A sliced image draws its centre.</summary>
    public bool FillCenter { get => fillCenter; set => Set(ref fillCenter, value); }

    /// <summary>Drawn through a grey copy of its texture (a locked or unavailable look).</summary>
    public bool Greyscale { get => greyscale; set => Set(ref greyscale, value); }

    /// <summary>
    /// The effect drawn over the image; null for none (the default look). Only a shine material
    /// (<see cref="UiShine.IsShine"/>) draws anything yet.
    /// </summary>
    public Material? Material { get => material; set => material = value; }

    /// <summary>
    /// The shine's light over this image at the engine's current unscaled time, in screen pixels; null when the image
    /// has no shine material. Empty while the shine's loop rests.
    /// </summary>
    public UiMesh? ShineMesh()
    {
        if (!UiShine.IsShine(material) || owner == null)
            return null;
        shineMesh ??= new UiMesh();
        UiShine.Build(GetMesh(), shineMesh, material!, owner.Scene.Engine.Time.UnscaledTime);
        return shineMesh;
    }

    /// <summary>
    /// Another image whose picture cuts this one to its shape: this image shows only where that image's sprite is
    /// opaque inside that image's rectangle (a banner's background inside its frame's mask). Null for no cut; an
    /// inactive image or one without a sprite cuts nothing.
    /// </summary>
    public UiImage? ClipTo { get => clipTo; set => clipTo = value; }

    /// <summary>The white copy of the image's texture the shine is drawn through; null for a plain rectangle.</summary>
    public Texture? ResolveShineTexture(TextureRegistry textures)
    {
        var t = texture ?? textures.Find(Sprite?.TextureName ?? textureName);
        return t != null ? ShineTextures.Of(t, textures) : null;
    }

    /// <summary>The texture the image draws from (its grey copy when <see cref="Greyscale"/>), or null for a plain rectangle.</summary>
    public Texture? ResolveTexture(TextureRegistry textures)
    {
        var t = texture ?? textures.Find(Sprite?.TextureName ?? textureName);
        return t != null && greyscale ? GreyTextures.Of(t, textures) : t;
    }

    /// <summary>The size the image prefers in a layout: its sprite's pixels (for a sliced one, its borders), or zero.</summary>
    public Vector2 PreferredSize => Sprite is not { } s ? Vector2.Zero
        : type == ImageType.Sliced ? new Vector2(s.Border.X + s.Border.Z, s.Border.Y + s.Border.W)
        : s.Size;

    protected override void PopulateMesh(UiMesh mesh)
    {
        var rect = ScreenRect;
        var sprite = Sprite;
        var uv = sprite?.UvRect ?? uvRect;
        var color = (Color32)Color;
        if (preserveAspect && type != ImageType.Sliced)
        {
            var aspect = sprite != null ? sprite.Size.X / MathF.Max(1f, sprite.Size.Y) : AspectOfTexture();
            if (aspect > 0f)
                rect = FitInside(rect, aspect);
        }

        switch (type)
        {
            case ImageType.Sliced when sprite != null && sprite.HasBorder:
                var scale = RectTransform?.UnitScale ?? Vector2.One;
                ImageGeometry.Sliced(mesh, rect, sprite, scale, color, fillCenter);
                break;
            case ImageType.Filled:
                ImageGeometry.Filled(mesh, rect, uv, color, fillMethod, fillOrigin, fillAmount, fillClockwise);
                break;
            default:
                mesh.AddQuad(rect, uv, color);
                break;
        }
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        shineMesh = null;
    }

    float AspectOfTexture()
    {
        var t = texture;
        if (t == null && textureName != null && owner != null)
            t = owner.Scene.Engine.Textures.Find(textureName);
        if (t == null || t.Height == 0 || uvRect.Height == 0f)
            return 0f;
        return t.Width * uvRect.Width / (t.Height * uvRect.Height);
    }

    /// <summary>The largest rectangle of this aspect centred inside <paramref name="box"/>.</summary>
    public static Rect FitInside(Rect box, float aspect)
    {
        if (aspect <= 0f || box.Height <= 0f)
            return box;
        var boxAspect = box.Width / box.Height;
        if (boxAspect > aspect)
        {
            var w = box.Height * aspect;
            return new Rect(box.X + (box.Width - w) * 0.5f, box.Y, w, box.Height);
        }

        var h = box.Width / aspect;
        return new Rect(box.X, box.Y + (box.Height - h) * 0.5f, box.Width, h);
    }

    void Set<T>(ref T field, T value, bool layout = false)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        if (layout)
            SetLayoutDirty();
        else
            SetVerticesDirty();
    }
}

/// <summary>A whole texture over its rectangle, tinted by <see cref="UiElement.Color"/>; <see cref="UvRect"/> picks the part shown.</summary>
public sealed class UiRawImage : UiElement
{
    Texture? texture;
    string? textureName;
    Rect uvRect = new(0f, 0f, 1f, 1f);

    public Texture? Texture
    {
        get => texture;
        set
        {
            texture = value;
            SetVerticesDirty();
        }
    }

    public string? TextureName
    {
        get => textureName;
        set
        {
            textureName = value;
            SetVerticesDirty();
        }
    }

    /// <summary>0..1 with 0,0 at the lower left.</summary>
    public Rect UvRect
    {
        get => uvRect;
        set
        {
            uvRect = value;
            SetVerticesDirty();
        }
    }

    public Texture? ResolveTexture(TextureRegistry textures) => texture ?? textures.Find(textureName);

    protected override void PopulateMesh(UiMesh mesh) => mesh.AddQuad(ScreenRect, uvRect, (Color32)Color);
}

/// <summary>Grey copies of textures for greyscale images, made once per texture version and registered as "name#grey".</summary>
internal static class GreyTextures
{
    // Each source's copy name, made once: the renderer asks for the copy of every grey image every frame.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture, string> names = new();

    public static Texture Of(Texture source, TextureRegistry registry)
    {
        var name = names.GetValue(source, static s => s.Name + "#grey");
        var grey = registry.Find(name);
        if (grey != null && grey.Width == source.Width && grey.Height == source.Height && GreyOf.TryGetValue(grey, out var v) && v == source.Version)
            return grey;
        grey ??= registry.Register(new Texture(name, source.Width, source.Height));
        var from = source.Pixels;
        var to = grey.Pixels;
        for (var i = 0; i + 3 < from.Length && i + 3 < to.Length; i += 4)
        {
            var l = (byte)Math.Clamp((int)(0.299f * from[i] + 0.587f * from[i + 1] + 0.114f * from[i + 2] + 0.5f), 0, 255);
            to[i] = l;
            to[i + 1] = l;
            to[i + 2] = l;
            to[i + 3] = from[i + 3];
        }

        grey.Apply();
        GreyOf.AddOrUpdate(grey, source.Version);
        return grey;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture, object> GreyOfBox = new();

    static class GreyOf
    {
        public static bool TryGetValue(Texture t, out int version)
        {
            if (GreyOfBox.TryGetValue(t, out var boxed))
            {
                version = (int)boxed;
                return true;
            }

            version = 0;
            return false;
        }

        public static void AddOrUpdate(Texture t, int version) => GreyOfBox.AddOrUpdate(t, version);
    }
}
