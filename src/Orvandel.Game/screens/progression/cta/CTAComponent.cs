using System.Globalization;
using System.Text;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient.UI;

/// <summary>The category of a call-to-action key; the identifier that goes with it is in each value's comment.</summary>
public enum CTACategory
{
    Invalid = -1,

    /// <summary>Identifier 0.</summary>
    Inbox = 0,

    /// <summary>Card categories: the identifier is the card id.</summary>
    HeroCards = 10,
    SpellCards = 11,
    AbilityCards = 12,
    RoomCards = 13,
    KingdomCards = 14,

    /// <summary>Identifier 0 (<see cref="CTAIdentifierCollectionsButton.Root"/>).</summary>
    CollectionsRootButton = 20,

    /// <summary>Identifier a <see cref="CTAIdentifierCollectionsButton"/> tab.</summary>
    CollectionsTabButton = 21,

    BattleHubRootButton = 30,

    /// <summary>Identifier the campaign chapter id.</summary>
    BattleHubCampaignChapterButton = 31,
    BattleHubPvpButton = 32,
    MissionRootButton = 40,
    ChallengeRootButton = 50,
    GuildRootButton = 60,
    KingdomRootButton = 70,
}

/// <summary>Collection flags (bit indexes).</summary>
public enum CTATypeCollection
{
    NewUnseen = 0,
    NewUntouched = 1,
    Upgradable = 2,
}

/// <summary>Battle hub flags (bit indexes).</summary>
public enum CTATypeBattle
{
    UnopenedCampaignChapterVaults = 0,
    UnopenedCampaignLevelVaults = 1,
    CampaignBattleRewardsAvailable = 2,
    PvpBattleRewardsAvailable = 3,
}

/// <summary>Mission flags (bit indexes).</summary>
public enum CTATypeMission
{
    IncompleteDailyMissions = 0,
    UnopenedMissionVaults = 1,
    UncollectedMissionPlusRewards = 2,
}

/// <summary>Challenge flags (bit indexes).</summary>
public enum CTATypeChallenge
{
    UnopenedChallengeVault = 0,
    ChallengeAvailable = 1,
}

/// <summary>Guild flags (bit indexes).</summary>
public enum CTATypeGuild
{
    UnopenedGuildVault = 0,
}

/// <summary>Kingdom flags (bit indexes).</summary>
public enum CTATypeKingdom
{
    RaidPartyAtDestination = 0,
}

/// <summary>The identifiers of the collections buttons.</summary>
public enum CTAIdentifierCollectionsButton
{
    Root = 0,
    HeroTab = 1,
    SpellTab = 2,
    RoomTab = 3,
    KingdomTab = 4,
}

/// <summary>A place in the menus that can show a badge: a category and an identifier, compared by value.</summary>
public readonly struct CTAKey : IEquatable<CTAKey>
{
    CTAKey(CTACategory category, int identifier)
    {
        Category = category;
        Identifier = identifier;
    }

    public CTACategory Category { get; }

    public int Identifier { get; }

    public static CTAKey Create(CTACategory category, int identifier) => new(category, identifier);

    /// <summary>A key whose identifier is an enumeration value (or any integer-convertible value) as a 32-bit integer.</summary>
    public static CTAKey Create<T>(CTACategory category, T identifier) where T : IConvertible =>
        new(category, identifier.ToInt32(CultureInfo.InvariantCulture));

    public bool Equals(CTAKey other) => Category == other.Category && Identifier == other.Identifier;

    public override bool Equals(object? obj) => obj is CTAKey other && Equals(other);

    public override int GetHashCode() => ShiftAndWrap((int)Category, 2) ^ Identifier;

    /// <summary>The 32-bit pattern of <paramref name="value"/> rotated left by <paramref name="positions"/> (modulo 32).</summary>
    public static int ShiftAndWrap(int value, int positions) => (int)uint.RotateLeft((uint)value, positions & 31);

    public static bool operator ==(CTAKey left, CTAKey right) => left.Equals(right);

    public static bool operator !=(CTAKey left, CTAKey right) => !left.Equals(right);

    public override string ToString() => $"{Category}:{Identifier}";
}

