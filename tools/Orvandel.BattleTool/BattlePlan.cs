/*
 * Holds one battle to simulate and turns it into JSON and into the setup a headless battle starts
 * from. Parse hands the document's root to FromElement, which runs the private readers; they stop
 * at the first bad value with a PlanException, whose message comes back as the reason beside a
 * null plan. ToSetup then takes the fortress text from its caller, checks the squad's cards
 * against the loaded card rules and fills a HeadlessBattleSetup. ToJson and Write produce the
 * field names that Read accepts, so a change to the format has to be made on both sides and in
 * FormatHelp.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;
using ZorvCore.Backend.Model;
using ZorvCore;

namespace Orvandel.BattleTool;

/// <summary>Where a planned card is played: a fixed world point, or a point found when the card is played.</summary>
public enum PlanTargetKind
{
    /// <summary>A fixed world point.</summary>
    Point,

    /// <summary>The first defending objective still standing.</summary>
    Objective,

    /// <summary>The hero whose ability the card triggers (for other cards, the first attacker).</summary>
    Hero,

    /// <summary>The first attacking character in the battle.</summary>
    Attacker,

    /// <summary>The defender nearest to the first attacking character.</summary>
    Defender,
}

/// <summary>A hero card of the raid party that enters when the squad is sent.</summary>
public readonly record struct PlannedHero(int Card, int Level);

/// <summary>One planned card play: at that tick, that card at that level, onto that target.</summary>
public sealed record PlannedPlay(int Tick, int Card, int Level, PlanTargetKind Target, Int3 Point);

/// <summary>
/// A battle to simulate: the fortress, the seed, the attacking deck deployed at the portals, the cards dealt to the
/// hand, the action point settings and the card plays. Read from and written as a small JSON document (see
/// <see cref="FormatHelp"/>). Bad documents are refused with the field at fault.
/// </summary>
public sealed class BattlePlan
{
    /// <summary>
    /// Caps "turns" and the squad's tick; a play's tick may go one higher, to 20001.
    /// </summary>
    public const int MaxTurns = 20_000;
    public const int MaxDeckEntries = 64;
    /// <summary>
    /// Bounds one entry's count and also the sum over the deck, so two entries of 300 are refused
    /// although either would pass alone.
    /// </summary>
    public const int MaxDeckCount = 500;
    public const int MaxCards = 200;
    public const int MaxPlays = 2_000;
    /// <summary>
    /// Shared by the player's level and the levels of attackers, squad heroes and plays; the lower
    /// bound is 1 in all four.
    /// </summary>
    public const int MaxLevel = 100;
    /// <summary>
    /// Applied to limit, initial and rate one by one; the three are not compared with each other.
    /// </summary>
    public const int MaxActionPoints = 1_000_000;

    /// <summary>
    /// A name or a path, not the document itself: nothing in this class opens it, and ToSetup
    /// expects the caller to have read the text already.
    /// </summary>
    public string Fortress { get; set; } = ZorvCore.DefaultFortress.Name;
    public int Seed { get; set; } = 1;
    public int Turns { get; set; } = 300;
    public int PlayerLevel { get; set; } = 1;
    public int DeployPerTick { get; set; } = 2;
    public List<HeadlessDeckEntry> Deck { get; set; } = [];
    public List<int> Cards { get; set; } = [];
    public int HandSize { get; set; } = 4;
    /// <summary>
    /// This and the two settings below stay 0 when the plan leaves them out, and that 0 is what the
    /// setup receives.
    /// </summary>
    public int ActionPointLimit { get; set; }
    public int ActionPointInitial { get; set; }
    public int ActionPointRate { get; set; }
    /// <summary>
    /// In ascending tick order when the plan was read from JSON. ToSetup does not pass them on, so
    /// whoever runs the battle has to take them from the plan.
    /// </summary>
    public List<PlannedPlay> Plays { get; set; } = [];

    /// <summary>The raid party's heroes, sent through the player's request path to <see cref="SquadPortal"/> at <see cref="SquadTick"/>.</summary>
    public List<PlannedHero> SquadHeroes { get; set; } = [];
    /// <summary>
    /// Negative means the plan has no squad, and Write then leaves the whole "squad" object out,
    /// heroes included. Reading a "squad" object moves it to 0 or higher.
    /// </summary>
    public int SquadPortal { get; set; } = -1;
    public int SquadTick { get; set; } = 1;

    /// <summary>The plan with another seed.</summary>
    public BattlePlan WithSeed(int seed)
    {
        // A shallow copy: Deck, Cards, Plays and SquadHeroes are the same list objects in both
        // plans, so adding to a list of one changes the other. Replace a list instead of editing
        // it when the plans must differ.
        var copy = (BattlePlan)MemberwiseClone();
        copy.Seed = seed;
        return copy;
    }

    /// <summary>
    /// The headless battle of this plan in the given fortress document (the rules must be loaded: the squad's hero
    /// cards are looked up); null with the reason when a hero card is not one.
    /// </summary>
    public HeadlessBattleSetup? ToSetup(string fortressJson, bool runReplay, out string problem)
    {
        // Keeps the plan's order, and stays unused if a later card is refused, since the setup is
        // built only after all heroes have been found.
        var heroes = new List<RaidHeroCard>(SquadHeroes.Count);
        var cards = CardSimDataFacade.Instance;
        foreach (var hero in SquadHeroes)
        {
            int index = cards.GetIndex(hero.Card);
            // Row is the hero's place in the character rules, found through the card's target ID.
            // It ends up negative in three cases: the card ID is unknown, the card is of another
            // type, or its target has no character row. The index test comes first so that a
            // negative index never reaches GetCardType.
            int row = index >= 0 && cards.GetCardType(index) == CardType.Hero ? CharacterSimDataFacade.Instance.IndexFromID(cards.GetTargetID(index)) : -1;
            if (row < 0)
            {
                problem = $"squad card {hero.Card} is not a hero card of the card rules";
                return null;
            }

            heroes.Add(new RaidHeroCard(hero.Card, row, hero.Level));
        }

        problem = "";
        // The private overload copies the plain fields; the squad and the action terms are added
        // here because they depend on the lookup above.
        var setup = ToSetup(fortressJson, runReplay);
        setup.RaidPartyHeroes = heroes;
        // Built from the heroes just resolved, not from SquadHeroes, so the terms and the raid
        // party describe the same cards and rows.
        setup.ActionTerms = ActionTerms(heroes);
        setup.SquadPortal = SquadPortal;
        setup.SquadTick = SquadTick;
        return setup;
    }

    /// <summary>
    /// What the plan's player may do: an attack with the plan's cards (each id once, its copies counted, any level
    /// the rules data has for it: a plan names the level of each play, not of the card); ability cards of the
    /// squad's heroes and of the characters the deck deploys.
    /// </summary>
    CombatActionTerms ActionTerms(IReadOnlyList<RaidHeroCard> squad) => CombatActionTerms.ForPlan(squad, Deck, Cards);

    /// <summary>
    /// Copies the fields under the setup's names, such as Turns to TurnLimit and ActionPointInitial
    /// to ActionPointInitialCount. It assigns the plan's own Deck and Cards lists without copying
    /// them, and leaves the squad and action terms to the public overload.
    /// </summary>
    HeadlessBattleSetup ToSetup(string fortressJson, bool runReplay) => new()
    {
        FortressJson = fortressJson,
        Seed = Seed,
        TurnLimit = Turns,
        PlayerLevel = PlayerLevel,
        DeployPerTick = DeployPerTick,
        Deck = Deck,
        Cards = Cards,
        HandSize = HandSize,
        ActionPointLimit = ActionPointLimit,
        ActionPointInitialCount = ActionPointInitial,
        ActionPointRate = ActionPointRate,
        RunReplay = runReplay,
    };

    /// <summary>
    /// Plain text that is not built from the constants: the 20000 here repeats MaxTurns, and the
    /// field names and defaults repeat those in Read and the properties. Change them together.
    /// </summary>
    public const string FormatHelp = """
        A battle plan is a JSON object; every field but "deck" may be left out:
          "fortress"      a shipped fortress by name ("defaultFortress", "campaign_2_1", ...) or a fortress file
                          (relative to the plan); default "defaultFortress"
          "seed"          the battle's random seed; default 1
          "turns"         the turn limit (1 to 20000); default 300
          "playerLevel"   the player level whose columns the fortress grid opens; default 1
          "deployPerTick" attackers of the deck deployed at the portals per tick; default 2
          "deck"          [{"character": 2001, "level": 1, "count": 10}, ...]: the attackers, deployed in order
          "cards"         [20001, 30001, ...]: spell and ability cards, shuffled into the draw pile; the hand drawn
          "handSize"      cards in the hand; default 4
          "actionPoints"  {"limit": 1000, "initial": 700, "rate": 20}
          "squad"         {"portal": 0, "tick": 1, "heroes": [{"card": 10001, "level": 1}, ...]}: the raid party's
                          heroes, sent to that portal at that tick as the player sends them (a recorded action)
          "plays"         [{"tick": 5, "card": 20002, "level": 1, "at": "objective"}, ...]: a card played just
                          before its tick; "at" is [x, y, z] (world units) or one of "objective" (the first
                          standing objective), "hero" (the hero whose ability the card is), "attacker" (the first
                          attacker), "defender" (the defender nearest the first attacker)
        """;

    // ---- reading ----

    /// <summary>Reads a plan; null with the reason (naming the field) when the document is refused.</summary>
    public static BattlePlan? Parse(string json, out string problem)
    {
        try
        {
            // Comments and trailing commas are accepted, which suits plans edited by hand. The
            // format nests four levels at its deepest (plan, plays, play, "at"), well within the
            // limit of 16. The document is disposed on return, which is harmless to the plan
            // because the readers copy out numbers and strings and keep no JsonElement.
            using var document = Orvandel.Engine.OutsideText.ParseDocument(json, new JsonDocumentOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return FromElement(document.RootElement, out problem);
        }
        catch (JsonException e)
        {
            problem = "the plan is not JSON: " + e.Message;
            return null;
        }
    }

    /// <summary>Reads a plan from a parsed element; null with the reason when refused.</summary>
    public static BattlePlan? FromElement(JsonElement root, out string problem)
    {
        // Catches the readers' refusals and nothing else, so another kind of exception passes
        // through to the caller.
        try
        {
            problem = "";
            return Read(root);
        }
        catch (PlanException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Carries a refusal from any depth of the readers straight to FromElement, which spares them
    /// an error result at each level. It is private, so a reader must be reached through
    /// FromElement for its message to become the reason.
    /// </summary>
    sealed class PlanException(string message) : Exception(message);

    /// <summary>
    /// Starts from a plan with its defaults and overwrites what the document names, so a missing
    /// field keeps its default. If the element holds a plain field twice, the later value wins. An
    /// unknown name is refused, which catches misspelt fields that would otherwise silently leave a
    /// default in place.
    /// </summary>
    static BattlePlan Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new PlanException("the plan is not a JSON object");
        var plan = new BattlePlan();
        foreach (var property in root.EnumerateObject())
        {
            var v = property.Value;
            switch (property.Name)
            {
                case "fortress":
                    // Accepts a string of 1 to 1024 characters; an empty one or a value of another
                    // kind is refused. Whether such a fortress exists is not checked here.
                    plan.Fortress = v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 and <= 1024 } f ? f : throw new PlanException("\"fortress\" must be a name or a file path");
                    break;
                // Takes negative seeds and 0; int.MinValue is the one int left out.
                case "seed": plan.Seed = Int(v, "seed", int.MinValue + 1, int.MaxValue); break;
                case "turns": plan.Turns = Int(v, "turns", 1, MaxTurns); break;
                case "playerLevel": plan.PlayerLevel = Int(v, "playerLevel", 1, MaxLevel); break;
                case "deployPerTick": plan.DeployPerTick = Int(v, "deployPerTick", 1, 50); break;
                case "handSize": plan.HandSize = Int(v, "handSize", 1, 20); break;
                case "deck": plan.Deck = ReadDeck(v); break;
                case "cards":
                    // The index goes into the name, so a bad third card is reported as "cards[2]".
                    // IDs may be any int here, and repeated IDs are kept as separate copies.
                    plan.Cards = Array(v, "cards", MaxCards).Select((e, i) => Int(e, $"cards[{i}]", int.MinValue, int.MaxValue)).ToList();
                    break;
                case "actionPoints":
                    if (v.ValueKind != JsonValueKind.Object)
                        throw new PlanException("\"actionPoints\" must be an object");
                    foreach (var ap in v.EnumerateObject())
                    {
                        switch (ap.Name)
                        {
                            case "limit": plan.ActionPointLimit = Int(ap.Value, "actionPoints.limit", 0, MaxActionPoints); break;
                            case "initial": plan.ActionPointInitial = Int(ap.Value, "actionPoints.initial", 0, MaxActionPoints); break;
                            case "rate": plan.ActionPointRate = Int(ap.Value, "actionPoints.rate", 0, MaxActionPoints); break;
                            default: throw new PlanException($"\"actionPoints\" has no field \"{ap.Name}\"");
                        }
                    }

                    break;
                case "plays": plan.Plays = ReadPlays(v); break;
                case "squad": ReadSquad(v, plan); break;
                default:
                    throw new PlanException($"the plan has no field \"{property.Name}\"");
            }
        }

        // Done after the loop because "plays" may stand before "turns" in the document, when the
        // final turn limit is not yet known. With 300 turns a play at tick 301 passes and one at
        // 302 is refused.
        foreach (var play in plan.Plays)
        {
            if (play.Tick > plan.Turns + 1)
                throw new PlanException($"a play at tick {play.Tick} comes after the battle's last turn ({plan.Turns + 1})");
        }

        return plan;
    }

    /// <summary>
    /// Entries keep their order, as the attackers are deployed in it. Level and count default to 1,
    /// while "character" has no default.
    /// </summary>
    static List<HeadlessDeckEntry> ReadDeck(JsonElement v)
    {
        var deck = new List<HeadlessDeckEntry>();
        int total = 0;
        var items = Array(v, "deck", MaxDeckEntries);
        for (int i = 0; i < items.Count; i++)
        {
            var e = items[i];
            if (e.ValueKind != JsonValueKind.Object)
                throw new PlanException($"deck[{i}] must be an object");
            // Null marks a missing field; no number could, since any int is accepted as an ID.
            int? character = null;
            int level = 1, count = 1;
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "character": character = Int(p.Value, $"deck[{i}].character", int.MinValue, int.MaxValue); break;
                    case "level": level = Int(p.Value, $"deck[{i}].level", 1, MaxLevel); break;
                    // A count of 0 is accepted, and the entry stays in the deck.
                    case "count": count = Int(p.Value, $"deck[{i}].count", 0, MaxDeckCount); break;
                    default: throw new PlanException($"deck[{i}] has no field \"{p.Name}\"");
                }
            }

            if (character == null)
                throw new PlanException($"deck[{i}] names no \"character\"");
            // Checked after each entry, so the sum cannot overflow: it is at most 500 before an
            // addition and 1000 after. Counts of 300 and 201 give 501 and are refused at the
            // second entry.
            total += count;
            if (total > MaxDeckCount)
                throw new PlanException($"the deck holds more than {MaxDeckCount} attackers");
            deck.Add(new HeadlessDeckEntry(character.Value, level, count));
        }

        return deck;
    }

    /// <summary>
    /// Writes straight into the plan instead of returning a value, because the squad's fields lie
    /// on the plan itself.
    /// </summary>
    static void ReadSquad(JsonElement v, BattlePlan plan)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw new PlanException("\"squad\" must be an object");
        // Turns the default of -1 into portal 0, so a "squad" that names no portal still counts as
        // present. It must come before the loop, or it would overwrite the portal read there.
        plan.SquadPortal = 0;
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "portal": plan.SquadPortal = Int(p.Value, "squad.portal", 0, 64); break;
                case "tick": plan.SquadTick = Int(p.Value, "squad.tick", 1, MaxTurns); break;
                case "heroes":
                    var items = Array(p.Value, "squad.heroes", 16);
                    plan.SquadHeroes = [];
                    for (int i = 0; i < items.Count; i++)
                    {
                        // The kind is tested first because TryGetProperty throws on anything but
                        // an object, and FromElement does not catch that exception.
                        if (items[i].ValueKind != JsonValueKind.Object || !items[i].TryGetProperty("card", out var card))
                            throw new PlanException($"squad.heroes[{i}] must be {{\"card\": id, \"level\": n}}");
                        int level = items[i].TryGetProperty("level", out var l) ? Int(l, $"squad.heroes[{i}].level", 1, MaxLevel) : 1;
                        plan.SquadHeroes.Add(new PlannedHero(Int(card, $"squad.heroes[{i}].card", int.MinValue, int.MaxValue), level));
                    }

                    break;
                default: throw new PlanException($"\"squad\" has no field \"{p.Name}\"");
            }
        }
    }

    /// <summary>
    /// Refuses plays out of tick order instead of sorting them, so the list's order is the
    /// document's. Level defaults to 1 and the target to the objective.
    /// </summary>
    static List<PlannedPlay> ReadPlays(JsonElement v)
    {
        var plays = new List<PlannedPlay>();
        var items = Array(v, "plays", MaxPlays);
        int lastTick = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var e = items[i];
            if (e.ValueKind != JsonValueKind.Object)
                throw new PlanException($"plays[{i}] must be an object");
            // Nullable so that a missing tick or card can be told from a given one; the card may
            // be any int, 0 included.
            int? tick = null, card = null;
            int level = 1;
            var target = PlanTargetKind.Objective;
            var point = default(Int3);
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "tick": tick = Int(p.Value, $"plays[{i}].tick", 1, MaxTurns + 1); break;
                    case "card": card = Int(p.Value, $"plays[{i}].card", int.MinValue, int.MaxValue); break;
                    case "level": level = Int(p.Value, $"plays[{i}].level", 1, MaxLevel); break;
                    case "at": (target, point) = ReadTarget(p.Value, $"plays[{i}].at"); break;
                    default: throw new PlanException($"plays[{i}] has no field \"{p.Name}\"");
                }
            }

            if (tick == null || card == null)
                throw new PlanException($"plays[{i}] needs a \"tick\" and a \"card\"");
            // Equal ticks pass, so several cards can be played at one tick in the order listed.
            // Ticks 5, 5, 9 are accepted; 5, 9, 8 is refused at plays[2]. The first play always
            // passes, as lastTick starts at 0 and ticks at 1.
            if (tick < lastTick)
                throw new PlanException($"plays[{i}] at tick {tick} comes before the play above it (tick {lastTick}); list plays in tick order");
            lastTick = tick.Value;
            plays.Add(new PlannedPlay(tick.Value, card.Value, level, target, point));
        }

        return plays;
    }

    /// <summary>
    /// Takes a string as a target found during the battle and anything else as a fixed point. The
    /// words are matched exactly, so "Hero" is refused; the default point beside them is only a
    /// filler.
    /// </summary>
    static (PlanTargetKind, Int3) ReadTarget(JsonElement v, string name)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            return v.GetString() switch
            {
                "objective" => (PlanTargetKind.Objective, default),
                "hero" => (PlanTargetKind.Hero, default),
                "attacker" => (PlanTargetKind.Attacker, default),
                "defender" => (PlanTargetKind.Defender, default),
                var other => throw new PlanException($"\"{name}\" is \"{other}\"; it must be [x, y, z], \"objective\", \"hero\", \"attacker\" or \"defender\""),
            };
        }

        // Array refuses a fourth entry and the count test below refuses fewer than three, so [1,
        // 2] and [1, 2, 3, 4] fail with different messages. A value that is neither string nor
        // array is refused by Array too.
        var xyz = Array(v, name, 3);
        if (xyz.Count != 3)
            throw new PlanException($"\"{name}\" must be [x, y, z]");
        // Coordinates are whole numbers from -32768 to 32767, and all three share one name in
        // messages.
        return (PlanTargetKind.Point, new Int3(Int(xyz[0], name, short.MinValue, short.MaxValue), Int(xyz[1], name, short.MinValue, short.MaxValue),
            Int(xyz[2], name, short.MinValue, short.MaxValue)));
    }

    /// <summary>
    /// Checks kind and length before copying the elements, so an oversized array is refused without
    /// building a list. An empty array gives an empty list.
    /// </summary>
    static List<JsonElement> Array(JsonElement v, string name, int max)
    {
        if (v.ValueKind != JsonValueKind.Array)
            throw new PlanException($"\"{name}\" must be an array");
        int n = v.GetArrayLength();
        if (n > max)
            throw new PlanException($"\"{name}\" has {n} entries, more than {max}");
        return v.EnumerateArray().ToList();
    }

    /// <summary>
    /// The kind is tested first because TryGetInt64 throws on a value that is not a number.
    /// Fractions such as 1.5 fail the second test.
    /// </summary>
    static int Int(JsonElement v, string name, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long value))
            throw new PlanException($"\"{name}\" must be a whole number");
        // Comparing as long lets 3000000000 be reported as out of range instead of wrapping. The
        // bounds are ints, so the cast below loses nothing.
        if (value < min || value > max)
            throw new PlanException($"\"{name}\" is {value}, outside {min} to {max}");
        return (int)value;
    }

    // ---- writing ----

    /// <summary>The plan as an indented JSON document (the fields that differ from their defaults, and the deck).</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffered text into the stream;
        // reading the stream earlier could give a cut-off document.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            Write(writer);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Writes one complete object into a writer that the caller owns and flushes, so a plan can be
    /// nested in a larger document. Only the player level, the squad and a play's level are left
    /// out at their defaults. Values are not range-checked, so a plan filled in by code beyond the
    /// limits is written but refused when read back.
    /// </summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("fortress", Fortress);
        w.WriteNumber("seed", Seed);
        w.WriteNumber("turns", Turns);
        if (PlayerLevel != 1)
            w.WriteNumber("playerLevel", PlayerLevel);
        w.WriteNumber("deployPerTick", DeployPerTick);
        w.WriteStartArray("deck");
        foreach (var e in Deck)
        {
            w.WriteStartObject();
            w.WriteNumber("character", e.CharacterId);
            w.WriteNumber("level", e.Level);
            w.WriteNumber("count", e.Count);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteStartArray("cards");
        foreach (var c in Cards)
            w.WriteNumberValue(c);
        w.WriteEndArray();
        w.WriteNumber("handSize", HandSize);
        w.WriteStartObject("actionPoints");
        w.WriteNumber("limit", ActionPointLimit);
        w.WriteNumber("initial", ActionPointInitial);
        w.WriteNumber("rate", ActionPointRate);
        w.WriteEndObject();
        // Tests the portal and not the hero list: a squad with no heroes is still written, and
        // reads back with its portal and tick.
        if (SquadPortal >= 0)
        {
            w.WriteStartObject("squad");
            w.WriteNumber("portal", SquadPortal);
            w.WriteNumber("tick", SquadTick);
            w.WriteStartArray("heroes");
            foreach (var hero in SquadHeroes)
            {
                w.WriteStartObject();
                w.WriteNumber("card", hero.Card);
                w.WriteNumber("level", hero.Level);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        w.WriteStartArray("plays");
        foreach (var p in Plays)
        {
            w.WriteStartObject();
            w.WriteNumber("tick", p.Tick);
            w.WriteNumber("card", p.Card);
            if (p.Level != 1)
                w.WriteNumber("level", p.Level);
            if (p.Target == PlanTargetKind.Point)
            {
                w.WriteStartArray("at");
                w.WriteNumberValue(p.Point.x);
                w.WriteNumberValue(p.Point.y);
                w.WriteNumberValue(p.Point.z);
                w.WriteEndArray();
            }
            else
            {
                // The lower-cased enum name must equal a word ReadTarget knows, for example
                // Defender and "defender"; renaming a PlanTargetKind member changes the format.
                // The invariant culture keeps the word the same on every machine.
                w.WriteString("at", p.Target.ToString().ToLower(CultureInfo.InvariantCulture));
            }

            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }
}
