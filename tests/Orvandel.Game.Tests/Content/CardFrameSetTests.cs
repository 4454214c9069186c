/*
 * Checks how the card frames file is read, refused and replaced by built-in frames. Doc joins a
 * sound kinds text and a sound rarities text into a file, and the bad cases are mostly made by
 * replacing one piece of that text. Parse runs the result against a small theme and a fixed set of
 * sprite names, so these cases need no game data. The load test works with a real file in a
 * temporary folder and listens to the log. The last test reads the shipped frames file with the
 * shipped theme and atlas, then compares it with the card rules.
 */
using System.Text.Json;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvClient.UI.Cards;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Content;

/// <summary>The card frames file: what a sound file gives, every refusal, the fallback of a bad file, and the shipped file.</summary>
public sealed class CardFrameSetTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "orvandel-card-frames-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creates the folder before each test case, which is why Dispose can delete it without first
    /// asking whether it exists.
    /// </summary>
    public CardFrameSetTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, true);

    static readonly UiTheme theme = UiTheme.Parse("""{"colors":{"grey":"#808080","blue":"#0000FF","violet":"#8000FF","orange":"#FF8000","white":"#FFFFFF"}}""", "t", [])!;

    /// <summary>
    /// Stands in for the interface atlas: its Contains method is passed as the sprite lookup. Names
    /// carry the "ui/" prefix, and one without it is refused before the lookup matters.
    /// </summary>
    static readonly HashSet<string> sprites = ["ui/f_hero", "ui/f_spell", "ui/f_other"];

    /// <summary>
    /// The bad cases find their place in this text by exact match, spaces included. If an entry is
    /// reworded, Replace finds nothing and returns the text unchanged, so the file stays sound and
    /// the case fails. Only the spell gives texture values, which leaves the other types to show
    /// the defaults.
    /// </summary>
    const string sound_kinds = """
        "hero": { "frame": "ui/f_hero", "pictureScale": 1, "pictureOffset": [0, 0] },
        "spell": { "frame": "ui/f_spell", "pictureScale": 0.8, "pictureOffset": [2, -3.5], "textureScale": 1.2, "textureOffset": 0.05 },
        "ability": { "frame": "ui/f_other", "pictureScale": 1, "pictureOffset": [0, 0] },
        "room": { "frame": "ui/f_other", "pictureScale": 1.25, "pictureOffset": [0, 4] },
        "kingdom": { "frame": "ui/f_other", "pictureScale": 1, "pictureOffset": [0, 0] }
        """;

    const string sound_rarities = """
        "common": { "frame": "@grey", "text": "@white" },
        "rare": { "frame": "@blue", "text": "@white/50" },
        "epic": { "frame": "@violet", "text": "@white" },
        "legendary": { "frame": "@orange", "text": "@orange" }
        """;

    /// <summary>
    /// The first line is a comment, so each file built here also needs the reader to accept
    /// comments in JSON. Extra text goes in after the rarities and must bring its own leading
    /// comma.
    /// </summary>
    static string Doc(string kinds = sound_kinds, string rarities = sound_rarities, string extra = "") =>
        "// card frames\n{ \"kinds\": {" + kinds + "}, \"rarities\": {" + rarities + "}" + extra + " }";

    /// <summary>
    /// Returns null when the file is refused and adds the reasons to problems, so tests check both.
    /// </summary>
    static CardFrameSet? Parse(string json, List<string> problems) => CardFrameSet.Parse(json, "f.json", theme, sprites.Contains, problems);

    [Fact]
    public void A_sound_file_gives_each_type_its_frame_and_picture_framing_and_each_rarity_its_theme_colours()
    {
        var problems = new List<string>();
        var set = Parse(Doc(), problems);

        Assert.Empty(problems);
        // The spell has all five values set away from their defaults, so a value that is dropped
        // or swapped shows up.
        Assert.Equal(new CardKindFrame("ui/f_spell", 0.8f, new Vector2(2f, -3.5f), 1.2f, 0.05f), set!.Kind(CardType.Spell));
        // A type without the three-dimensional card's framing draws its picture whole and centred there.
        Assert.Equal(new CardKindFrame("ui/f_other", 1.25f, new Vector2(0f, 4f), 1f, 0f), set.Kind(CardType.Room));
        Assert.Equal(theme.Colors["blue"], set.Rarity(CardRarity.Rare).Frame);
        Assert.Equal(theme.Colors["white"].WithAlpha(0.5f), set.Rarity(CardRarity.Rare).Text);
        // Both colours are orange for this rarity, which shows that the text colour is read on its
        // own and not fixed to white.
        Assert.Equal((theme.Colors["orange"], theme.Colors["orange"]), (set.Rarity(CardRarity.Legendary).Frame, set.Rarity(CardRarity.Legendary).Text));
        // What no card should have falls back to the hero's frame and the common colours.
        Assert.Equal(set.Kind(CardType.Hero), set.Kind(CardType.Invalid));
        Assert.Equal(set.Rarity(CardRarity.Common), set.Rarity(CardRarity.Invalid));
    }

    /// <summary>
    /// Each row holds a short name for the failure message, the file's text, and the start of the
    /// problem expected. Changing "kingdom" to "troop" makes two faults at once, a missing type and
    /// an unknown one, so that file appears twice with a different problem each time; "mythic" does
    /// the same for rarities. The reader must therefore collect problems instead of stopping at the
    /// first.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "not JSON", "{ \"kinds\": ", "$: not JSON" },
        { "not an object", "[1, 2]", "$: the card frames are an object" },
        { "no kinds", "{ \"rarities\": {" + sound_rarities + "} }", "kinds: missing or not an object" },
        { "kinds a list", "{ \"kinds\": [], \"rarities\": {" + sound_rarities + "} }", "kinds: missing or not an object" },
        { "a type left out", Doc(sound_kinds.Replace("\"kingdom\"", "\"troop\"", StringComparison.Ordinal)), "kinds: no entry for \"kingdom\"" },
        { "an unknown type", Doc(sound_kinds.Replace("\"kingdom\"", "\"troop\"", StringComparison.Ordinal)), "kinds.troop: not a card type" },
        { "an entry not an object", Doc(sound_kinds.Replace("{ \"frame\": \"ui/f_hero\", \"pictureScale\": 1, \"pictureOffset\": [0, 0] }", "\"ui/f_hero\"", StringComparison.Ordinal)), "kinds.hero: an entry is an object" },
        { "a frame without its atlas", Doc(sound_kinds.Replace("ui/f_hero", "f_hero", StringComparison.Ordinal)), "kinds.hero.frame: a sprite of the interface atlas" },
        { "a frame the atlas lacks", Doc(sound_kinds.Replace("ui/f_hero", "ui/f_none", StringComparison.Ordinal)), "kinds.hero.frame: no sprite \"ui/f_none\"" },
        { "a zero scale", Doc(sound_kinds.Replace("\"pictureScale\": 0.8", "\"pictureScale\": 0", StringComparison.Ordinal)), "kinds.spell.pictureScale: a number above 0" },
        { "a huge scale", Doc(sound_kinds.Replace("\"pictureScale\": 0.8", "\"pictureScale\": 40", StringComparison.Ordinal)), "kinds.spell.pictureScale: a number above 0 and at most 4" },
        { "a scale as text", Doc(sound_kinds.Replace("\"pictureScale\": 0.8", "\"pictureScale\": \"0.8\"", StringComparison.Ordinal)), "kinds.spell.pictureScale" },
        { "no scale", Doc(sound_kinds.Replace("\"pictureScale\": 0.8,", "", StringComparison.Ordinal)), "kinds.spell.pictureScale" },
        { "an offset of one number", Doc(sound_kinds.Replace("[2, -3.5]", "[2]", StringComparison.Ordinal)), "kinds.spell.pictureOffset: [x, y]" },
        { "an offset of text", Doc(sound_kinds.Replace("[2, -3.5]", "[\"2\", 1]", StringComparison.Ordinal)), "kinds.spell.pictureOffset: [x, y]" },
        { "a zero texture scale", Doc(sound_kinds.Replace("\"textureScale\": 1.2", "\"textureScale\": 0", StringComparison.Ordinal)), "kinds.spell.textureScale: a number above 0" },
        { "a texture offset off the card", Doc(sound_kinds.Replace("\"textureOffset\": 0.05", "\"textureOffset\": 0.8", StringComparison.Ordinal)), "kinds.spell.textureOffset: a share of the card's height" },
        { "a texture offset as text", Doc(sound_kinds.Replace("\"textureOffset\": 0.05", "\"textureOffset\": \"0\"", StringComparison.Ordinal)), "kinds.spell.textureOffset" },
        { "a misspelt part", Doc(sound_kinds.Replace("\"pictureOffset\": [2, -3.5]", "\"pictureOffset\": [2, -3.5], \"scale\": 1", StringComparison.Ordinal)), "kinds.spell.scale: not a part" },
        { "no rarities", "{ \"kinds\": {" + sound_kinds + "} }", "rarities: missing or not an object" },
        { "a rarity left out", Doc(rarities: sound_rarities.Replace("\"epic\"", "\"mythic\"", StringComparison.Ordinal)), "rarities: no entry for \"epic\"" },
        { "an unknown rarity", Doc(rarities: sound_rarities.Replace("\"epic\"", "\"mythic\"", StringComparison.Ordinal)), "rarities.mythic: not a rarity" },
        { "a colour literal", Doc(rarities: sound_rarities.Replace("\"@blue\"", "\"#0000FF\"", StringComparison.Ordinal)), "rarities.rare.frame: a colour literal" },
        { "a colour the theme lacks", Doc(rarities: sound_rarities.Replace("\"@blue\"", "\"@sky\"", StringComparison.Ordinal)), "rarities.rare.frame: no theme colour \"sky\"" },
        { "no text colour", Doc(rarities: sound_rarities.Replace(", \"text\": \"@orange\"", "", StringComparison.Ordinal)), "rarities.legendary.text: a theme colour" },
        { "an unknown part", Doc(extra: ", \"frames\": {}"), "frames: not a part of the card frames" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_where_and_what(string why, string json, string expected)
    {
        var problems = new List<string>();
        Assert.Null(Parse(json, problems));
        // Matching the start of a message fixes the place and, where given, the reason, but leaves
        // the rest of the wording free. An expected text of only "kinds.spell.pictureScale" checks
        // the place alone. Other problems may be reported too.
        Assert.True(problems.Exists(p => p.StartsWith(expected, StringComparison.Ordinal)), $"{why}: [{string.Join("; ", problems)}]");
    }

    /// <summary>
    /// A null text means that no file is written, so Load meets a missing path; the other row is
    /// valid JSON with the wrong shape.
    /// </summary>
    [Theory]
    [InlineData("{ \"kinds\": 1 }", "kinds: missing or not an object")]
    [InlineData(null, "$: no card frames file")]
    public void A_bad_or_missing_file_is_logged_as_an_error_and_the_cards_take_the_built_in_frames(string? json, string expected)
    {
        var file = Path.Combine(root, CardFrameSet.FileName);
        if (json != null)
            File.WriteAllText(file, json);
        var errors = new List<string>();
        void Listen(LogEntry e)
        {
            // The log is shared by the whole process and other tests may write to it at the same
            // time. The path holds this instance's GUID, so matching on it keeps only the errors
            // about this file.
            if (e.Type == LogType.Error && e.Message.Contains(file, StringComparison.Ordinal))
            {
                // Log messages can arrive on other threads, and List is not made for adding from
                // several at once.
                lock (errors)
                    errors.Add(e.Message);
            }
        }

        // Listening must start before Load, or its error would be missed. The finally block
        // removes the handler even if Load throws, so that it does not stay on the shared event
        // and catch messages from later tests.
        Log.MessageLogged += Listen;
        CardFrameSet set;
        try
        {
            set = CardFrameSet.Load(file, theme, sprites.Contains);
        }
        finally
        {
            Log.MessageLogged -= Listen;
        }

        // A refused file gives the built-in set as a whole, the same object, with nothing kept
        // from the bad file.
        Assert.Same(CardFrameSet.Default, set);
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
        Assert.Equal("ui/panel", set.Kind(CardType.Spell).Frame);
    }

    [Fact]
    public void The_shipped_file_reads_against_the_shipped_theme_and_atlas_and_frames_every_type_and_rarity_of_the_rules()
    {
        // Reads the copies beside the test program, under its data folder, so they must be part of
        // the build output.
        var ui = Path.Combine(AppContext.BaseDirectory, "data", "ui");
        var shippedTheme = UiTheme.Load(Path.Combine(ui, UiTheme.FileName), []);
        Assert.NotNull(shippedTheme);
        var atlas = SpriteAtlasFile.Parse(File.ReadAllText(Path.Combine(ui, "ui.atlas.json")), "ui", out var atlasError);
        Assert.True(atlas != null, atlasError);
        var problems = new List<string>();
        // The frames file writes "ui/panel" while the atlas knows the sprite as "panel", so the
        // lookup requires the prefix and cuts off its three characters before searching.
        var set = CardFrameSet.Parse(File.ReadAllText(Path.Combine(ui, CardFrameSet.FileName)), "cardframes.json", shippedTheme!,
            name => name.StartsWith("ui/", StringComparison.Ordinal) && atlas!.Find(name[3..]) != null, problems);
        Assert.True(set != null, string.Join("\n", problems));

        using var rules = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "rules", "cardSimData.json")));
        var rows = rules.RootElement.GetProperty("data").GetProperty("rows").EnumerateArray().ToList();
        // An empty rules file would pass the loop below without checking a card.
        Assert.NotEmpty(rows);
        // The types and rarities that the reader has entries for. Asking these sets is needed
        // because Kind and Rarity fall back to the hero and common entries, which would hide a
        // missing one.
        var kinds = CardFrameSet.Kinds.Select(k => k.Type).ToHashSet();
        var rarities = CardFrameSet.Rarities.Select(r => r.Rarity).ToHashSet();
        foreach (var row in rows)
        {
            // A cast from a number to an enum is not checked: a number with no named member still
            // gives a value. The set lookup below is what catches it, and the message names the
            // card.
            var type = (CardType)row.GetProperty("targettype").GetInt32();
            var rarity = (CardRarity)row.GetProperty("rarity").GetInt32();
            Assert.True(kinds.Contains(type), $"card {row.GetProperty("cardid")}: type {type} has no frame entry");
            Assert.True(rarities.Contains(rarity), $"card {row.GetProperty("cardid")}: rarity {rarity} has no colours");
        }

        // Each type of the rules draws its own frame.
        var used = rows.Select(r => (CardType)r.GetProperty("targettype").GetInt32()).Distinct().ToList();
        // Five types in use need five different frames. Two types sharing a sprite, or one falling
        // back to the hero's, would make the second count smaller.
        Assert.Equal(used.Count, used.Select(t => set!.Kind(t).Frame).Distinct().Count());
    }
}
