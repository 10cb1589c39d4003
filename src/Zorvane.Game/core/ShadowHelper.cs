using Zorvane.Engine;

namespace Zorvane.Game.Core;

/// <summary>Applies the stored soft-shadow choice to the light on its object: soft shadows when on, none when off, the authored shadows while the player has not chosen.</summary>
public class ShadowHelper : Behaviour
{
    public const string SHADOW_PREF = "Shadow";

    [NonSerialized]
    private Light? light;

    [NonSerialized]
    private LightShadows shadow;

    protected override void Awake()
    {
        base.Awake();
        light = GetComponent<Light>();
        if (!light)
        {
            return;
        }

        shadow = light!.Shadows;
        // A stored "off" holds after a restart too, rather than giving the light its authored shadows back.
        if (PlayerPrefs.HasKey(SHADOW_PREF))
        {
            ActiveShadow(PlayerPrefs.GetInt(SHADOW_PREF) == 1);
        }
    }

    /// <summary>The light's shadow type as authored, before any stored choice.</summary>
    public LightShadows AuthoredShadows => shadow;

    public void ActiveShadow(bool active)
    {
        if (light.Alive())
        {
            light.Shadows = active ? LightShadows.Soft : LightShadows.None;
        }
    }
}
