using System.Text.Json.Nodes;
using static Orvandel.Service.Operations.OperationKit;

namespace Orvandel.Service.Operations;

/// <summary>
/// The missions screen's operations: "ReRollMission", "CollectFromMissionPlus" and
/// "MissionPlusResetTrackedProgress". Each acts on the caller's own profile in one transaction, makes the day's
/// missions first when the last ones expired, and answers with the whole profile and the sync entries of what it
/// removed.
/// </summary>
public sealed class MissionOperations(GameService service, EconomyRules rules)
{
    readonly MissionBook book = new(rules);

    public void Register(IDictionary<string, Func<ServiceSession, JsonObject, JsonObject>> handlers)
    {
        OperationKit.Register(handlers, "ReRollMission", Reroll);
        OperationKit.Register(handlers, "CollectFromMissionPlus", Collect);
        OperationKit.Register(handlers, "MissionPlusResetTrackedProgress", ResetTracked);
    }

    JsonObject Reroll(ServiceSession session, JsonObject request)
    {
        var slot = DecimalText(request, "slot");
        if (slot is < 0 or >= MissionBook.Slots)
            throw Refuse(ServiceErrors.BadData, $"no mission in slot {slot}");
        return Change(session, (profile, now) =>
        {
            book.Reroll(profile, slot, now);
            return null;
        });
    }

    JsonObject Collect(ServiceSession session, JsonObject request)
    {
        var internalId = Int(DataObject(request), "missionInternalId");
        return Change(session, (profile, now) => new JsonObject { ["rewards"] = book.Collect(profile, internalId, now) });
    }

    JsonObject ResetTracked(ServiceSession session, JsonObject request) => Change(session, (profile, _) =>
    {
        MissionBook.ResetTracked(profile);
        return null;
    });

    JsonObject Change(ServiceSession session, Func<JsonObject, long, JsonObject?> change)
    {
        var user = SignedIn(session);
        var now = ServiceTime.ToMilliseconds(service.Clock.UtcNow);
        var (script, changed) = service.Store.Run(tx =>
        {
            var profile = LoadProfile(tx, user);
            var sync = new SyncEntries();
            book.Refresh(profile, sync, now);
            var extra = change(profile, now);
            SaveProfile(tx, user, profile, now);
            var script = ProfileScript(profile, now, sync);
            var changed = script.DeepClone().AsObject();
            foreach (var (name, value) in extra ?? [])
                script[name] = value?.DeepClone();
            return (script, changed);
        });

        // NOTE: the account's other connections hear of the change as a pushed "Sync".
        service.PushToPlayer(user, "Sync", changed, except: session);
        return Success(script);
    }
}
