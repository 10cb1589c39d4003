using System.Collections;
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.World;

/// <summary>
/// A sliding door: slides along its local x axis by <see cref="translateValue"/> over <see cref="easeTime"/>
/// seconds, plays its sound, stays open <see cref="waitTime"/> seconds and slides back. Opening it again while
/// open keeps it open longer; opening it while it closes sends it back open. It always slides between the
/// same two places, however often it is opened.
/// </summary>
public class Door : Behaviour
{
    public enum DoorState
    {
        Closed,
        Opening,
        Open,
        Closing,
    }

    /// <summary>How far the door slides, along its local x axis (negative: the other way).</summary>
    public float translateValue = 1.2f;

    public float easeTime = 0.8f;

    public Ease easeType = Ease.InOutSine;

    /// <summary>Seconds the door stays open.</summary>
    public float waitTime = 2f;

    /// <summary>Played as the door moves (authored; may be absent).</summary>
    public AudioSource? sound;

    [NonSerialized]
    private Vector3 closed_position;

    [NonSerialized]
    private DoorState state;

    [NonSerialized]
    private Coroutine? wait;

    public DoorState State => state;

    /// <summary>The local position of the door when shut.</summary>
    public Vector3 ClosedPosition => closed_position;

    /// <summary>The local position of the door when open.</summary>
    public Vector3 OpenPosition => closed_position + new Vector3(float.IsFinite(translateValue) ? translateValue : 0f, 0f, 0f);

    protected override void Awake()
    {
        base.Awake();
        closed_position = Transform.LocalPosition;
    }

    /// <summary>Opens the door, or keeps it open if it already is.</summary>
    public void OpenDoor()
    {
        switch (state)
        {
            case DoorState.Open:
                RestartWait();
                return;
            case DoorState.Opening:
                return;
        }

        state = DoorState.Opening;
        PlaySound();
        Tween.MoveLocal(Transform, OpenPosition, RemainingTime(OpenPosition), easeType, () =>
        {
            state = DoorState.Open;
            RestartWait();
        });
    }

    protected override void OnDisable()
    {
        base.OnDisable();

        // Routines stop with the component: a door switched off mid-way is put back shut.
        wait = null;
        if (GetComponent<Tween>() is { } tween)
        {
            tween.Kill();
        }

        Transform.LocalPosition = closed_position;
        state = DoorState.Closed;
    }

    private void RestartWait()
    {
        if (wait is not null)
        {
            StopCoroutine(wait);
        }

        wait = StartCoroutine(WaitAndClose());
    }

    private IEnumerator WaitAndClose()
    {
        yield return new WaitForSeconds(float.IsFinite(waitTime) ? Math.Max(0f, waitTime) : 0f);
        wait = null;
        state = DoorState.Closing;
        PlaySound();
        Tween.MoveLocal(Transform, closed_position, RemainingTime(closed_position), easeType, () => state = DoorState.Closed);
    }

    // A door turned back half-way takes only the time of the way left.
    private float RemainingTime(Vector3 target)
    {
        var full = Vector3.Distance(OpenPosition, closed_position);
        var seconds = float.IsFinite(easeTime) ? Math.Max(0f, easeTime) : 0f;
        return full > 1e-5f ? seconds * Math.Clamp(Vector3.Distance(Transform.LocalPosition, target) / full, 0f, 1f) : 0f;
    }

    private void PlaySound()
    {
        if (sound.Alive())
        {
            sound.Stop();
            sound.Play();
        }
    }
}
