using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Players;

/// <summary>The name over another player's character (the character's object carries the owner's nickname); hidden on the own one.</summary>
public class PlayerNameLabel : NetworkBehaviour
{
    /// <summary>Distance at which the label has its authored size.</summary>
    public const float REFERENCE_DISTANCE = 6f;

    /// <summary>Up close it shrinks to no less than this, far away it grows to no more than that.</summary>
    public const float MIN_SCALE = 0.45f;
    public const float MAX_SCALE = 3f;

    public TextMesh? text;

    protected override void Start()
    {
        base.Start();
        text ??= GetComponent<TextMesh>();
        if (IsMine)
        {
            GameObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        base.Update();
        var name = Transform.Root.GameObject.Name;
        if (text && text!.Text != name)
        {
            text.Text = name;
        }

        // A world-sized label would fill the view up close and vanish far off: it keeps a readable size on screen.
        if (Camera.Main is { } camera)
        {
            var distance = Vector3.Distance(camera.Transform.Position, Transform.Position);
            var scale = float.IsFinite(distance) ? Math.Clamp(distance / REFERENCE_DISTANCE, MIN_SCALE, MAX_SCALE) : 1f;
            Transform.LocalScale = new Vector3(scale, scale, scale);
        }
    }
}
