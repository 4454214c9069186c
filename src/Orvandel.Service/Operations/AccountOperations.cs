/*
 * Answers a signed-in player's requests by editing the profile JSON held in the store. Register
 * puts the handlers into a map under their request names; a handler parses its request first, then
 * mostly hands Change a callback holding the rules of that action. Change supplies the loaded
 * profile with its vault states already brought up to date, a list for sync entries and a single
 * time for the whole request, and builds the reply from what was saved. A rule that fails throws
 * Refuse's exception out of the callback, so no reply is built. RulesOverride only reads and goes
 * round Change.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Service.Store;
using ZorvCore.Backend.Model;
using static Orvandel.Service.Operations.OperationKit;

namespace Orvandel.Service.Operations;

/// <summary>
/// The vault, card, harvester, tutorial, feature, challenge and account operations. Each changes the
/// caller's own profile only, in one transaction, and answers with the whole profile and the sync entries of what
/// it removed; times come from the service's clock.
/// </summary>
public sealed class AccountOperations
{
    /// <summary>
    /// A vault moves from locked through unlocking and unlocked to opened, and is then removed from
    /// the list; an early unlock skips the wait. The numbers are saved in profiles, so changing one
    /// changes the meaning of vaults already stored.
    /// </summary>
    public const int StateLocked = 1;
    public const int StateUnlocking = 2;
    public const int StateUnlocked = 3;
    public const int StateOpened = 4;

    readonly GameService service;
    readonly EconomyRules rules;
    readonly Rewards rewards;
    readonly VaultGrants grants;
    readonly MissionBook missions;

    public AccountOperations(GameService service, EconomyRules rules)
    {
        this.service = service;
        this.rules = rules;
        rewards = new Rewards(rules);
        grants = new VaultGrants(rules);
        missions = new MissionBook(rules);
    }

    /// <summary>
    /// The strings are the keys under which requests find their handlers, so renaming a method is
    /// harmless while renaming a string cuts off the requests that use it.
    /// </summary>
    public void Register(IDictionary<string, Func<ServiceSession, JsonObject, JsonObject>> handlers)
    {
        OperationKit.Register(handlers, "StartUnlockingVault", StartUnlockingVault);
        OperationKit.Register(handlers, "EarlyUnlockVault", EarlyUnlockVault);
        OperationKit.Register(handlers, "StartOpenVault", StartOpenVault);
        OperationKit.Register(handlers, "CompleteOpenVault", CompleteOpenVault);
        OperationKit.Register(handlers, "UpgradeCard", UpgradeCard);
        OperationKit.Register(handlers, "CollectFromHarvester", CollectFromHarvester);
        OperationKit.Register(handlers, "MarkTutorialComplete", MarkTutorialComplete);
        OperationKit.Register(handlers, "FeatureStatus", FeatureStatus);
        OperationKit.Register(handlers, "RulesOverride", RulesOverride);
        OperationKit.Register(handlers, "GenerateGoddessChallenge", GenerateGoddessChallenge);
        OperationKit.Register(handlers, "GetChallengeStatus", GetChallengeStatus);
        OperationKit.Register(handlers, "UpdatePlayerName", UpdatePlayerName);
        OperationKit.Register(handlers, "UpdateAvatar", UpdateAvatar);
    }

    /// <summary>
    /// Read once per Change and passed on, so that the vault refresh, the callback and the reply
    /// agree on the moment; reading it again inside a callback could put them on different sides of
    /// a deadline.
    /// </summary>
    long NowMs => ServiceTime.ToMilliseconds(service.Clock.UtcNow);

    /// <summary>Loads the caller's profile, lets <paramref name="change"/> work on it, saves it and answers with it.</summary>
    JsonObject Change(ServiceSession session, Func<JsonObject, SyncEntries, long, JsonObject?> change)
    {
        var user = SignedIn(session);
        var now = NowMs;
        // NOTE: the reply and the push are built from the saved profile after the write, so the writer is held
        // only while the profile is read, changed and stored.
        var (profile, (sync, extra)) = ChangeProfile(service.Store, user, now, profile =>
        {
            // The refresh runs before the callback, so a vault whose timer has run out is already
            // unlocked when a handler checks its state, and it no longer counts as the one that is
            // unlocking.
            var sync = new SyncEntries();
            RefreshVaults(profile, now);
            return (sync, change(profile, sync, now));
        });
        // The push copy is cloned before the extra members are merged in. Members such as
        // "rewards" therefore reach only the connection that asked, while the account's other
        // devices get the profile and sync entries alone.
        var script = ProfileScript(profile, now, sync);
        var changed = script.DeepClone().AsObject();
        // A JsonNode can have only one parent, and these values still belong to the extra object,
        // so each is cloned before it is attached to the script.
        foreach (var (name, value) in extra ?? [])
            script[name] = value?.DeepClone();

        // NOTE: the account's other connections (another device) hear of the change as a pushed "Sync".
        service.PushToPlayer(user, "Sync", changed, except: session);
        return Success(script);
    }

    JsonObject StartUnlockingVault(ServiceSession session, JsonObject request)
    {
        // Request members are read before Change is called, so a malformed request is refused
        // without the profile being loaded.
        var id = Text(request, "id", 64);
        return Change(session, (profile, _, now) =>
        {
            var vault = FindVault(profile, id);
            if (Number(vault, "state") != StateLocked)
                throw Refuse(OperationErrors.ActionHasNoEffect, "the vault is not locked");
            // Only one timer runs at a time. Vaults whose time is up were unlocked by the refresh
            // in Change, so they do not block a new start.
            if (Vaults(profile).Any(v => Number(v, "state") == StateUnlocking))
                throw Refuse(OperationErrors.ActionHasNoEffect, "another vault is unlocking");

            var seconds = UnlockSeconds(vault, profile);
            // The duration is written next to the end time, so later calls of UnlockSeconds find
            // the vault's own value. The long factor matters: 10,800 seconds become 10,800,000 ms,
            // but as int arithmetic anything above 2,147,483 seconds would overflow.
            vault["state"] = StateUnlocking;
            vault["unlockDuration"] = seconds;
            vault["expirationTimestamp"] = now + seconds * 1000L;
            return null;
        });
    }

    JsonObject EarlyUnlockVault(ServiceSession session, JsonObject request)
    {
        var id = Text(request, "id", 64);
        return Change(session, (profile, _, now) =>
        {
            var vault = FindVault(profile, id);
            // Both a waiting and a running vault may be bought out. A locked one is priced at its
            // full unlock time, a running one at what is left: with 90,999 ms to go, 90 seconds
            // are charged for.
            var state = Number(vault, "state");
            if (state is not (StateLocked or StateUnlocking))
                throw Refuse(OperationErrors.ActionHasNoEffect, "the vault is already unlocked");

            // NOTE: the whole seconds left, cut as the tray and the popup cut them, so the price taken is the price shown.
            var remaining = state == StateUnlocking
                ? (int)Math.Clamp((Long(vault, "expirationTimestamp") - now) / 1000, 0, int.MaxValue)
                : UnlockSeconds(vault, profile);
            // The free unlock is tried first, and crowns are taken only when it does not apply to
            // this vault.
            if (!FirstVaultUnlock.TakeFree(profile, id))
                Pay(profile, "crowns", rules.EarlyUnlock.GetCrownCosts(remaining));
            // Ending the timer at the current moment keeps the saved end time from lying in the
            // future for a vault that is already unlocked.
            vault["state"] = StateUnlocked;
            vault["expirationTimestamp"] = now;
            return null;
        });
    }

    JsonObject StartOpenVault(ServiceSession session, JsonObject request)
    {
        var id = Text(request, "id", 64);
        return Change(session, (profile, _, _) =>
        {
            var vault = FindVault(profile, id);
            // PendingRewards accepts an opened vault as well as an unlocked one, so a repeated
            // request, for instance after a lost reply, shows the same contents. Nothing is
            // granted here; that happens in CompleteOpenVault.
            var contents = PendingRewards(vault, profile);
            vault["state"] = StateOpened;
            // The contents already have the vault as their parent, so the reply needs its own
            // copy; attaching the same node twice would throw.
            return new JsonObject { ["rewards"] = contents.DeepClone() };
        });
    }

    JsonObject CompleteOpenVault(ServiceSession session, JsonObject request)
    {
        var id = Text(request, "id", 64);
        var juiced = Text(request, "juiced", 5) switch
        {
            "true" => true,
            "false" => false,
            _ => throw Refuse(ServiceErrors.BadData, "\"juiced\" must be \"true\" or \"false\""),
        };

        return Change(session, (profile, sync, now) =>
        {
            var vault = FindVault(profile, id);
            // The copy lets the juiced cards be added without touching the contents stored in the
            // vault, and leaves the array without a parent so it can go into the reply. If
            // StartOpenVault was never called, the contents are rolled here.
            var granted = (JsonArray)PendingRewards(vault, profile).DeepClone();
            if (juiced)
            {
                // Refused only when neither a cost nor cards come back for this tier and league; a
                // cost of zero with cards to add goes ahead.
                var (cost, cards) = rewards.Juice(Number(vault, "tier"), VaultGrants.League(vault, profile));
                if (cost <= 0 && cards <= 0)
                    throw Refuse(OperationErrors.ActionHasNoEffect, "the vault cannot be juiced");
                // The copies are added before the crystals are taken, so a vault without a card to
                // juice is refused before any payment.
                if (!Rewards.AddJuicedCopies(granted, cards))
                    throw Refuse(OperationErrors.ActionHasNoEffect, "the vault holds no card to juice");
                Pay(profile, "crystals", cost);
            }

            rewards.Grant(profile, granted, now);
            // Removing the vault in the same change that grants its contents is what makes the
            // grant happen once: a second request ends in FindVault's refusal. The detached object
            // can still be read, which the mission call after it relies on.
            Vaults(profile).Remove(vault);
            sync.Removed(SyncVaults, id);
            missions.VaultOpened(profile, vault, granted, now);
            missions.Advance(profile, MissionBook.RequirementOpenVault, 1);
            return new JsonObject { ["rewards"] = granted };
        });
    }

    JsonObject UpgradeCard(ServiceSession session, JsonObject request)
    {
        var cardId = DecimalText(request, "cardId");
        return Change(session, (profile, _, _) =>
        {
            var cardIndex = rules.Cards.GetIndex(cardId);
            if (cardIndex < 0)
                throw Refuse(ServiceErrors.BadData, $"card {cardId} is not in the rules");
            // Ability cards follow other rules, with a hero's level as the limit and no copies
            // used, so they leave before the player's card is required to exist.
            if (rules.Cards.GetCardType(cardIndex) == CardType.Ability)
                return UpgradeAbility(profile, cardId, cardIndex);
            var card = FindCard(profile, cardId) ?? throw Refuse(ServiceErrors.BadData, $"the player has no card {cardId}");

            // A stored level below 1 counts as 1. The progression row looked up is that of the
            // level to be reached, so a card at level 4 is priced by row 5, and a missing row
            // means there is nothing higher.
            var level = Math.Max(Number(card, "level"), 1);
            var row = rules.CardProgression.GetIndex(rules.Cards.GetRarity(cardIndex), level + 1);
            if (row < 0)
                throw Refuse(OperationErrors.ActionHasNoEffect, "the card is at its highest level");

            // Copies are checked before either payment and are used up by the upgrade: with 25
            // held and 20 needed, 5 remain.
            var needed = rules.CardProgression.GetCardsToThisLevel(row);
            var held = Number(card, "count");
            if (held < needed)
                throw Refuse(OperationErrors.CannotAffordCost, $"{needed} cards are needed, the player has {held}");

            // Both payments come before the card is edited. Should the second one throw, the first
            // has already changed the loaded profile, so the upgrade depends on the exception
            // leaving the callback before that profile is saved.
            Pay(profile, "gold", rules.CardProgression.GetUpgradeCostGold(row));
            Pay(profile, "PEP", rules.CardProgression.GetUpgradeCostPEP(row));
            card["count"] = held - needed;
            card["level"] = level + 1;
            PlayerProgress.AddXp(profile, rules.CardProgression.GetUpgradeXpGain(row), rules.PlayerLevels);
            missions.Advance(profile, MissionBook.RequirementUpgradeCard, 1);
            return null;
        });
    }

    /// <summary>
    /// Returns the object inside the profile, not a copy, so what callers write to it is what gets
    /// saved; null when the player does not own the card.
    /// </summary>
    static JsonObject? FindCard(JsonObject profile, int cardId) =>
        OperationKit.Array(profile, "playerCards").OfType<JsonObject>().FirstOrDefault(c => Number(c, "cardId") == cardId);

    /// <summary>
    /// An ability card is paid in gold and experience points only, never in copies, and never rises to or above the
    /// level of the hero that triggers it; an owned hero's ability the profile does not list yet is at level 1.
    /// </summary>
    JsonObject? UpgradeAbility(JsonObject profile, int cardId, int cardIndex)
    {
        // Goes from the ability to the hero card that triggers it, then to the player's own copy
        // of that hero. An ability without a hero in the rules (a negative index) and a hero the
        // player lacks end in the same refusal.
        int heroIndex = rules.HeroCardOfAbility(rules.Cards.GetTargetID(cardIndex));
        var hero = heroIndex < 0 ? null : FindCard(profile, rules.Cards.GetCardID(heroIndex));
        if (hero == null || Number(hero, "level") < 1)
            throw Refuse(ServiceErrors.BadData, $"the player has no hero for ability card {cardId}");

        var card = FindCard(profile, cardId);
        var level = card == null ? 1 : Math.Max(Number(card, "level"), 1);
        // The level before the upgrade is compared, so an ability may catch up with its hero but
        // not pass it: under a level 5 hero, 4 rises to 5 and 5 is refused.
        if (level >= Number(hero, "level"))
            throw Refuse(OperationErrors.ActionHasNoEffect, $"the ability is at its hero's level {Number(hero, "level")}");
        var row = rules.CardProgression.GetIndex(rules.Cards.GetRarity(cardIndex), level + 1);
        if (row < 0)
            throw Refuse(OperationErrors.ActionHasNoEffect, "the card is at its highest level");

        Pay(profile, "gold", rules.CardProgression.GetUpgradeCostGold(row));
        Pay(profile, "PEP", rules.CardProgression.GetUpgradeCostPEP(row));
        // The entry is created only once the payments went through, and it gets its level just
        // below: an ability not listed before is saved at level 2 with no copies.
        if (card == null)
        {
            card = new JsonObject { ["cardId"] = cardId, ["count"] = 0 };
            OperationKit.Array(profile, "playerCards").Add(card);
        }

        card["level"] = level + 1;
        PlayerProgress.AddXp(profile, rules.CardProgression.GetUpgradeXpGain(row), rules.PlayerLevels);
        missions.Advance(profile, MissionBook.RequirementUpgradeCard, 1);
        return null;
    }

    JsonObject CollectFromHarvester(ServiceSession session, JsonObject request)
    {
        var roomId = DecimalText(request, "roomId");
        return Change(session, (profile, _, now) =>
        {
            // Two separate checks: the rules must know the room as a harvester, and the player's
            // own fortress must contain it. Without the second, a player could collect from a room
            // never built.
            if (!rules.Harvesters.IsHarvesterRoom(roomId))
                throw Refuse(ServiceErrors.BadData, $"room {roomId} is no harvester");
            if (!FortressHasRoom(profile, roomId))
                throw Refuse(ServiceErrors.BadData, $"the fortress has no room {roomId}");

            var harvesters = OperationKit.Array(profile, "harvesters");
            var harvester = harvesters.OfType<JsonObject>().FirstOrDefault(h => Number(h, "roomId") == roomId);
            if (harvester == null)
            {
                // NOTE: a harvester produces from the day its fortress was made until its first collection.
                harvester = new JsonObject { ["_id"] = NewId(NewIdText()), ["roomId"] = roomId, ["startTime"] = Long(profile, "createdTs"), ["localStorage"] = 0 };
                harvesters.Add(harvester);
            }

            var level = RoomLevel(profile, roomId);
            // A level without a production row of its own falls back to the row for level 1; the
            // request is refused only when that is missing too.
            var row = rules.Harvesters.GetTableIndex(roomId, level);
            if (row < 0)
                row = rules.Harvesters.GetTableIndex(roomId, 1);
            if (row < 0)
                throw Refuse(ServiceErrors.BadData, $"room {roomId} has no production at level {level}");

            // The rate is the number of seconds per batch; the floor of 1 prevents a division by
            // zero.
            var rate = Math.Max(rules.Harvesters.GetCollectionRate(row), 1);
            var elapsedSeconds = Math.Max(now - Long(harvester, "startTime"), 0) / 1000;
            // The division comes first and drops fractions, so only full batches count: 150
            // seconds at a rate of 60 and 5 per batch give 2 * 5 = 10, plus what was stored, up to
            // the capacity. A start time in the future counts as no time passed.
            var produced = Math.Min((long)Number(harvester, "localStorage") + elapsedSeconds / rate * rules.Harvesters.GetCollectionAmount(row),
                rules.Harvesters.GetCapacity(row));
            if (produced <= 0)
                throw Refuse(OperationErrors.ActionHasNoEffect, "the harvester holds nothing yet");

            // A currency that has no profile member is paid out as gold.
            var member = CurrencyMember((int)rules.Harvesters.GetCurrency(row)) ?? "gold";
            Grant(profile, member, (int)produced);
            // Production starts over from now, so the seconds of an unfinished batch and anything
            // above the capacity are not carried into the next collection.
            harvester["startTime"] = now;
            harvester["localStorage"] = 0;
            missions.Advance(profile, MissionBook.RequirementCollectFromHarvester, 1, roomId);
            return null;
        });
    }

    JsonObject MarkTutorialComplete(ServiceSession session, JsonObject request)
    {
        var key = Text(request, "tutorialKey", 64);
        return Change(session, (profile, _, now) =>
        {
            var done = OperationKit.Array(profile, "completedTutorials");
            // A repeated request does not list the key twice, and entries that are not text are
            // passed over. The vault hook below runs on repeats too, so it has to cope with a key
            // it has seen.
            if (!done.Any(k => k is JsonValue v && v.TryGetValue<string>(out var s) && s == key))
                done.Add(key);
            FirstVaultUnlock.OnTutorialComplete(profile, key, now);
            return null;
        });
    }

    JsonObject FeatureStatus(ServiceSession session, JsonObject request)
    {
        var data = DataObject(request);
        var feature = Text(data, "feature", 32);
        // The name becomes a member of the saved profile, hence the narrow set of characters.
        if (!feature.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_'))
            throw Refuse(ServiceErrors.BadData, "a feature name is letters, digits and \"_\"");
        var state = Flag(data, "state");
        return Change(session, (profile, _, _) =>
        {
            if (profile["playerFeatures"] is not JsonObject features)
                profile["playerFeatures"] = features = new JsonObject();
            // The limit applies to new names only; with 64 features stored, an existing one can
            // still be switched. It keeps a client from growing the profile without end.
            if (!features.ContainsKey(feature) && features.Count >= 64)
                throw Refuse(ServiceErrors.BadLength, "too many features");
            features[feature] = state;
            return null;
        });
    }

    JsonObject RulesOverride(ServiceSession session, JsonObject request)
    {
        // Called only for its check of the session; the user it returns is not needed, since the
        // answer is the same for everyone.
        SignedIn(session);
        // The tuning node is shared by all requests and can have only one parent, so each reply
        // carries a clone.
        return Success(new JsonObject { ["overrides"] = new JsonObject { ["_KingdomMap"] = rules.KingdomMapTuning.DeepClone() } });
    }

    JsonObject GetChallengeStatus(ServiceSession session, JsonObject request) => Change(session, (profile, sync, now) =>
    {
        // Asking for the status also moves the player on to the next challenge once the refresh
        // time is reached; before that the profile's challenge stays as it is.
        if (now >= Long(profile, "challengeRefreshTs"))
            NextChallenge(profile, sync, now);
        return null;
    });

    JsonObject GenerateGoddessChallenge(ServiceSession session, JsonObject request) => Change(session, (profile, sync, now) =>
    {
        // Refused only while a challenge is set and its time has not run out; with either
        // condition missing a new one is chosen.
        if (Number(profile, "activeChallenge") != 0 && now < Long(profile, "challengeRefreshTs"))
            throw Refuse(OperationErrors.NoChallengeAvailable, "the current challenge is still running");
        NextChallenge(profile, sync, now);
        return null;
    });

    JsonObject UpdatePlayerName(ServiceSession session, JsonObject request)
    {
        // Trimmed before it is measured, so surrounding spaces do not help a short name reach the
        // minimum. Length counts UTF-16 units, so a character such as an emoji counts as two or
        // more.
        var name = Text(request, "playerName", 64).Trim();
        var min = rules.TuningOr("minPlayerNameLength", 3);
        var max = rules.TuningOr("maxPlayerNameLength", 16);
        if (name.Length < min || name.Length > max)
            throw Refuse(ServiceErrors.BadLength, $"a name has {min} to {max} characters");
        if (name.Any(char.IsControl))
            throw Refuse(ServiceErrors.BadData, "a name cannot hold control characters");
        return Change(session, (profile, _, _) =>
        {
            profile["playerName"] = name;
            return null;
        });
    }

    JsonObject UpdateAvatar(ServiceSession session, JsonObject request)
    {
        var avatar = Text(DataObject(request), "avatarName", 64);
        return Change(session, (profile, _, _) =>
        {
            // The client may send either the texture name or the avatar's id in decimal digits.
            // Whichever it sent is stored unchanged, so readers of "avatar" must expect both
            // forms.
            var row = rules.AvatarRows.FirstOrDefault(r => Str(r, "textureName") == avatar || Number(r, "avatarId").ToString(System.Globalization.CultureInfo.InvariantCulture) == avatar)
                ?? throw Refuse(ServiceErrors.BadData, $"no avatar \"{avatar}\"");
            var id = Number(row, "avatarId");
            // An avatar marked global is open to everyone; any other must have its numeric id in
            // the player's unlocked list.
            var owned = Number(row, "isGlobal") != 0
                || OperationKit.Array(profile, "unlockedAvatars").Any(a => a is JsonValue v && v.TryGetValue<int>(out var n) && n == id);
            if (!owned)
                throw Refuse(ServiceErrors.PermissionDenied, "the player has not unlocked that avatar");
            profile["avatar"] = avatar;
            return null;
        });
    }

    /// <summary>
    /// Vaults whose unlock time has passed are unlocked; so is a store vault still locked (a profile saved when bought
    /// vaults came locked), since a bought vault opens at once.
    /// </summary>
    static void RefreshVaults(JsonObject profile, long now)
    {
        foreach (var vault in Vaults(profile))
        {
            var state = Number(vault, "state");
            // A timer that ends exactly now counts as finished. The && parts bind before the ||,
            // so the time matters only for an unlocking vault and the store type only for a locked
            // one.
            if (state == StateUnlocking && Long(vault, "expirationTimestamp") <= now
                || state == StateLocked && Number(vault, "type") == VaultGrants.TypeStore)
                vault["state"] = StateUnlocked;
        }
    }

    static List<JsonObject> VaultList(JsonObject profile) => OperationKit.Array(profile, "vaults").OfType<JsonObject>().ToList();

    static VaultView Vaults(JsonObject profile) => new(OperationKit.Array(profile, "vaults"));

    /// <summary>
    /// The object returned is the one in the profile, so handlers edit it in place. The id is
    /// looked up among the caller's vaults only, so another player's id is refused like an unknown
    /// one.
    /// </summary>
    static JsonObject FindVault(JsonObject profile, string id) =>
        VaultList(profile).FirstOrDefault(v => IdOf(v) == id) ?? throw Refuse(ServiceErrors.BadData, "the player has no such vault");

    /// <summary>A locked vault's unlock time: the one it carries (the tray shows it and prices it), else its tier's at its league.</summary>
    int UnlockSeconds(JsonObject vault, JsonObject profile) =>
        Number(vault, "unlockDuration") is > 0 and var own ? own : grants.UnlockSeconds(Number(vault, "tier"), VaultGrants.League(vault, profile));

    /// <summary>The vault's contents, rolled once when it is first opened and kept with it until it is completed.</summary>
    JsonArray PendingRewards(JsonObject vault, JsonObject profile)
    {
        var state = Number(vault, "state");
        if (state is not (StateUnlocked or StateOpened))
            throw Refuse(OperationErrors.ActionHasNoEffect, "the vault is not unlocked");
        // Contents already rolled are returned as they are, so neither asking again nor a later
        // change of league alters what the vault holds.
        if (vault["pendingRewards"] is JsonArray pending)
            return pending;

        var rolled = rewards.RollVault(Number(vault, "tier"), VaultGrants.League(vault, profile), Seed(IdOf(vault) ?? ""));
        vault["pendingRewards"] = rolled;
        return rolled;
    }

    /// <summary>
    /// A 32-bit FNV-1a hash taken over UTF-16 units. Unlike string.GetHashCode, which .NET
    /// randomises per process, it gives the same seed for the same vault id on every node and after
    /// a restart. It needs unchecked because the starting constant exceeds int and the products
    /// wrap.
    /// </summary>
    static int Seed(string text)
    {
        unchecked
        {
            var hash = (int)2166136261;
            foreach (var ch in text)
                hash = (hash ^ ch) * 16777619;
            return hash;
        }
    }

    /// <summary>
    /// A profile that lacks any step of the path yields null, which the comparison with true turns
    /// into false.
    /// </summary>
    static bool FortressHasRoom(JsonObject profile, int roomId) =>
        (profile["fortress"]?["data"]?["Rooms"] as JsonArray)?.OfType<JsonObject>().Any(r => Number(r, "typeHashId") == roomId) == true;

    /// <summary>
    /// A room's level is that of the player's card for it, found by searching the card table for
    /// room cards with this target. Cards the player does not own are passed over, and a room with
    /// no owned card counts as level 1.
    /// </summary>
    int RoomLevel(JsonObject profile, int roomId)
    {
        for (var i = 0; i < rules.Cards.Count; i++)
        {
            if (rules.Cards.GetTargetID(i) != roomId || rules.Cards.GetCardType(i) != ZorvCore.Backend.Model.CardType.Room)
                continue;
            var cardId = rules.Cards.GetCardID(i);
            var card = OperationKit.Array(profile, "playerCards").OfType<JsonObject>().FirstOrDefault(c => Number(c, "cardId") == cardId);
            if (card != null)
                return Math.Max(Number(card, "level"), 1);
        }

        return 1;
    }

    void NextChallenge(JsonObject profile, SyncEntries sync, long now)
    {
        // The daily challenges are the rows of a level from 0 up; the campaign's Defend levels fight the others.
        var ids = rules.ChallengeRows.Where(r => Number(r, "level") >= 0).Select(r => Number(r, "challengeId")).Where(id => id != 0).ToList();
        // Besides giving a clear refusal, this guards the remainder below against a division by
        // zero.
        if (ids.Count == 0)
            throw Refuse(OperationErrors.NoChallengeAvailable, "the rules hold no challenge");
        // The choice depends only on the day and the rules, so players get the same challenge on
        // the same day. With three ids and now at 200,000,000 ms, day is 2, the third id is active
        // and the refresh falls at 259,200,000, which is always later than now.
        var day = now / 86_400_000L;
        var active = ids[(int)(day % ids.Count)];
        var refresh = (day + 1) * 86_400_000L;
        profile["activeChallenge"] = active;
        profile["challengeRefreshTs"] = refresh;
        // A new challenge opens every portal again.
        profile[BattleOperations.CompletedPortalsMember] = 0;
        sync.Updated(SyncChallenge, new JsonObject { ["activeChallenge"] = active, ["challengeRefreshTs"] = refresh, [BattleOperations.CompletedPortalsMember] = 0 });
    }

    /// <summary>The vault objects of a profile's "vaults" list, removable by identity.</summary>
    sealed class VaultView(JsonArray array) : IEnumerable<JsonObject>
    {
        public void Remove(JsonObject vault) => array.Remove(vault);

        /// <summary>
        /// Enumerates a snapshot, so a vault can be removed from the list while a loop over it is
        /// running.
        /// </summary>
        public IEnumerator<JsonObject> GetEnumerator() => array.OfType<JsonObject>().ToList().GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
