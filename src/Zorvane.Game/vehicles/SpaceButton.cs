using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Vehicles;

/// <summary>Locks the button it sits on, with its lock icon showing, on every map but the space map.</summary>
public class SpaceButton : Behaviour
{
    public Image? lock_icon;

    protected override void Awake()
    {
        base.Awake();
        var locked = SceneManager.ActiveSceneName != SpaceShipController.SPACE_SCENE;
        var button = GetComponent<Selectable>();
        if (button.Alive())
        {
            button.Interactable = !locked;
        }

        if (lock_icon.Alive())
        {
            lock_icon.GameObject.SetActive(locked);
        }
    }
}
