namespace Orvandel.BackendService;

/// <summary>Registers the device's push-notification id with the service.</summary>
public sealed class PushRegistrationRequest : ServiceRequest
{
    public const string Type = "PushRegistrationRequest";

    public PushRegistrationRequest()
        : base(Type)
    {
    }

    public PushRegistrationRequest SetPushId(string? pushId)
    {
        Data["pushId"] = pushId;
        return this;
    }
}
