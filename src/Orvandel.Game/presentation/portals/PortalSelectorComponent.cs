using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// Turns a tap of the first finger on a portal's collider into the selection of that portal. Outside battles a tap
/// on the selected portal (or on a collider without a portal) clears the selection; in a battle the selection stays
/// and the tap selects again. Disabled portals ignore taps, and an underground portal is chosen only once the
/// fortress has underground rooms.
/// </summary>
public sealed class PortalSelectorComponent : IGameComponent
{
    /// <summary>The layer mask of the portals' tap colliders.</summary>
    public const int SelectionLayerMask = 1 << PortalsColliders.SelectionLayer;

    readonly Action<TouchFinger> onFingerDown;

    public PortalSelectorComponent() => onFingerDown = OnFingerDown;

    public static PortalSelectorComponent? Instance => LiveInstance<PortalSelectorComponent>.Current;

    public void Create()
    {
        LeanTouchService.OnFingerDown += onFingerDown;
        LiveInstance<PortalSelectorComponent>.Publish(this);
    }

    public void Destroy()
    {
        LeanTouchService.OnFingerDown -= onFingerDown;
        LiveInstance<PortalSelectorComponent>.Withdraw(this);
    }

    public void OnFingerDown(TouchFinger finger)
    {
        var camera = Camera.Main;
        if (camera == null || finger.Index != 0 || finger.StartedOverGui)
            return;
        var ray = camera.ScreenPointToRay(new Vector3(finger.ScreenPosition.X, finger.ScreenPosition.Y, 0f));
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, SelectionLayerMask))
            return;
        if (PortalsColliders.Instance?.GetPortalColliderObjectFor(hit.GameObject) is not { } colliderObject)
            return;
        var register = PortalPlacementRegister.Instance;
        if (register == null)
            return;
        var p = colliderObject.Portal;
        if (GameModeCombatBaseState.Instance == null)
        {
            if (p == null || ReferenceEquals(p, register.SelectedPortal))
            {
                register.SelectedPortal = null;
                PlayClick();
                return;
            }
        }
        else if (p == null)
        {
            register.SelectedPortal = null;
            PlayClick();
            return;
        }

        if (!p.Enabled)
            return;
        if (!PortalPlacementRegister.PortalHasValidPathToObjective(p))
            return;
        register.SelectedPortal = p;
        PlayClick();
    }

    static void PlayClick() => AudioManager.Instance?.PlayUIAudio(UIAudioClipID.ButtonClick1);
}
