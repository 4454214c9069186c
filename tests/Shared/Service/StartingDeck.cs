using System.Text.Json.Nodes;
using Orvandel.Engine;
using ZorvClient.Backend;

namespace Orvandel.Service.Tests;

/// <summary>
/// Saves the starting heroes with a spell as the active deck of the player this device signs in as, through a second
/// connection to the service; the game's profile holds it once synced.
/// </summary>
static class StartingDeck
{
    public static void SaveForThisDevice(GameService service)
    {
        var same = new RawConnection(service);
        Assert.Null(RawConnection.ErrorCode(same.Authenticate(Preferences.GetString(DeviceIdentity.PreferenceKey))));
        Assert.Null(RawConnection.ErrorCode(same.Event("UpdateRaidParty", new JsonObject
        {
            ["raidDeck"] = new JsonObject { ["deckIndex"] = 0, ["active"] = true, ["cards"] = new JsonArray(10001, 10002, 10009, 20001) },
        })));
    }
}
