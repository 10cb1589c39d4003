using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Game.Persistence;
using Zorvane.Game.UI;

namespace Zorvane.Game.World;

/// <summary>
/// A short card over the room the first time a player enters one: click to look around, Q for objects, E to use,
/// Esc for the menu. Once the player has looked around for a moment (or opened the objects or the menu) it fades
/// out, and it does not come back on later visits. It lets every tap through.
/// </summary>
public sealed class FirstRunHint : Behaviour
{
    public const string SEEN_KEY = "FirstRunHintSeen";
    public const float LOOK_SECONDS = 1.5f;
    public const float FADE_SECONDS = 1f;
    public const int SORT_ORDER = 850;

    /// <summary>The hint's lines, as word keys.</summary>
    public static readonly string[] Lines = [WordKeys.HintLook, WordKeys.HintObjects, WordKeys.HintUse, WordKeys.HintMenu];

    public CanvasGroup? group;

    [NonSerialized]
    private float looked;

    [NonSerialized]
    private float fading = -1f;

    /// <summary>Whether the hint is on screen (fading counts).</summary>
    public bool IsShowing => this && GameObject.ActiveSelf && (group is null || group.Alpha > 0f);

    /// <summary>Shows the hint in the current scene unless this player has seen it; returns it, or null.</summary>
    public static FirstRunHint? ShowIfNew()
    {
        if (PlayerPrefs.GetInt(SEEN_KEY, 0) == 1)
        {
            return null;
        }

        return Build();
    }

    /// <summary>The player has done what the hint says: it fades and is not shown again.</summary>
    public void Used()
    {
        if (fading >= 0f)
        {
            return;
        }

        fading = 0f;
        PlayerPrefs.SetInt(SEEN_KEY, 1);
        PlayerPrefs.Save();
    }

    protected override void Update()
    {
        base.Update();
        if (fading < 0f)
        {
            // Used: the mouse looked around for a moment, or the objects or the menu were opened.
            looked = Cursor.LockState == CursorLockMode.Locked ? looked + Time.UnscaledDeltaTime : looked;
            if (looked >= LOOK_SECONDS || Input.GetKeyDown(KeyCode.Q) || Input.GetKeyDown(KeyCode.Tab) || Input.GetKeyDown(KeyCode.Escape))
            {
                Used();
            }

            return;
        }

        fading += Time.UnscaledDeltaTime;
        if (group.Alive())
        {
            group.Alpha = Math.Clamp(1f - fading / FADE_SECONDS, 0f, 1f);
        }

        if (fading >= FADE_SECONDS)
        {
            Destroy(GameObject);
        }
    }

    private static FirstRunHint Build()
    {
        var canvas = UIFactory.CreateCanvas("FirstRunHint", SORT_ORDER);
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;

        const float lineHeight = 42f, width = 820f, pad = 22f;
        var card = UIFactory.CreateImage(canvas, "HintCard", new Vector2(width, Lines.Length * lineHeight + 2f * pad), Widgets.Control);
        card.CornerRadius = 18f;
        card.RaycastTarget = false;
        // Upper middle: clear of the health panel (top left), the round buttons (top right) and the crosshair.
        UIFactory.Place(card.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -(90f + card.RectTransform.SizeDelta.Y / 2f)));
        for (var i = 0; i < Lines.Length; i++)
        {
            var line = Widgets.Label(card, Lines[i], 26, new Vector2(width - 2f * pad, lineHeight), alignment: TextAnchor.MiddleLeft);
            line.RaycastTarget = false;
            UIFactory.Place(line.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -(pad + lineHeight * (i + 0.5f))));
        }

        var hint = canvas.GameObject.AddComponent<FirstRunHint>();
        hint.group = group;
        return hint;
    }
}
