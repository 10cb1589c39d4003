using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.UI;

/// <summary>
/// Shows pop-up messages and yes/no dialogs on an overlay canvas of its own, at most one of each at
/// a time. Owned by whoever shows messages; the canvas lives until the scene is left.
/// </summary>
public class PopUpWindow
{
    public Text? messageText;
    public GameObject? canvas;
    public GameObject? currentMessage;
    public GameObject? currentDialog;

    public PopUpWindow()
    {
        canvas = MakeCanvas();
    }

    public PopUpWindow(string message)
        : this()
    {
        AddMessage(message);
    }

    /// <summary>Shows <paramref name="message"/>, replacing the message still shown; null when the UI settings lack the template.</summary>
    public PopUpMessage? AddMessage(string message)
    {
        if (currentMessage)
        {
            EngineObject.Destroy(currentMessage);
        }

        var template = UISettings.Instance?.PopUpMessagePrefab;
        if (!template)
        {
            Debug.LogError("The UI settings have no pop-up message template; the message \"" + message + "\" is not shown.");
            return null;
        }

        var copy = EngineObject.Instantiate(template!, Canvas(), false);
        currentMessage = copy;
        messageText = copy.GetComponentInChildren<Text>(true);
        if (messageText is not null)
        {
            messageText.Value = message ?? string.Empty;
        }

        return copy.GetComponent<PopUpMessage>();
    }

    /// <summary>Asks <paramref name="message"/> with a yes and a no button, replacing the dialog still shown; null when the UI settings lack the template.</summary>
    public PopUpDialog? AddDialog(string message, Sprite? sprite, Action<bool>? OnResult)
    {
        if (currentDialog)
        {
            EngineObject.Destroy(currentDialog);
        }

        var template = UISettings.Instance?.PopUpDialogPrefab;
        if (!template)
        {
            Debug.LogError("The UI settings have no pop-up dialog template; the question \"" + message + "\" is not asked.");
            return null;
        }

        var copy = EngineObject.Instantiate(template!, Canvas(), false);
        currentDialog = copy;
        var dialog = copy.GetComponent<PopUpDialog>();
        if (dialog is null)
        {
            return null;
        }

        dialog.OnResult = OnResult;
        dialog.SetDescription(message, sprite);
        return dialog;
    }

    // A window kept across a scene change finds its canvas gone with the old scene: it makes a new one.
    private Transform Canvas()
    {
        if (!canvas)
        {
            canvas = MakeCanvas();
        }

        return canvas!.Transform;
    }

    private static GameObject MakeCanvas()
    {
        var template = UISettings.Instance?.CanvasPrefab;
        if (template)
        {
            return EngineObject.Instantiate(template!);
        }

        Debug.LogWarning("The UI settings have no pop-up canvas template; a plain overlay canvas is used.");
        var made = UIFactory.CreateCanvas("PopUpCanvas", UITemplates.PopUpSortOrder);
        made.FitWithin = true;
        return made.GameObject;
    }
}
