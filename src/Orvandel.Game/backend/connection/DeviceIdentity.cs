using Orvandel.Engine;

namespace ZorvClient.Backend;

/// <summary>
/// The id this installation signs in with: made once, kept in the device preferences (the user-data folder), so a
/// later start gets the same account back. It is a random id, not derived from the machine or the user.
/// </summary>
public static class DeviceIdentity
{
    public const string PreferenceKey = "BackendDeviceId";

    public static string DeviceId
    {
        get
        {
            var id = Preferences.GetString(PreferenceKey);
            if (id.Length > 0)
                return id;

            id = Guid.NewGuid().ToString("N");
            Preferences.SetString(PreferenceKey, id);
            Preferences.Save();
            return id;
        }
    }
}
