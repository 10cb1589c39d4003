using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.UI;

/// <summary>
/// Keeps a panel inside the screen's safe area by setting its anchors to the area's fractions of the screen, and
/// fits it again when the screen turns. On the desktop the safe area is the window's whole rectangle.
/// </summary>
public class SafeAreaFitter : Behaviour
{
    [NonSerialized]
    public RectTransform? rectTransform;

    [NonSerialized]
    public Rect safeArea;

    [NonSerialized]
    public Vector2 anchorMin;

    [NonSerialized]
    public Vector2 anchorMax;

    [NonSerialized]
    public ScreenOrientation orientation;

    protected override void Awake()
    {
        base.Awake();
        rectTransform = GetComponent<RectTransform>();
        setSafeArea();
    }

    protected override void Update()
    {
        base.Update();
        if (Screen.Orientation != orientation)
        {
            setSafeArea();
        }
    }

    public void setSafeArea()
    {
        safeArea = Screen.SafeArea;
        var width = Math.Max(1, Screen.Width);
        var height = Math.Max(1, Screen.Height);
        anchorMin = new Vector2(safeArea.X / width, safeArea.Y / height);
        anchorMax = new Vector2((safeArea.X + safeArea.Width) / width, (safeArea.Y + safeArea.Height) / height);
        if (rectTransform.Alive())
        {
            rectTransform.AnchorMin = anchorMin;
            rectTransform.AnchorMax = anchorMax;
        }

        orientation = Screen.Orientation;
    }

    /// <summary>A debugging action: logs the screen's orientation.</summary>
    public void Orientation() => Debug.Log("Screen orientation: " + Screen.Orientation);
}
