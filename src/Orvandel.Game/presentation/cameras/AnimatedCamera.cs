using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// A camera whose pose is played by an animation: the clips animate <see cref="position"/>, <see cref="rotation"/>
/// (Euler degrees) and <see cref="fov"/>. Each activation arms it for one <see cref="AnimatedCameraPlayAnimation"/>;
/// once the animator leaves the state whose tag is the hash asked for, it sends <see cref="AnimatedCameraFinished"/>
/// every frame.
/// </summary>
public sealed class AnimatedCamera : Component, ICameraBehavior
{
    public string id = CameraBehaviorID.AnimatedCamera;
    public Vector3 position;
    public Vector3 rotation;
    public float fov = 60f;

    Animator? cameraAnimator;
    int animNameHash;
    bool listening;

    public string Id { get => id; set => id = value; }

    public bool Orthographic { get; set; }

    public bool EnableAutoPanning { get; set; }

    public Vector3 FocalPoint { get; set; }

    public CameraTransform CameraTransform { get; private set; } = null!;

    public Animator? CameraAnimator => cameraAnimator;

    /// <summary>The state hash asked for last.</summary>
    public int AnimNameHash => animNameHash;

    public void Activate(ICameraBehavior? previous)
    {
        if (!listening)
        {
            AnimatedCameraPlayAnimation.AddListener(PlayAnim);
            listening = true;
        }

        CameraTransform ??= new CameraTransform { position = position, rotation = Quaternion.Euler(rotation), fieldOfView = fov };
        cameraAnimator = GetComponent<Animator>();
    }

    /// <summary>Plays the state of <paramref name="hash"/>; one play per activation.</summary>
    public void PlayAnim(int hash)
    {
        StopListening();
        animNameHash = hash;
        cameraAnimator?.Play(hash);
    }

    public void UpdateCamera()
    {
        CameraTransform ??= new CameraTransform();
        CameraTransform.position = position;
        CameraTransform.rotation = Quaternion.Euler(rotation);
        CameraTransform.fieldOfView = fov;
        var tag = cameraAnimator is { IsInitialized: true } animator ? animator.GetCurrentStateInfo(0).TagHash : 0;
        if (tag != animNameHash)
            AnimatedCameraFinished.SendMessage();
    }

    public void OnDragStart()
    {
    }

    public void OnDragUpdate(Vector2 dragScreenPositionStart, Vector2 dragScreenPositionEnd)
    {
    }

    public void OnDragStop()
    {
    }

    public void OnPinch(float amount)
    {
    }

    protected override void OnDestroyed() => StopListening();

    void StopListening()
    {
        if (!listening)
            return;
        AnimatedCameraPlayAnimation.RemoveListener(PlayAnim);
        listening = false;
    }
}
