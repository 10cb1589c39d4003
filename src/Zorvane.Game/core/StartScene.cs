using System.Collections;
using Zorvane.Engine;

namespace Zorvane.Game.Core;

/// <summary>The first scene's jump to the menu: shows the loading label, then loads "MainMenu".</summary>
public class StartScene : Behaviour
{
    public const string MENU_SCENE = "MainMenu";

    public GameObject? load_text;

    /// <summary>Seconds after the scene starts before it goes on by itself (the end of its intro); negative waits for <see cref="LoadMenu"/>.</summary>
    public float auto_load_delay = -1f;

    [NonSerialized]
    private bool loading;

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
            SceneManager.LoadScene(MENU_SCENE);
        }
    }

    private static IEnumerator LoadAfterOneFrame()
    {
        yield return null;
        SceneManager.LoadScene(MENU_SCENE);
    }
}
