using System.Text.Json;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient.UI;

/// <summary>The path templates in use and the tiling texture of each look, by the look's template's texture name.</summary>
public sealed record CampaignPathTemplateSet(IReadOnlyDictionary<CampaignPathState, CampaignPathTemplate> Templates, IReadOnlyDictionary<string, Texture> Textures);

/// <summary>
/// The chapter map's path templates, read once from the built content (data/models/campaign_paths.paths.json, made
/// by the content tools' models command from gamedata/models/paths): per look its width, colour and tiling texture.
/// A missing or refused file is logged once with its reason, and the paths are then drawn as plain lines from
/// <see cref="CampaignPaths.Fallback"/>.
/// </summary>
public static class CampaignPathTemplates
{
    public const string AssetName = "campaign_paths";
    public const string AssetSuffix = ".paths.json";
    public const int MaxTextureSize = 64;
    public const float MaxWidth = 20f;

    static CampaignPathTemplateSet? current;

    static CampaignPathTemplates()
    {
        Reset();
        ProcessState.Register(Reset);
    }

    /// <summary>Where the asset's bytes come from (tests give their own); null when there is no such file.</summary>
    public static Func<byte[]?> Source { get; set; } = null!;

    /// <summary>True when <see cref="Current"/> is the fallback table, the asset being missing or refused.</summary>
    public static bool UsingFallback { get; private set; }

    public static void Reset()
    {
        current = null;
        UsingFallback = false;
        Source = ReadFile;
    }

    /// <summary>The templates in use: the loaded asset's, or the fallback table's when the asset is missing or bad.</summary>
    public static CampaignPathTemplateSet Current => current ??= Load();

    static CampaignPathTemplateSet Load()
    {
        byte[]? bytes;
        try
        {
            bytes = Source();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"campaign map: the path templates \"{AssetName}\" cannot be read ({e.Message}); paths are drawn as plain lines");
            return Fallback();
        }

        if (bytes == null)
        {
            Log.Error($"campaign map: the path templates \"{AssetName}\" are missing; paths are drawn as plain lines");
            return Fallback();
        }

        var set = Parse(bytes, out var error);
        if (set == null)
        {
            Log.Error($"campaign map: the path templates \"{AssetName}\" are refused ({error}); paths are drawn as plain lines");
            return Fallback();
        }

        return set;
    }

    static CampaignPathTemplateSet Fallback()
    {
        UsingFallback = true;
        return new CampaignPathTemplateSet(CampaignPaths.Fallback, new Dictionary<string, Texture>());
    }

    /// <summary>The texture name of a look's tiling texture.</summary>
    public static string TextureName(CampaignPathState state) => "campaign_path_" + state.ToString().ToLowerInvariant();

    /// <summary>
    /// The templates of a path asset: all three looks, each once, with a width above 0 (at most
    /// <see cref="MaxWidth"/>), a colour and a texture of at most <see cref="MaxTextureSize"/> pixels a side; null
    /// with the first fault otherwise.
    /// </summary>
    public static CampaignPathTemplateSet? Parse(byte[] data, out string? error)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            using var document = JsonDocument.Parse(data);
            return Parse(document.RootElement, out error);
        }
        catch (JsonException e)
        {
            error = $"not JSON: {e.Message}";
            return null;
        }
    }

    static CampaignPathTemplateSet? Parse(JsonElement root, out string? error)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("looks", out var looks) || looks.ValueKind != JsonValueKind.Array)
            return Fail("there is no \"looks\" array", out error);

        var templates = new Dictionary<CampaignPathState, CampaignPathTemplate>();
        var textures = new Dictionary<string, Texture>(StringComparer.Ordinal);
        foreach (var look in looks.EnumerateArray())
        {
            if (look.ValueKind != JsonValueKind.Object)
                return Fail("a look is not an object", out error);
            var stateText = look.TryGetProperty("state", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            if (!Enum.TryParse<CampaignPathState>(stateText, true, out var state) || !Enum.IsDefined(state) || int.TryParse(stateText, out _))
                return Fail($"the look \"{stateText}\" is none of complete, open, closed", out error);
            var where = $"the look \"{stateText}\"";
            if (templates.ContainsKey(state))
                return Fail($"{where} is given twice", out error);
            if (!look.TryGetProperty("width", out var w) || w.ValueKind != JsonValueKind.Number || !w.TryGetSingle(out var width)
                || !(width > 0f && width <= MaxWidth))
                return Fail($"{where} has no width above 0 and at most {MaxWidth}", out error);
            if (!look.TryGetProperty("color", out var c) || c.ValueKind != JsonValueKind.String || !Color.TryParseHtml(c.GetString(), out var color))
                return Fail($"{where} has no colour", out error);
            if (!look.TryGetProperty("image", out var i) || i.ValueKind != JsonValueKind.String)
                return Fail($"{where} has no texture", out error);
            byte[] image;
            try
            {
                image = Convert.FromBase64String(i.GetString()!);
            }
            catch (FormatException)
            {
                return Fail($"{where}: its texture is not base64", out error);
            }

            if (!BundleArchive.TryDecodeTexture(image, out var tw, out var th, out var rgba))
                return Fail($"{where}: its texture's size and pixels disagree", out error);
            if (tw > MaxTextureSize || th > MaxTextureSize)
                return Fail($"{where}: its texture is {tw} by {th}, more than {MaxTextureSize} a side", out error);

            var name = TextureName(state);
            var texture = new Texture(name, tw, th);
            rgba.CopyTo(texture.Pixels, 0);
            texture.Apply();
            textures[name] = texture;
            templates[state] = new CampaignPathTemplate(state, width, color, name);
        }

        foreach (var state in Enum.GetValues<CampaignPathState>())
        {
            if (!templates.ContainsKey(state))
                return Fail($"the look \"{state.ToString().ToLowerInvariant()}\" is missing", out error);
        }

        error = null;
        return new CampaignPathTemplateSet(templates, textures);
    }

    /// <summary>
    /// The colour across the middle of a look's texture, where a path's centre line runs (its first column, middle
    /// row); white for a look without a texture.
    /// </summary>
    public static Color CentreOf(CampaignPathState state)
    {
        var set = Current;
        if (set.Templates[state].TextureName is not { } name || !set.Textures.TryGetValue(name, out var texture))
            return Color.White;
        var at = (texture.Height / 2 * texture.Width) * 4;
        var p = texture.Pixels;
        return new Color(p[at] / 255f, p[at + 1] / 255f, p[at + 2] / 255f, p[at + 3] / 255f);
    }

    /// <summary>Registers the looks' textures with the running engine where it lacks them, so the renderer finds them by name.</summary>
    public static void Register(GameEngine? engine)
    {
        if (engine == null)
            return;
        foreach (var texture in Current.Textures.Values)
        {
            if (engine.Textures.Find(texture.Name) != texture)
                engine.Textures.Register(texture);
        }
    }

    static byte[]? ReadFile()
    {
        var path = Path.Combine(BuiltInResources.DataFolder, FortressModels.Folder, AssetName + AssetSuffix);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    static CampaignPathTemplateSet? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
