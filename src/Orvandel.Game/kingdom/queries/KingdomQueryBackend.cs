using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient.Kingdoms;

/// <summary>
/// What the kingdom map's queries reach outside themselves: the backend client, the local profile, the service's
/// clock, whether the game is on the kingdom map, and the error window. The game's own by default; tests put in
/// their own.
/// </summary>
public static class KingdomQueryBackend
{
    public static Func<IBackendCommunicator?> Communicator { get; set; } = DefaultCommunicator;

    public static Func<PlayerProfile?> LocalProfile { get; set; } = DefaultProfile;

    /// <summary>The current time on the service's clock.</summary>
    public static Func<DateTime> Now { get; set; } = DefaultNow;

    /// <summary>A service timestamp (milliseconds) as a time on the service's clock.</summary>
    public static Func<long, DateTime> ServerTime { get; set; } = BackendManager.ServerTimestampToDateTime;

    /// <summary>Whether the game is in the kingdom map's own state (replies that come later are dropped).</summary>
    public static Func<bool> InKingdoms { get; set; } = DefaultInKingdoms;

    /// <summary>Shows the mapped message of an error code in the error window; false when the map has no entry.</summary>
    public static Func<ErrorCode, IReadOnlyDictionary<ErrorCode, string>, bool> ShowError { get; set; } = DefaultShowError;

    /// <summary>What a card id stands for in the card rules (hero, spell, ...); <see cref="CardType.Invalid"/> for an unknown id.</summary>
    public static Func<int, CardType> CardKind { get; set; } = DefaultCardKind;

    static CardType DefaultCardKind(int cardId)
    {
        var facade = BrenkCommon.Client.RulesDataSets.CardSimDataFacade.Instance;
        var index = facade.GetIndex(cardId);
        return index >= 0 ? facade.GetCardType(index) : CardType.Invalid;
    }

    /// <summary>Moves the game on to a game-mode state.</summary>
    public static Action<Type> RequestState { get; set; } = DefaultRequestState;

    static void DefaultRequestState(Type state) => GameModeStateMachineContainer.SetNextState(state);

    /// <summary>The kingdom attack context the queries write.</summary>
    public static Func<KingdomsStateContainer?> Kingdoms { get; set; } = DefaultKingdoms;

    static KingdomsStateContainer? DefaultKingdoms() => KingdomsStateContainer.Instance;

    /// <summary>A kingdom tuning value by key (-1 when the tuning lacks it).</summary>
    public static Func<string, int> Tuning { get; set; } = DefaultTuning;

    /// <summary>The full health of a fortress level (-1 without a row).</summary>
    public static Func<int, int> FortressHealth { get; set; } = DefaultFortressHealth;

    /// <summary>The stone an upgrade to a fortress level costs (-1 without a row).</summary>
    public static Func<int, int> FortressUpgradeCost { get; set; } = DefaultUpgradeCost;

    /// <summary>The highest player (and so fortress) level.</summary>
    public static Func<int> MaxLevel { get; set; } = DefaultMaxLevel;

    /// <summary>An unlock level by key.</summary>
    public static Func<string, int> UnlockLevel { get; set; } = DefaultUnlock;

    /// <summary>The gold and crystals an outpost of an encounter and level offers.</summary>
    public static Func<string, int, (int Gold, int Crystals)> OutpostRewards { get; set; } = DefaultRewards;

    static int DefaultTuning(string key) => BrenkCommon.Client.RulesDataSets.KingdomMapTuningDataFacade.Instance.GetIntValue(key);

    static int DefaultFortressHealth(int level) => BrenkCommon.Client.RulesDataSets.KingdomMapFortressHealthDataFacade.Instance.GetFortressHealth(level);

    static int DefaultUpgradeCost(int level) => BrenkCommon.Client.RulesDataSets.KingdomMapFortressHealthDataFacade.Instance.GetCost(level);

    static int DefaultMaxLevel()
    {
        var facade = BrenkCommon.Client.RulesDataSets.PlayerLevelProgressionDataFacade.Instance;
        return facade.Count == 0 ? 0 : facade.GetLevel(facade.MaxPlayerLevel);
    }

    static int DefaultUnlock(string key) => BrenkCommon.Client.RulesDataSets.UnlocksTuningFacade.Instance.GetIntValue(key);