/// <summary>Flag enumeration values as flag words.</summary>
public static class CTAEnumHelper
{
    public const int BitsPerInt = 32;

    /// <summary>1 shifted left by the value (masked to 0..31).</summary>
    public static int ToFlags<T>(T value) where T : struct, Enum => 1 << (Convert.ToInt32(value, CultureInfo.InvariantCulture) & 31);
}

/// <summary>A scheduled set: the key, the flags, the real time it is due and the map it goes into.</summary>
public struct DelayedCTA
{
    public CTAKey Key;
    public int Flags;
    public float ActivationTime;
    public bool SessionOnly;
}

/// <summary>The combined word of a key changed.</summary>
public sealed class CTAKeyFlagsChangedEvent : StaticBaseEvent<CTAKeyFlagsChangedEvent, CTAKey>
{
}

/// <summary>The count of a bit in a category changed from zero or to zero: the category and the bit index.</summary>
public sealed class CTACategoryStateChangedEvent : StaticBaseEvent<CTACategoryStateChangedEvent, CTACategory, int>
{
}

/// <summary>
/// The call-to-action store: for every place in the menus that can show a badge, a 32-bit word of flags under a
/// <see cref="CTAKey"/>, in a persistent map (saved to the device preference <see cref="PlayerPrefsKey"/> after every
/// persistent change and at shutdown) and a session map; the word of a key is the two ORed. Per category and bit it
/// counts how many keys hold the bit, so a parent button asks in constant time whether any child holds it and hears
/// when that answer changes (<see cref="CTACategoryStateChangedEvent"/>). A bit counts once per key whichever map
/// holds it, so clearing it from the key always takes it out of the count and a parent's badge goes out.
/// The helpers that derive flags from the profile are its sub-components.
/// </summary>
/// <remarks>Main thread only; events are sent while the operation runs, after the maps and counts are updated.</remarks>
public sealed class CTAComponent : ComponentsContainer, IGameComponent
{
    public const string PlayerPrefsKey = "CTAComponent.SavedData";

    static readonly int[] mod37BitPosition = BuildBitTable();

    readonly List<DelayedCTA> delayedSetCTA = [];
    readonly Dictionary<CTAKey, int> keyToFlagsMapPersistent = [];
    readonly Dictionary<CTAKey, int> keyToFlagsMapSession = [];
    readonly List<CTAKey> persistentOrder = [];
    readonly Dictionary<CTACategory, int[]> categoryToFlagCountsMap = [];
    readonly StringBuilder writer = new();
    readonly EventHandler<GameLoopEventArgs> onUpdate;

    public CTAComponent() => onUpdate = (_, _) => OnUpdate();

    /// <summary>The live store; none before it is created.</summary>
    public static CTAComponent? Instance => LiveInstance<CTAComponent>.Current;

    /// <summary>Seconds of real time since the application started, which schedules are due by.</summary>
    public Func<float> Now { get; set; } = static () => Time.RealtimeSinceStartup;

    /// <summary>The sub-components the store creates in this order (and destroys in reverse).</summary>
    public static readonly StateContainerType[] HelperTypes =
    [
        new("ZorvClient.UI.CTAHelperCards", true),
        new("ZorvClient.UI.CTAHelperBattle", true),
        new("ZorvClient.UI.CTAHelperMissions", true),
    ];

    public void Create()
    {
        LiveInstance<CTAComponent>.Publish(this);
        Load();
        Populate(HelperTypes);
        CreateTypes();
        GameLoopEventInvoker.Instance.OnUpdateEvent += onUpdate;
    }

    public void Destroy()
    {
        GameLoopEventInvoker.Instance.OnUpdateEvent -= onUpdate;
        DestroyTypes();
        Save();
        LiveInstance<CTAComponent>.Withdraw(this);
    }

