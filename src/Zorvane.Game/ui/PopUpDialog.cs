/*
 * Both buttons lead to one answer path, which passes true or false to the stored callback and then
 * destroys the dialog's object. The callback can be set through Init or directly on the field, but
 * must be in place before a button is pressed, since an answer without one still closes the
 * dialog.
 */
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.UI;

/// <summary>A yes/no question that reports the answer once and closes.</summary>
public class PopUpDialog : Behaviour
{
    public Text? messageText;
    public Image? image;
    public Button? yesButton;
    public Button? noButton;

    [NonSerialized]
    public Action<bool>? OnResult;

    [NonSerialized]
    private bool answered;

    protected override void Awake()
    {
        base.Awake();
        yesButton?.OnClick.AddListener(OnYesButtonClick);
        noButton?.OnClick.AddListener(OnNoButtonClick);
    }

    public void Init(string message, Sprite? sprite, Action<bool>? OnResult)
    {
        this.OnResult = OnResult;
        SetDescription(message, sprite);
    }

    public void SetDescription(string message, Sprite? sprite)
    {
        if (messageText is not null)
        {
            messageText.Value = message ?? string.Empty;
        }

        // A null sprite keeps the current picture, whereas a null message blanks the text.
        if (sprite is not null && image is not null)
        {
            image.Sprite = sprite;
        }
    }

    public void OnYesButtonClick() => Answer(true);

    public void OnNoButtonClick() => Answer(false);

    // Two taps before the end-of-frame removal must not answer twice.
    private void Answer(bool result)
    {
        if (answered)
        {
            return;
        }

        // Set before the callback runs, so a callback that triggers a button handler again gets no
        // second answer.
        answered = true;
        var callback = OnResult;
        OnResult = null;
        callback?.Invoke(result);
        Destroy(GameObject);
    }
}
