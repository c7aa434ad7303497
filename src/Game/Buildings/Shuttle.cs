using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// The launch pad and its rocket. Researching the space race makes every shuttle take off; the
/// camera follows the first one, and the launch animation ends the game with the victory.
/// </summary>
public class Shuttle : Building
{
    /// <summary>The rocket that lifts off.</summary>
    public GameObject? shuttle;
    public ParticleSystem? rocketFireL, shuttleFireL, shuttleFireR, rocketFireR, takeOffSmoke;
    /// <summary>The engines' loop, a world sound at the pad.</summary>
    public AudioSource? loopedAudioSource;
    public bool follow;
    public Vector3 cameraPosition;

    protected override void Awake()
    {
        base.Awake();
        SetAudioSource();
    }

    protected override void Update()
    {
        base.Update();
        SetAudioSource();
        if (!follow || !Alive(shuttle) || Camera.Main is not { } cam) return;
        var rocket = GameObject.WorldPosition + shuttle!.LocalPosition;
        cameraPosition = cam.GameObject.WorldPosition;
        cameraPosition = new Vector3(rocket.X, rocket.Y, cameraPosition.Z);
        cam.GameObject.WorldPosition = cameraPosition;
    }

    /// <summary>The engines sound from the pad, louder the nearer the camera.</summary>
    public void SetAudioSource()
    {
        if (!Alive(shuttle) || loopedAudioSource == null) return;
        InputController.PlaceSound(loopedAudioSource, Position2);
    }

    public void TakeOff()
    {
        loopedAudioSource?.Play();
        rocketFireL?.Play();
        shuttleFireL?.Play();
        shuttleFireR?.Play();
        rocketFireR?.Play();
        takeOffSmoke?.Play();
        animator?.SetBool("takeOff", true);
    }

    public void Follow() => follow = true;

    /// <summary>Called by the launch animation once the rocket is clear of the pad.</summary>
    public void StopTakeOffSmoke() => takeOffSmoke?.Stop();

    /// <summary>Called at the end of the launch animation: the rocket is gone and the game is won.</summary>
    public void DestroyShuttle()
    {
        follow = false;
        Destroy(shuttle);
        UiController.instance?.ShowMessagePanel(MessageType.Victory);
    }
}
