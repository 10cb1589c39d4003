using Zorvane.Engine;

namespace Zorvane.Desktop.Services;

/// <summary>
/// Holds the start scene's jump to the menu until the game's services are chosen: the menu connects to the room
/// service as soon as it opens. While it waits, the start scene shows its loading label.
/// </summary>
internal sealed class StartSceneGate : Behaviour
{
    private StartScene? _start;
    private Func<bool> _ready = () => true;
    private float _introLeft;

    /// <summary>Holds every load of the start scene until <paramref name="ready"/> says so. Call after creating the engine host.</summary>
    public static void Hold(Func<bool> ready)
    {
        SceneManager.SceneLoaded += name =>
        {
            if (name != Zorvane.Game.GameBoot.StartSceneName || ready())
                return;
            var start = EngineObject.FindObjectOfType<StartScene>(includeInactive: true);
            if (start is null || start.auto_load_delay < 0f)
                return;
            var gate = start.GameObject.AddComponent<StartSceneGate>();
            gate._start = start;
            gate._ready = ready;
            gate._introLeft = start.auto_load_delay;
            // The scene's own timer would load the menu now; the gate loads it once that time is up and the services are chosen.
            start.auto_load_delay = -1f;
        };
    }

    protected override void Update()
    {
        base.Update();
        if (_start is null || !_start)
            return;
        _introLeft -= Time.UnscaledDeltaTime;
        if (_introLeft > 0f)
            return;
        if (_ready())
        {
            _start.LoadMenu();
            _start = null;
            return;
        }
        if (_start.load_text is { } label && !label.ActiveSelf)
            label.SetActive(true);
    }
}
