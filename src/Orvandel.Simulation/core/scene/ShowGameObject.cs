using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>
/// Sets its object active exactly when a <see cref="ShowGameObjectEvent"/> names it (case-sensitive), inactive
/// otherwise; every carrier reacts to every broadcast, so one name shows one object and hides the rest.
/// </summary>
public sealed class ShowGameObject : Component
{
    protected override void OnCreated() => ShowGameObjectEvent.AddListener(OnShow);

    protected override void OnDestroyed() => ShowGameObjectEvent.RemoveListener(OnShow);

    void OnShow(string objectName) => GameObject.SetActive(string.Equals(objectName, GameObject.Name, StringComparison.Ordinal));
}
