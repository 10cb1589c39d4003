using System.Collections;
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.World;

/// <summary>
/// Runs on the local character: every quarter second it looks along the camera and shows the sit-down and
/// action buttons for a vehicle or mechanism close enough, and the name of the player under the crosshair.
/// </summary>
public class RayHelper : Zorvane.Networking.NetworkBehaviour
{
    /// <summary>How far the look probe reaches: names show from here.</summary>
    public const float PROBE_DISTANCE = 20f;

    /// <summary>How close a vehicle or mechanism must be for its button: the reach of sitting down and of actions.</summary>
    public const float USE_DISTANCE = 8f;

    public Transform? camera;

    [NonSerialized]
    public GUIManager? gui_manager;

    [NonSerialized]
    public RaycastHit hit;

    protected override void Start()
    {
        base.Start();
        if (!IsMine)
        {
            Enabled = false;
            return;
        }

        gui_manager = GetComponent<PlayerManager>()?.gui_manager ?? gui_manager;
        StartCoroutine(RayCasting());
    }

    private IEnumerator RayCasting()
    {
        while (true)
        {
            Probe();
            yield return WaitForSecondCache.WAIT_TIME_QUARTER;
        }
    }

    private void Probe()
    {
        if (!gui_manager)
        {
            // The room driver hands the HUD over right after the character is made.
            gui_manager = GetComponent<PlayerManager>()?.gui_manager;
            if (!gui_manager)
            {
                return;
            }
        }

        var eye = camera ? camera! : Transform;
        var name = string.Empty;
        var vehicle = false;
        var mechanism = false;
        if (Physics.Raycast(eye.Position, eye.Forward, out hit, PROBE_DISTANCE) && hit.Transform is { } target)
        {
            var near = Vector3.Distance(target.Position, eye.Position) <= USE_DISTANCE;
            if (target.CompareTag("Player"))
            {
                name = target.GameObject.Name;
            }

            vehicle = near && target.CompareTag("Vehicle");
            mechanism = near && target.CompareTag("Mechanism");
        }

        var hud = gui_manager!;
        var shown = ChatLine.Literal(name);
        if (hud.ray_info_text && hud.ray_info_text!.Value != shown)
        {
            hud.ray_info_text.Value = shown;
        }

        Show(hud.sit_down_button, vehicle);
        Show(hud.action_button, mechanism);
    }

    private static void Show(GameObject? go, bool shown)
    {
        if (go && go!.ActiveSelf != shown)
        {
            go.SetActive(shown);
        }
    }
}
