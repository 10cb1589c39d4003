using Zorvane.Engine;

namespace Zorvane.Game.Core;

/// <summary>Applies the stored view distance to the camera on its object, within the quality level's cap.</summary>
public class FarHelper : Behaviour
{
    [NonSerialized]
    private Camera? camera;

    protected override void Awake()
    {
        base.Awake();
        camera = GetComponent<Camera>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetFar();
    }

    public void SetFar()
    {
        if (camera.Alive())
        {
            camera.FarClipPlane = Math.Min(GlobalSettings.far, QualitySettings.ViewDistanceCap);
        }
    }
}
