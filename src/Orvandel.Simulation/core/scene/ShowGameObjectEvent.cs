using BrenkCommon.Core;

namespace BrenkCommon.Client;

/// <summary>Broadcast: show the scene object with this name and hide the others that carry <see cref="ShowGameObject"/>.</summary>
public sealed class ShowGameObjectEvent : StaticBaseEvent<ShowGameObjectEvent, string>
{
}