    static (int, int) DefaultRewards(string encounter, int level)
    {
        int gold = 0, crystals = 0;
        BrenkCommon.Client.RulesDataSets.KingdomOutpostRewardDataFacade.Instance.GetRewards(encounter, level, ref gold, ref crystals);
        return (gold, crystals);
    }

    /// <summary>The hero health a placed kingdom card takes from raiders as a turret; 0 for a card without turret figures.</summary>
    public static Func<int, int> TurretDamage { get; set; } = DefaultTurretDamage;

    static int DefaultTurretDamage(int cardId)
    {
        var facade = BrenkCommon.Client.RulesDataSets.KingdomCardSimDataFacade.Instance;
        var index = facade.IndexFromID(CardUtilities.GetTargetId(new Card { CardId = cardId, Level = 1 }));
        return index < 0 ? 0 : facade.GetTurretDamage(index);
    }

    /// <summary>The local player's gold and crystal storage capacities (their fortress's vaults).</summary>
    public static Func<(int Gold, int Crystals)> StorageCapacity { get; set; } = DefaultStorageCapacity;

    static (int, int) DefaultStorageCapacity()
    {
        if (LocalProfile() is not { } profile)
            return (int.MaxValue, int.MaxValue);
        CoreUtilities.CalculateFortressCapacity(profile.FortressDeck, out var gold, out var crystals);
        return (gold, crystals);
    }

    static KingdomQueryBackend() => ProcessState.Register(() =>
    {
        TurretDamage = DefaultTurretDamage;
        StorageCapacity = DefaultStorageCapacity;
        Kingdoms = DefaultKingdoms;
        RequestState = DefaultRequestState;
        CardKind = DefaultCardKind;
        Tuning = DefaultTuning;
        FortressHealth = DefaultFortressHealth;
        FortressUpgradeCost = DefaultUpgradeCost;
        MaxLevel = DefaultMaxLevel;
        UnlockLevel = DefaultUnlock;
        OutpostRewards = DefaultRewards;
        Communicator = DefaultCommunicator;
        LocalProfile = DefaultProfile;
        Now = DefaultNow;
        ServerTime = BackendManager.ServerTimestampToDateTime;
        InKingdoms = DefaultInKingdoms;
        ShowError = DefaultShowError;
    });

    static IBackendCommunicator? DefaultCommunicator() => BackendManager.Instance?.Communicator;

    static PlayerProfile? DefaultProfile() => LocalPlayer.Instance?.Profile;

    static DateTime DefaultNow() => BackendManager.UtcNowServerAdjusted;

    static bool DefaultInKingdoms() => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState is ZorvCore.GameModes.GameModeKingdoms;

    static bool DefaultShowError(ErrorCode code, IReadOnlyDictionary<ErrorCode, string> map) =>
        BackendManager.Instance?.ErrorHandler is { } handler && handler.TryShowError(code, map, null);

    /// <summary>A string-table key's text, or the key itself when the table lacks it.</summary>
    public static string Localize(string key)
    {
        if (!StringTableComponent.IsLocalizableString(key))
            return key;
        var text = StringTableComponent.Instance?.Localize(key);
        return string.IsNullOrEmpty(text) ? key : text;
    }

    /// <summary>A key's text with its arguments put in; a table without the key shows the key and the arguments.</summary>
    public static string Format(string key, params object[] args)
    {
        var pattern = Localize(key);
        if (pattern == key && StringTableComponent.IsLocalizableString(key))
            return args.Length == 0 ? key : key + " " + string.Join(" ", args);
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, args);
        }
        catch (FormatException)
        {
            return pattern;
        }
    }

    /// <summary>A time span as the running timers show it (empty below a second).</summary>
    public static string Timer(TimeSpan span) =>
        UiUtility.FormatTimerText(span, true, static (key, args) => StringTableComponent.Instance?.LocalizeFormat(key, args) ?? key);

    /// <summary>Localizes every text of a built template that holds a string-table key.</summary>
    public static void LocalizeTexts(GameObject node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.GetComponent<UiText>() is { } text && StringTableComponent.IsLocalizableString(text.Text))
            text.Text = Localize(text.Text);
        for (var i = 0; i < node.ChildCount; i++)
            LocalizeTexts(node.GetChild(i));
    }

    /// <summary>Writes a name from the service as plain text: rich-text tags in it show as typed.</summary>
    public static void SetPlain(UiText? text, string? value)
    {
        if (text == null)
            return;
        text.RichText = false;
        text.Text = value ?? "";
    }
}
