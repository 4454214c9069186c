using System.Text;
using System.Text.Json;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// A replay that can be watched on its own: the replay upload (the recorded actions and the defender's fortress)
/// and what the upload leaves to the battle's record and the attacker's profile: the seed, the turn limit and the
/// attacking deck deployed at the portals. Written as <c>{"format": "orvandel-replay-run", "version": 1, "seed": S,
/// "turnLimit": T, "deployPerTick": D, "playerLevel": L, "deck": [{"id": I, "level": V, "count": C}], "cards": [ID],
/// "handSize": H, "actionPointLimit": A, "actionPointInitialCount": A0, "actionPointRate": R, "squad": {"portal": P,
/// "tick": K, "heroes": [{"card": C, "level": V}]}, "upload": "BASE64"}</c> ("squad" only when the battle had one);
/// a file holding only the upload's text is read with seed 0, no deck and no cards. The battle tool's replay files
/// (<c>{"kind": "battle replay", "version": 1, "plan": {...}, "ending": {...}, "upload": "BASE64"}</c>) are read
/// too: the plan gives the seed, turn limit, deck, cards, hand, action points and the raid party's squad (its plays
/// are in the upload's recording, its fortress in the upload's document), the ending what the battle came to.
/// </summary>
public sealed class ReplayRun
{
    public const string Format = "orvandel-replay-run";
    public const int Version = 1;
    public const int MaxDeckEntries = 64;
    public const int MaxCount = 200;
    public const int MaxTurnLimit = 100_000;
    public const long MaxFileBytes = 24L * 1024 * 1024;

    public required ReplayUploadContents Upload { get; init; }

    public required string UploadText { get; init; }

    public int Seed { get; init; }

    public int TurnLimit { get; init; } = 600;

    public int DeployPerTick { get; init; } = 2;

    public int PlayerLevel { get; init; } = 1;

    public IReadOnlyList<HeadlessDeckEntry> Deck { get; init; } = [];

    /// <summary>The attacker's cards (ids) dealt before the first turn, and the hand and action points they are played with.</summary>
    public IReadOnlyList<int> Cards { get; init; } = [];

    public int HandSize { get; init; } = 4;

    public int ActionPointLimit { get; init; }

    public int ActionPointInitialCount { get; init; }

    public int ActionPointRate { get; init; }

    /// <summary>The raid party's heroes (card id and level) sent to <see cref="SquadPortal"/> at <see cref="SquadTick"/>; none by default.</summary>
    public IReadOnlyList<(int Card, int Level)> SquadHeroes { get; init; } = [];

    public int SquadPortal { get; init; } = -1;

    public int SquadTick { get; init; } = 1;

    /// <summary>What the recorded battle came to, when the file says: its last tick, outcome and the attacker's stars.</summary>
    public (int LastTick, string Outcome, int AttackerStars)? Ending { get; init; }

    /// <summary>Whether the file is the battle tool's; both forms are played back the same way (<see cref="RecordedBattle"/>).</summary>
    public bool FromBattleTool { get; init; }

    /// <summary>The kind a battle tool's replay file names itself with.</summary>
    public const string BattleToolKind = "battle replay";

    /// <summary>The fortress document of the upload as text.</summary>
    public string FortressJson => Encoding.UTF8.GetString(Upload.Bytes, Upload.FortressOffset, Upload.Bytes.Length - Upload.FortressOffset);

