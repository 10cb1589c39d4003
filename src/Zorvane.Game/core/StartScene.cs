using System.Collections;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Core;

/// <summary>
/// The first scene's jump to the menu: shows the loading label, then loads "MainMenu". The menu does not wait
/// for the intro: the intro's widgets stay over the menu, fading out over what is left of
/// <see cref="intro_seconds"/>, and let every click and key through to the menu under them.
/// </summary>
public class StartScene : Behaviour
{
    public const string MENU_SCENE = "MainMenu";

    public GameObject? load_text;

    /// <summary>Seconds after the scene starts before it goes on by itself; negative waits for <see cref="LoadMenu"/>.</summary>
    public float auto_load_delay = -1f;

    /// <summary>The intro's root widget object (a canvas), carried over the menu while it fades; null for none.</summary>
    public GameObject? intro;

    /// <summary>How long the intro shows, counted from the scene's start, whether or not the menu is open by then.</summary>
    public float intro_seconds;

    [NonSerialized]
    private bool loading;

    [NonSerialized]
    private float startedAt;

    protected override void Awake()
    {
        base.Awake();
        startedAt = Time.UnscaledTime;
    }

    protected override void Start()
    {
        base.Start();
        if (auto_load_delay >= 0f)
        {
            Invoke(nameof(LoadMenu), auto_load_delay);
        }
    }

    public void LoadMenu()
    {
        if (loading)
        {
            return;
        }

        loading = true;
        if (load_text.Alive())
        {
            load_text.SetActive(true);
        }

        // The menu is built at the end of a frame: let one frame show the label first.
        if (IsActiveAndEnabled)
        {
            StartCoroutine(LoadAfterOneFrame());
        }
        else
        {
            OpenMenu();
        }
    }

    private IEnumerator LoadAfterOneFrame()
    {
        yield return null;
        OpenMenu();
    }

    private void OpenMenu()
    {
        CarryIntro();
        SceneManager.LoadScene(MENU_SCENE);
    }

    private void CarryIntro()
    {
        var left = intro_seconds - (Time.UnscaledTime - startedAt);
        if (intro is null || !intro || left <= 0.05f || intro.Transform.Parent is not null)
        {
            return;
        }

        if (load_text.Alive())
        {
            load_text.SetActive(false);
        }

        DontDestroyOnLoad(intro);
        var group = intro.GetComponent<CanvasGroup>() ?? intro.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        if (intro.GetComponent<Canvas>() is { } canvas)
        {
            canvas.SortOrder = IntroFade.SortOrder;
        }

        intro.AddComponent<IntroFade>().Begin(left);
    }
}

/// <summary>The intro left over the menu: fades to nothing over its remaining time, then goes.</summary>
public sealed class IntroFade : Behaviour
{
    /// <summary>Above every menu canvas and pop-up.</summary>
    public const int SortOrder = 30000;

    [NonSerialized]
    private float duration;

    [NonSerialized]
    private float left;

    [NonSerialized]
    private CanvasGroup? group;

    public void Begin(float seconds)
    {
        duration = left = Math.Max(seconds, 0.01f);
        group = GetComponent<CanvasGroup>();
    }

    protected override void Update()
    {
        base.Update();
        left -= Time.UnscaledDeltaTime;
        if (left <= 0f)
        {
            Destroy(GameObject);
            return;
        }

        if (group is not null)
        {
            // Eased, so the menu shows through early and the title lingers as a trace.
            var t = left / duration;
            group.Alpha = t * t;
        }
    }
}
