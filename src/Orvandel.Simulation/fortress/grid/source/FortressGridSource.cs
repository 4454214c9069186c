/*
 * Turns an authored JSON grid into a byte per cell plus a list of unlock steps, collecting
 * messages about mistakes on the way. Parse drives the work: the legend is read first because the
 * rows are decoded with it, and the rows come before the unlock steps because their size bounds
 * the column ranges and portals. The helpers share the caller's error list and mostly carry on
 * after a mistake, so one run can report several. Parse returns a grid only if that list did not
 * grow.
 */
using System.Text.Json;
using Orvandel.Engine;
using XnaGeometry;
using Masks = ZorvCore.FortressMap.GridCell.PropertiesMasks;

namespace ZorvCore.FortressMap;

/// <summary>
/// The readable form of a grid asset that content authors write (gamedata/grids/*.json): the rows drawn as text,
/// top row first, one legend character per cell, and the unlock steps. The content tools turn it into the grid
/// buffer the game reads (<see cref="FortressGridBufferWriter"/>). Everything the game relies on is checked here,
/// so a mistake fails the content build with a message instead of surfacing later in a fortress.
/// </summary>
public sealed class FortressGridSource
{
    /// <summary>One unlock step: from the player level on, these columns and portals are in use.</summary>
    public sealed record UnlockStep(int RequiredPlayerLevel, Int2 AboveGroundColumns, Int2 BelowGroundColumns, IReadOnlyList<PortalData> Portals);

    /// <summary>The characters a file may use without declaring them in its own "legend".</summary>
    public static readonly IReadOnlyDictionary<char, Masks> DefaultLegend = new Dictionary<char, Masks>
    {
        ['.'] = Masks.None,
        ['x'] = Masks.NoRoomPlacement,
        ['s'] = Masks.Stairwell,
        ['P'] = Masks.Portal | Masks.NoRoomPlacement,
        ['p'] = Masks.DisabledPortal | Masks.NoRoomPlacement,
        ['u'] = Masks.Underground,
        ['X'] = Masks.Underground | Masks.NoRoomPlacement,
        ['S'] = Masks.Underground | Masks.Stairwell,
        ['Q'] = Masks.Underground | Masks.Portal | Masks.NoRoomPlacement,
        ['q'] = Masks.Underground | Masks.DisabledPortal | Masks.NoRoomPlacement,
        ['='] = Masks.Underground | Masks.Crust | Masks.NoRoomPlacement,
        ['#'] = Masks.Underground | Masks.Crust | Masks.NoRoomPlacement | Masks.Stairwell,
    };

    /// <summary>
    /// Comments and trailing commas are accepted in source files; under the default options either
    /// would raise a JsonException.
    /// </summary>
    static readonly JsonDocumentOptions documentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Indexed [column, row] with row 0 at the bottom, the reverse of the top-first text in the
    /// file.
    /// </summary>
    readonly byte[,] cells;

    /// <summary>
    /// Keeps the given array and list without copying or checking them, so a caller that builds a
    /// grid directly must hand over consistent data and leave it unchanged.
    /// </summary>
    public FortressGridSource(byte[,] cells, IReadOnlyList<UnlockStep> unlockLevels)
    {
        this.cells = cells;
        UnlockLevels = unlockLevels;
    }

    public int Width => cells.GetLength(0);

    public int Height => cells.GetLength(1);

    /// <summary>The property byte of a cell; row 0 is the bottom row.</summary>
    public byte this[int column, int row] => cells[column, row];

    public IReadOnlyList<UnlockStep> UnlockLevels { get; }

    /// <summary>Reads and checks a source text. Returns null and adds messages to <paramref name="errors"/> when it is unusable.</summary>
    public static FortressGridSource? Parse(string json, List<string> errors)
    {
        // The list may already hold messages from elsewhere, so success is judged by growth from
        // this count and not by the list being empty.
        int errorsBefore = errors.Count;
        JsonDocument document;
        try
        {
            OutsideText.Require(json);
            document = JsonDocument.Parse(json, documentOptions);
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, hence the + 1 to match what an editor shows.
            errors.Add($"not valid JSON (line {e.LineNumber + 1}): {e.Message}");
            return null;
        }

        // Elements are only valid while the document is open, so all reading happens inside this
        // block; the result keeps plain bytes, ints and lists.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                errors.Add("the top level must be an object");
                return null;
            }

            var legend = ReadLegend(root, errors);
            var cells = ReadRows(root, legend, errors);
            // Without cells there is no width or height to check the unlock steps against, so
            // those are not examined until the rows are right.
            if (cells == null)
                return null;