    /// <summary>The file's run, or null with the reason; never throws.</summary>
    public static ReplayRun? ReadFile(string path, out string problem)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = $"no replay file at {path}";
                return null;
            }

            if (info.Length > MaxFileBytes)
            {
                problem = $"the replay file is larger than {MaxFileBytes} bytes";
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the replay file cannot be read ({e.Message})";
            return null;
        }

        return Read(bytes, out problem);
    }

    public static ReplayRun? Read(byte[] utf8, out string problem)
    {
        var start = 0;
        while (start < utf8.Length && (utf8[start] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t' || (start == 0 && utf8.Length >= 3 && utf8[0] == 0xEF)))
            start += utf8[start] == 0xEF ? 3 : 1;
        if (start < utf8.Length && utf8[start] == (byte)'{')
            return ReadDescription(utf8, out problem);
        if (OutsideText.Problem(utf8) is { } bad)
        {
            problem = "the replay file is not text: " + bad;
            return null;
        }

        var text = Encoding.UTF8.GetString(utf8).Trim();
        var upload = ReplayUpload.Read(text, out problem);
        return upload == null ? null : new ReplayRun { Upload = upload, UploadText = text };
    }

    static ReplayRun? ReadDescription(byte[] utf8, out string problem)
    {
        try
        {
            using var doc = OutsideText.ParseDocument(utf8);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Refuse("the replay description is not an object", out problem);
            if (root.TryGetProperty("kind", out var kind))
                return kind.ValueKind == JsonValueKind.String && kind.GetString() == BattleToolKind
                    ? ReadBattleToolFile(root, out problem)
                    : Refuse($"the replay file's \"kind\" is not \"{BattleToolKind}\"", out problem);
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
                return Refuse($"the replay description's \"format\" is not \"{Format}\"", out problem);
            if (!TryInt(root, "version", out var version, 1, 1000) || version != Version)
                return Refuse($"the replay description's \"version\" is not {Version}", out problem);
            if (!TryInt(root, "seed", out var seed, int.MinValue, int.MaxValue, 0)
                || !TryInt(root, "turnLimit", out var turns, 1, MaxTurnLimit, 600)
                || !TryInt(root, "deployPerTick", out var perTick, 1, 50, 2)
                || !TryInt(root, "playerLevel", out var level, 1, 1000, 1)
                || !TryInt(root, "handSize", out var hand, 0, 64, 4)
                || !TryInt(root, "actionPointLimit", out var apLimit, 0, 1_000_000, 0)
                || !TryInt(root, "actionPointInitialCount", out var apStart, 0, 1_000_000, 0)
                || !TryInt(root, "actionPointRate", out var apRate, 0, 1_000_000, 0))
                return Refuse("a number of the replay description is missing its range or is not a whole number", out problem);
            var deck = new List<HeadlessDeckEntry>();
            if (root.TryGetProperty("deck", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxDeckEntries)
                    return Refuse($"the replay description's \"deck\" is not a list of at most {MaxDeckEntries} entries", out problem);
                foreach (var entry in list.EnumerateArray())
                {
                    if (entry.ValueKind != JsonValueKind.Object
                        || !TryInt(entry, "id", out var id, int.MinValue, int.MaxValue)
                        || !TryInt(entry, "level", out var entryLevel, 1, 1000, 1)
                        || !TryInt(entry, "count", out var count, 1, MaxCount))
                        return Refuse($"deck entry {deck.Count} is not {{\"id\", \"level\", \"count\"}} with counts 1..{MaxCount}", out problem);
                    deck.Add(new HeadlessDeckEntry(id, entryLevel, count));
                }
            }

            var cards = new List<int>();
            if (root.TryGetProperty("cards", out var cardList))
            {
                if (cardList.ValueKind != JsonValueKind.Array || cardList.GetArrayLength() > MaxDeckEntries)
                    return Refuse($"the replay description's \"cards\" is not a list of at most {MaxDeckEntries} ids", out problem);
                foreach (var card in cardList.EnumerateArray())
                {
                    if (card.ValueKind != JsonValueKind.Number || !card.TryGetInt32(out var cardId))
                        return Refuse($"card {cards.Count} is not a whole number", out problem);
                    cards.Add(cardId);
                }
            }

            if (ReadSquad(root, "the replay description's", out var heroes, out var squadPortal, out var squadTick) is { } squadProblem)
                return Refuse(squadProblem, out problem);
            if (!root.TryGetProperty("upload", out var uploadElement) || uploadElement.ValueKind != JsonValueKind.String)
                return Refuse("the replay description has no \"upload\" text", out problem);
            var text = uploadElement.GetString() ?? "";
            var upload = ReplayUpload.Read(text, out problem);
            if (upload == null)
                return null;
            return new ReplayRun
            {
                Described = true, Upload = upload, UploadText = text, Seed = seed, TurnLimit = turns, DeployPerTick = perTick, PlayerLevel = level, Deck = deck,
                Cards = cards, HandSize = hand, ActionPointLimit = apLimit, ActionPointInitialCount = apStart, ActionPointRate = apRate,
                SquadHeroes = heroes, SquadPortal = squadPortal, SquadTick = squadTick,
            };
        }
        catch (JsonException e)
        {
            problem = "the replay description is not JSON: " + e.Message;
            return null;
        }
    }

    // A battle tool's replay file: its plan read with the tool's defaults; the plan's plays and fortress are the
    // upload's already, so they are not read again.
    static ReplayRun? ReadBattleToolFile(JsonElement root, out string problem)
    {
        if (!TryInt(root, "version", out var version, 1, 1000) || version != 1)
            return Refuse("the battle tool's replay file's \"version\" is not 1", out problem);
        if (!root.TryGetProperty("plan", out var plan) || plan.ValueKind != JsonValueKind.Object)
            return Refuse("the battle tool's replay file has no \"plan\" object", out problem);
        if (!TryInt(plan, "seed", out var seed, int.MinValue + 1, int.MaxValue, 1)
            || !TryInt(plan, "turns", out var turns, 1, MaxTurnLimit, 300)
            || !TryInt(plan, "playerLevel", out var level, 1, 1000, 1)
            || !TryInt(plan, "deployPerTick", out var perTick, 1, 50, 2)
            || !TryInt(plan, "handSize", out var hand, 1, 64, 4))
            return Refuse("a number of the plan is out of its range or not a whole number", out problem);

        int apLimit = 0, apStart = 0, apRate = 0;
        if (plan.TryGetProperty("actionPoints", out var points)
            && (points.ValueKind != JsonValueKind.Object
                || !TryInt(points, "limit", out apLimit, 0, 1_000_000, 0)
                || !TryInt(points, "initial", out apStart, 0, 1_000_000, 0)
                || !TryInt(points, "rate", out apRate, 0, 1_000_000, 0)))
            return Refuse("the plan's \"actionPoints\" is not {\"limit\", \"initial\", \"rate\"} with whole numbers", out problem);

        var deck = new List<HeadlessDeckEntry>();
        if (plan.TryGetProperty("deck", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxDeckEntries)
                return Refuse($"the plan's \"deck\" is not a list of at most {MaxDeckEntries} entries", out problem);
            foreach (var entry in list.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object
                    || !TryInt(entry, "character", out var id, int.MinValue, int.MaxValue)
                    || !TryInt(entry, "level", out var entryLevel, 1, 1000, 1)
                    || !TryInt(entry, "count", out var count, 0, 500))
                    return Refuse($"the plan's deck entry {deck.Count} is not {{\"character\", \"level\", \"count\"}}", out problem);
                deck.Add(new HeadlessDeckEntry(id, entryLevel, count));
            }
        }

        var cards = new List<int>();
        if (plan.TryGetProperty("cards", out var cardList))
        {
            if (cardList.ValueKind != JsonValueKind.Array || cardList.GetArrayLength() > 200)
                return Refuse("the plan's \"cards\" is not a list of at most 200 ids", out problem);
            foreach (var card in cardList.EnumerateArray())
            {
                if (card.ValueKind != JsonValueKind.Number || !card.TryGetInt32(out var cardId))
                    return Refuse($"the plan's card {cards.Count} is not a whole number", out problem);
                cards.Add(cardId);
            }
        }

        if (ReadSquad(plan, "the plan's", out var heroes, out var squadPortal, out var squadTick) is { } squadProblem)
            return Refuse(squadProblem, out problem);

        (int, string, int)? ending = null;
        if (root.TryGetProperty("ending", out var end))
        {
            if (end.ValueKind != JsonValueKind.Object || !TryInt(end, "lastSimTick", out var lastTick, 0, int.MaxValue)
                || !TryInt(end, "attackerStars", out var stars, 0, 3)
                || !end.TryGetProperty("outcome", out var outcome) || outcome.ValueKind != JsonValueKind.String)
                return Refuse("the battle tool's replay file's \"ending\" is not {\"lastSimTick\", \"outcome\", \"attackerStars\"}", out problem);
            ending = (lastTick, outcome.GetString() ?? "", stars);
        }

        if (!root.TryGetProperty("upload", out var uploadElement) || uploadElement.ValueKind != JsonValueKind.String)
            return Refuse("the battle tool's replay file has no \"upload\" text", out problem);
        var text = uploadElement.GetString() ?? "";
        var upload = ReplayUpload.Read(text, out problem);
        if (upload == null)
            return null;
        return new ReplayRun
        {
            Described = true, Upload = upload, UploadText = text, Seed = seed, TurnLimit = turns, DeployPerTick = perTick, PlayerLevel = level,
            Deck = deck, Cards = cards, HandSize = hand, ActionPointLimit = apLimit, ActionPointInitialCount = apStart, ActionPointRate = apRate,
            SquadHeroes = heroes, SquadPortal = squadPortal, SquadTick = squadTick, Ending = ending, FromBattleTool = true,
        };
    }

    // The raid party's squad of a plan or a description: its portal (-1 for none), tick and heroes; the reason when
    // it is refused.
    static string? ReadSquad(JsonElement parent, string owner, out List<(int Card, int Level)> heroes, out int squadPortal, out int squadTick)
    {
        heroes = [];
        squadPortal = -1;
        squadTick = 1;
        if (!parent.TryGetProperty("squad", out var squad))
            return null;
        if (squad.ValueKind != JsonValueKind.Object
            || !TryInt(squad, "portal", out squadPortal, -1, 64, -1)
            || !TryInt(squad, "tick", out squadTick, 1, MaxTurnLimit, 1))
            return $"{owner} \"squad\" is not {{\"portal\", \"tick\", \"heroes\"}} with whole numbers";
        if (!squad.TryGetProperty("heroes", out var heroList))
            return null;
        if (heroList.ValueKind != JsonValueKind.Array || heroList.GetArrayLength() > MaxDeckEntries)
            return $"{owner} squad \"heroes\" is not a list of at most {MaxDeckEntries}";
        foreach (var hero in heroList.EnumerateArray())
        {
            if (hero.ValueKind != JsonValueKind.Object || !TryInt(hero, "card", out var card, int.MinValue, int.MaxValue)
                || !TryInt(hero, "level", out var heroLevel, 1, 1000, 1))
                return $"{owner} squad hero {heroes.Count} is not {{\"card\", \"level\"}}";
            heroes.Add((card, heroLevel));
        }

        return null;
    }

    static ReplayRun? Refuse(string reason, out string problem)
    {
        problem = reason;
        return null;
    }

    static bool TryInt(JsonElement parent, string name, out int value, int min, int max, int? fallback = null)
    {
        if (!parent.TryGetProperty(name, out var element))
        {
            value = fallback ?? 0;
            return fallback.HasValue;
        }

        if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value) && value >= min && value <= max)
            return true;
        value = 0;
        return false;
    }

    /// <summary>The run as a description file's text.</summary>
    public string Write()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("format", Format);
            json.WriteNumber("version", Version);
            json.WriteNumber("seed", Seed);
            json.WriteNumber("turnLimit", TurnLimit);
            json.WriteNumber("deployPerTick", DeployPerTick);
            json.WriteNumber("playerLevel", PlayerLevel);
            json.WriteStartArray("deck");
            foreach (var e in Deck)
            {
                json.WriteStartObject();
                json.WriteNumber("id", e.CharacterId);
                json.WriteNumber("level", e.Level);
                json.WriteNumber("count", e.Count);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartArray("cards");
            foreach (var card in Cards)
                json.WriteNumberValue(card);
            json.WriteEndArray();
            json.WriteNumber("handSize", HandSize);
            json.WriteNumber("actionPointLimit", ActionPointLimit);
            json.WriteNumber("actionPointInitialCount", ActionPointInitialCount);
            json.WriteNumber("actionPointRate", ActionPointRate);
            if (SquadPortal >= 0 || SquadHeroes.Count > 0)
            {
                json.WriteStartObject("squad");
                json.WriteNumber("portal", SquadPortal);
                json.WriteNumber("tick", SquadTick);
                json.WriteStartArray("heroes");
                foreach (var (card, level) in SquadHeroes)
                {
                    json.WriteStartObject();
                    json.WriteNumber("card", card);
                    json.WriteNumber("level", level);
                    json.WriteEndObject();
                }

                json.WriteEndArray();
                json.WriteEndObject();
            }

            json.WriteString("upload", UploadText);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>Plays the battle headless with the recording attached and writes what a watcher needs to see it again.</summary>
    /// <param name="script">Sets the scripted attacker's plays once the battle is built (its defence can be looked at then).</param>
    public static ReplayRun? Record(HeadlessBattleSetup setup, out string problem, Action<HeadlessBattle, HeadlessBattleSetup>? script = null)
    {
        CombatReplaySerialization.Clear();
        var result = default(HeadlessBattleResult);
        using (var battle = HeadlessBattle.Create(setup))
        {
            if (!battle.Result.Started)
            {
                problem = string.Join("; ", battle.Result.Errors);
                return null;
            }

            script?.Invoke(battle, setup);
            CombatReplaySerialization.AttachTo(battle.Sim);
            battle.RunToEnd();
            result = battle.Result;
        }

        var buffer = CombatReplaySerialization.SerializeToBytes();
        var text = ReplayUpload.Write(buffer, setup.FortressJson);
        var upload = ReplayUpload.Read(text, out problem);
        if (upload == null)
            return null;
        problem = "";
        return new ReplayRun
        {
            Described = true,
            Upload = upload,
            UploadText = text,
            Seed = setup.Seed,
            TurnLimit = setup.TurnLimit,
            DeployPerTick = setup.DeployPerTick,
            PlayerLevel = setup.PlayerLevel,
            Deck = setup.Deck,
            Cards = setup.Cards,
            HandSize = setup.HandSize,
            ActionPointLimit = setup.ActionPointLimit,
            ActionPointInitialCount = setup.ActionPointInitialCount,
            ActionPointRate = setup.ActionPointRate,
        };
    }

    /// <summary>
    /// What the recorded player may have done: an attack with the description's cards at any level the rules have
    /// for them, ability cards of the deck's characters; for a bare upload, any card of the rules.
    /// </summary>
    public CombatActionTerms ActionTerms() => CombatActionTerms.ForPlan(Squad(), Deck, Cards, anyCard: !Described);

    /// <summary>The squad's heroes as the card rules have them; a card that is not a hero card of the rules is left out.</summary>
    IReadOnlyList<RaidHeroCard> Squad()
    {
        if (SquadHeroes.Count == 0)
            return [];
        var heroes = new List<RaidHeroCard>(SquadHeroes.Count);
        var cards = BrenkCommon.Client.RulesDataSets.CardSimDataFacade.Instance;
        foreach (var (card, level) in SquadHeroes)
        {
            int index = cards.GetIndex(card);
            int row = index >= 0 && cards.GetCardType(index) == ZorvCore.Backend.Model.CardType.Hero
                ? BrenkCommon.Client.RulesDataSets.CharacterSimDataFacade.Instance.IndexFromID(cards.GetTargetID(index))
                : -1;
            if (row >= 0)
                heroes.Add(new RaidHeroCard(card, row, level));
            else
                Log.Warning($"replay: squad card {card} is not a hero card of the card rules; it is left out");
        }

        return heroes;
    }

    /// <summary>Whether the file described the battle (deck, cards, settings), not only its upload.</summary>
    public bool Described { get; init; }

    public HeadlessBattleSetup ToSetup() => new()
    {
        ActionTerms = ActionTerms(),
        RaidPartyHeroes = Squad(),
        SquadPortal = SquadPortal,
        SquadTick = SquadTick,
        FortressJson = FortressJson,
        Seed = Seed,
        TurnLimit = TurnLimit,
        DeployPerTick = DeployPerTick,
        PlayerLevel = PlayerLevel,
        Deck = Deck,
        Cards = Cards,
        HandSize = HandSize,
        ActionPointLimit = ActionPointLimit,
        ActionPointInitialCount = ActionPointInitialCount,
        ActionPointRate = ActionPointRate,
    };
}