    /// <summary>The key's persistent word ORed with its session word (0 where absent).</summary>
    public int Get(CTAKey key) => Word(keyToFlagsMapPersistent, key) | Word(keyToFlagsMapSession, key);

    /// <summary>Whether every bit of <paramref name="flags"/> is set for the key.</summary>
    public bool Check(CTAKey key, int flags) => Check(Get(key), flags);

    public static bool Check(int value, int flags) => (value & flags) == flags;

    /// <summary>Adds bits to one map now; false when that map held them all already.</summary>
    public bool Set(CTAKey key, int flags, bool sessionOnly)
    {
        var map = sessionOnly ? keyToFlagsMapSession : keyToFlagsMapPersistent;
        var old = Word(map, key);
        var added = flags & ~old;
        if (added == 0)
            return false;
        var before = Get(key);
        Store(map, key, old | flags);
        // Only bits new to the key's word are counted, so a bit in both maps is one key holding it.
        AdjustFlagCounts(key.Category, added & ~before, +1);
        CTAKeyFlagsChangedEvent.SendMessage(key);
        if (!sessionOnly)
            Save();
        return true;
    }

    /// <summary>Schedules a set <paramref name="delay"/> seconds of real time from now; it is applied at the first frame due.</summary>
    public void Set(CTAKey key, int flags, float delay, bool sessionOnly) =>
        delayedSetCTA.Add(new DelayedCTA { Key = key, Flags = flags, ActivationTime = Now() + delay, SessionOnly = sessionOnly });

    /// <summary>Removes bits from the key's pending schedules and from both maps; false when neither map held any of them.</summary>
    public bool Clear(CTAKey key, int flags)
    {
        for (var i = 0; i < delayedSetCTA.Count; i++)
        {
            if (delayedSetCTA[i].Key == key)
            {
                var entry = delayedSetCTA[i];
                entry.Flags &= ~flags;
                delayedSetCTA[i] = entry;
            }
        }

        int p = Word(keyToFlagsMapPersistent, key), s = Word(keyToFlagsMapSession, key);
        var removed = (p | s) & flags;
        if (removed == 0)
            return false;
        Store(keyToFlagsMapPersistent, key, p & ~removed);
        Store(keyToFlagsMapSession, key, s & ~removed);
        AdjustFlagCounts(key.Category, removed, -1);
        CTAKeyFlagsChangedEvent.SendMessage(key);
        if ((p & flags) != 0)
            Save();
        return true;
    }

    /// <summary>Removes the key's schedules and every bit of it in both maps; false when it held none.</summary>
    public bool ClearAll(CTAKey key)
    {
        delayedSetCTA.RemoveAll(d => d.Key == key);
        int p = Word(keyToFlagsMapPersistent, key), s = Word(keyToFlagsMapSession, key);
        var all = p | s;
        if (all == 0)
            return false;
        Store(keyToFlagsMapPersistent, key, 0);
        Store(keyToFlagsMapSession, key, 0);
        AdjustFlagCounts(key.Category, all, -1);
        CTAKeyFlagsChangedEvent.SendMessage(key);
        if (p != 0)
            Save();
        return true;
    }

    public bool Toggle(CTAKey key, int flags, bool on, bool sessionOnly) => on ? Set(key, flags, sessionOnly) : Clear(key, flags);

    public bool ClearCategory(CTACategory category, int flags) => EachKeyOf(category, key => Clear(key, flags));

    public bool ClearAllCategory(CTACategory category) => EachKeyOf(category, ClearAll);

    /// <summary>How many keys of the category hold the lowest set bit of <paramref name="flag"/>; 0 before the category is used.</summary>
    public int CountCategory(CTACategory category, int flag)
    {
        var bit = IndexOfLowestSetBit(flag);
        return bit < 32 && categoryToFlagCountsMap.TryGetValue(category, out var counts) ? counts[bit] : 0;
    }