            var steps = ReadUnlockLevels(root, cells.GetLength(0), cells.GetLength(1), errors);
            // Legend and unlock mistakes do not stop the reading above, so this comparison is what
            // rejects them.
            return errors.Count == errorsBefore ? new FortressGridSource(cells, steps) : null;
        }
    }

    static Dictionary<char, Masks> ReadLegend(JsonElement root, List<string> errors)
    {
        // Works on a copy, so a file's own entries can redefine a default character without
        // changing the shared table for the next file.
        var legend = new Dictionary<char, Masks>(DefaultLegend);
        if (!root.TryGetProperty("legend", out var element))
            return legend;

        if (element.ValueKind != JsonValueKind.Object)
        {
            errors.Add("\"legend\" must be an object of single characters");
            return legend;
        }

        foreach (var entry in element.EnumerateObject())
        {
            // Length counts UTF-16 units, so a symbol outside the basic plane, such as an emoji,
            // has length 2 and is refused. The rows are also read one unit at a time.
            if (entry.Name.Length != 1)
            {
                errors.Add($"legend key \"{entry.Name}\" must be a single character");
                continue;
            }

            if (entry.Value.ValueKind != JsonValueKind.Array)
            {
                errors.Add($"legend entry '{entry.Name}' must be an array of property names");
                continue;
            }

            var mask = Masks.None;
            foreach (var name in entry.Value.EnumerateArray())
            {
                var text = name.ValueKind == JsonValueKind.String ? name.GetString() : null;
                // TryParse is case-sensitive here but also accepts numbers and comma-separated
                // lists; IsDefined turns down results that are not themselves a declared value.
                // None is refused as a name, so a cell without properties is written as an empty
                // array.
                if (text == null || !Enum.TryParse<Masks>(text, false, out var bit) || !Enum.IsDefined(bit) || bit == Masks.None)
                    errors.Add($"legend entry '{entry.Name}' names an unknown property {name.GetRawText()}");
                else if ((bit & ~GridCell.AssetBits) != 0)
                    errors.Add($"legend entry '{entry.Name}' uses {text}, which only the game sets while rooms are placed");
                else
                    mask |= bit;
            }

            // Stored even if some names were bad, so the rows using this character do not each add
            // a misleading message that it is missing from the legend.
            legend[entry.Name[0]] = mask;
        }

        return legend;
    }

    /// <summary>
    /// Returns null if any row is unusable. A value that is not a string ends the reading at once,
    /// while wrong lengths and unknown characters are collected across all rows.
    /// </summary>
    static byte[,]? ReadRows(JsonElement root, Dictionary<char, Masks> legend, List<string> errors)
    {
        if (!root.TryGetProperty("rows", out var element) || element.ValueKind != JsonValueKind.Array || element.GetArrayLength() == 0)
        {
            errors.Add("\"rows\" must be a non-empty array of strings, top row first");
            return null;
        }

        var rows = new List<string>();
        foreach (var row in element.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.String)
            {
                errors.Add($"row {rows.Count} (from the top) is not a string");
                return null;
            }

            rows.Add(row.GetString()!);
        }

        // The top row sets the width that the other rows must match.
        int width = rows[0].Length;
        int height = rows.Count;
        if (width == 0)
        {
            errors.Add("the rows are empty");
            return null;
        }

        var cells = new byte[width, height];
        bool ok = true;
        for (int r = 0; r < height; r++)
        {
            var text = rows[r];
            int rowIndex = height - 1 - r;
            if (text.Length != width)
            {
                errors.Add($"row {rowIndex} (line {r + 1} from the top) has {text.Length} cells where the top row has {width}");
                ok = false;
                continue;
            }

            for (int c = 0; c < width; c++)
            {
                if (!legend.TryGetValue(text[c], out var mask))
                {
                    errors.Add($"row {rowIndex} column {c}: '{text[c]}' is not in the legend");
                    ok = false;
                    continue;
                }

                // The cast keeps the low eight bits, so a property usable in a legend has to fit
                // in one byte.
                cells[c, rowIndex] = (byte)mask;
            }
        }

        return ok ? cells : null;
    }

    /// <summary>
    /// A file without the key gives an empty list and no error. Steps with mistakes are still
    /// added, since Parse discards the whole result once an error is recorded.
    /// </summary>
    static List<UnlockStep> ReadUnlockLevels(JsonElement root, int width, int height, List<string> errors)
    {
        var steps = new List<UnlockStep>();
        if (!root.TryGetProperty("unlockLevels", out var element))
            return steps;

        if (element.ValueKind != JsonValueKind.Array)
        {
            errors.Add("\"unlockLevels\" must be an array");
            return steps;
        }

        // Counted apart from steps.Count because entries that are not objects are skipped, and
        // messages should still name the position in the file.
        int index = 0;
        foreach (var step in element.EnumerateArray())
        {
            string where = $"unlock level {index}";
            if (step.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{where} must be an object");
                index++;
                continue;
            }

            int level = ReadInt(step, "requiredPlayerLevel", 0, where, errors);
            // Compares with the last step kept. Levels 1, 5, 5 pass, as equal levels are accepted;
            // 1, 5, 3 reports the third.
            if (steps.Count > 0 && level < steps[^1].RequiredPlayerLevel)
                errors.Add($"{where} requires level {level}, below the level of the step before it; steps must rise");

            var above = ReadRange(step, "aboveGroundColumns", width, false, where, errors);
            var below = ReadRange(step, "belowGroundColumns", width, true, where, errors);
            var portals = ReadPortals(step, width, height, where, errors);
            steps.Add(new UnlockStep(level, above, below, portals));
            index++;
        }

        return steps;
    }

    /// <summary>
    /// Reads an inclusive pair of column numbers. In a grid 10 wide, [0, 9] covers all of it, [4,
    /// 4] is a single column and [3, 10] is reported because the last valid column is 9.
    /// </summary>
    static Int2 ReadRange(JsonElement step, string key, int width, bool mayBeEmpty, string where, List<string> errors)
    {
        if (!step.TryGetProperty(key, out var element) || element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != 2 ||
            !element[0].TryGetInt32(out int first) || !element[1].TryGetInt32(out int last))
        {
            errors.Add($"{where}: \"{key}\" must be [first, last]");
            return new Int2(-1, -1);
        }

        // Only the exact pair [-1, -1] means no columns; [-1, 3] falls through to the range check
        // and fails on the negative start.
        bool empty = first == -1 && last == -1;
        if (empty && !mayBeEmpty)
            errors.Add($"{where}: \"{key}\" may not be empty");
        else if (!empty && (first < 0 || first > last || last >= width))
            errors.Add($"{where}: \"{key}\" [{first}, {last}] is not a range inside columns 0..{width - 1}{(mayBeEmpty ? " nor [-1, -1]" : "")}");

        return new Int2(first, last);
    }

    static List<PortalData> ReadPortals(JsonElement step, int width, int height, string where, List<string> errors)
    {
        var portals = new List<PortalData>();
        if (!step.TryGetProperty("portals", out var element))
            return portals;

        if (element.ValueKind != JsonValueKind.Array)
        {
            errors.Add($"{where}: \"portals\" must be an array");
            return portals;
        }

        foreach (var portal in element.EnumerateArray())
        {
            string at = $"{where} portal {portals.Count}";
            if (portal.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{at} must be an object");
                continue;
            }

            // int.MinValue makes both coordinates required and also marks a failed read.
            int x = ReadInt(portal, "x", int.MinValue, at, errors);
            int y = ReadInt(portal, "y", int.MinValue, at, errors);
            // A portal without this key is disabled. The second lookup only reports values that
            // are not booleans.
            bool enabled = portal.TryGetProperty("enabled", out var flag) && flag.ValueKind == JsonValueKind.True;
            if (portal.TryGetProperty("enabled", out flag) && flag.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                errors.Add($"{at}: \"enabled\" must be true or false");

            // Failed reads have already been reported, so they skip this test and do not cause a
            // second message. In a 10 x 6 grid (9, 5) is the last valid cell and (10, 5) is
            // reported.
            if (x != int.MinValue && y != int.MinValue && (x < 0 || x >= width || y < 0 || y >= height))
                errors.Add($"{at} at ({x}, {y}) lies outside the {width} x {height} grid");

            portals.Add(new PortalData(new Int2(x, y), enabled));
        }

        return portals;
    }

    // A missing key gives the fallback; int.MinValue as fallback marks the key as required.
    static int ReadInt(JsonElement owner, string key, int fallback, string where, List<string> errors)
    {
        if (!owner.TryGetProperty(key, out var element))
        {
            if (fallback == int.MinValue)
                errors.Add($"{where}: \"{key}\" is missing");
            return fallback;
        }

        // Numbers such as 1.5 or 3000000000 do not fit an int, so they add a message and give the
        // fallback.
        if (!element.TryGetInt32(out int value))
        {
            errors.Add($"{where}: \"{key}\" must be a whole number");
            return fallback;
        }

        return value;
    }
}
