using Core;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.UI;

/// <summary>The authored asset that names the templates of the pop-up kit and the load screen; loaded from "Data/UISettings".</summary>
public class UISettings : ScriptableObjectSingleton<UISettings>
{
    public Canvas? canvasPrefab;
    public PopUpMessage? popUpMessagePrefab;
    public PopUpDialog? popUpDialogPrefab;
    public LoadScreen? loadScreenPrefab;

    public GameObject? CanvasPrefab => canvasPrefab ? canvasPrefab!.GameObject : null;

    public GameObject? PopUpMessagePrefab => popUpMessagePrefab ? popUpMessagePrefab!.GameObject : null;

    public GameObject? PopUpDialogPrefab => popUpDialogPrefab ? popUpDialogPrefab!.GameObject : null;

    public GameObject? LoadScreenPrefab => loadScreenPrefab ? loadScreenPrefab!.GameObject : null;
}
