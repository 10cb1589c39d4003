using System.Collections;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.UI;

/// <summary>A message that removes itself after <see cref="selfDestroyTime"/> seconds or when tapped, with a sound on showing and on the tap.</summary>
public class PopUpMessage : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public float selfDestroyTime = 5f;

    [NonSerialized]
    public AudioSource? audioSource;

    [NonSerialized]
    private Coroutine? delayedSelfDestroy;

    protected override void Awake()
    {
        base.Awake();
        delayedSelfDestroy = StartCoroutine(DelayedSelfDestroy());
        PlaySound();
    }

    public void PlaySound()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource is not null)
        {
            audioSource.Play();
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        PlayTapSound();
        StopCoroutine(delayedSelfDestroy);
        Destroy(GameObject);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
    }

    private IEnumerator DelayedSelfDestroy()
    {
        yield return new WaitForSeconds(selfDestroyTime);
        Destroy(GameObject);
    }

    // The message's own source goes with the message, which would cut the tap's sound off:
    // the tap plays from a detached source that outlives it.
    private void PlayTapSound()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource?.Clip is null)
        {
            return;
        }

        var oneShot = AudioSource.PlayClipAtPoint(audioSource.Clip, Transform.Position, audioSource.Volume);
        if (oneShot is not null)
        {
            oneShot.SpatialBlend = 0f;
        }
    }
}