    /// <summary>The index of the lowest set bit; 32 for 0.</summary>
    public static int IndexOfLowestSetBit(int flags) => mod37BitPosition[(uint)(flags & -flags) % 37];

    public static int ClearLowestSetBit(int flags) => flags & (flags - 1);

    /// <summary>The persistent map as it is saved: "category,identifier,flags," per key in the order keys were first added.</summary>
    public string SavedText()
    {
        writer.Clear();
        foreach (var key in persistentOrder)
        {
            writer.Append(((int)key.Category).ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(key.Identifier.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(keyToFlagsMapPersistent[key].ToString(CultureInfo.InvariantCulture)).Append(',');
        }

        return writer.ToString();
    }

    void Save()
    {
        Preferences.SetString(PlayerPrefsKey, SavedText());
        Preferences.Save();
    }

    /// <summary>
    /// Reads the saved text: groups of three integers (category, identifier, flags); a group with a piece that is
    /// not an integer is skipped, a trailing short group ignored. A missing or empty text leaves the store as it is.
    /// </summary>
    public void Load() => Load(Preferences.GetString(PlayerPrefsKey, ""));

    public void Load(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        keyToFlagsMapPersistent.Clear();
        persistentOrder.Clear();
        categoryToFlagCountsMap.Clear();
        var pieces = text.Split(',', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i + 2 < pieces.Length; i += 3)
        {
            if (!Parse(pieces[i], out var category) || !Parse(pieces[i + 1], out var identifier) || !Parse(pieces[i + 2], out var flags))
                continue;
            Store(keyToFlagsMapPersistent, CTAKey.Create((CTACategory)category, identifier), flags);
        }

        foreach (var (key, word) in keyToFlagsMapPersistent)
        {
            var counts = Counts(key.Category);
            for (var bits = word; bits != 0; bits = ClearLowestSetBit(bits))
                counts[IndexOfLowestSetBit(bits)]++;
        }
    }

    static bool Parse(string piece, out int value) => int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>Applies the schedules due, oldest first; a set applied here may schedule more, read afresh at every step.</summary>
    public void OnUpdate()
    {
        var now = Now();
        for (var i = 0; i < delayedSetCTA.Count;)
        {
            var entry = delayedSetCTA[i];
            if (entry.ActivationTime > now)
            {
                i++;
                continue;
            }

            delayedSetCTA.RemoveAt(i);
            Set(entry.Key, entry.Flags, entry.SessionOnly);
        }
    }

    bool EachKeyOf(CTACategory category, Func<CTAKey, bool> change)
    {
        var changed = false;
        foreach (var key in persistentOrder.Concat(keyToFlagsMapSession.Keys).Where(k => k.Category == category).ToList())
            changed |= change(key);
        return changed;
    }

    void AdjustFlagCounts(CTACategory category, int flags, int addend)
    {
        var counts = Counts(category);
        for (; flags != 0; flags = ClearLowestSetBit(flags))
        {
            var bit = IndexOfLowestSetBit(flags);
            counts[bit] += addend;
            if (counts[bit] == 0 || counts[bit] == addend)
                CTACategoryStateChangedEvent.SendMessage(category, bit);
        }
    }

    int[] Counts(CTACategory category)
    {
        if (!categoryToFlagCountsMap.TryGetValue(category, out var counts))
            categoryToFlagCountsMap[category] = counts = new int[CTAEnumHelper.BitsPerInt];
        return counts;
    }

    void Store(Dictionary<CTAKey, int> map, CTAKey key, int word)
    {
        if (map == keyToFlagsMapPersistent && !map.ContainsKey(key))
            persistentOrder.Add(key);
        map[key] = word;
    }

    static int Word(Dictionary<CTAKey, int> map, CTAKey key) => map.TryGetValue(key, out var word) ? word : 0;

    static int[] BuildBitTable()
    {
        var table = new int[37];
        table[0] = 32;
        for (var k = 0; k < 32; k++)
            table[(int)((1u << k) % 37)] = k;
        return table;
    }
}
