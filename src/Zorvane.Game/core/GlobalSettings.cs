using Zorvane.Engine;

namespace Zorvane.Game.Core;

/// <summary>
/// The look sensitivity and the camera's far plane, shared by the whole process and kept in the
/// preference store ("Sensivity", "Far"). A component so that a scene loads them when it starts.
/// </summary>
public class GlobalSettings : Behaviour
{
    public const float DEFAULT_SENSITIVITY = 0.9f;
    public const float DEFAULT_FAR = 900f;
    public const string SENSITIVITY_PREF = "Sensivity";
    public const string FAR_PREF = "Far";

    public static float sensitivity = DEFAULT_SENSITIVITY;
    public static float far = DEFAULT_FAR;

    static GlobalSettings()
    {
        // A new engine run starts from the defaults, as a new process would.
        EngineHost.RegisterReset(static () =>
        {
            sensitivity = DEFAULT_SENSITIVITY;
            far = DEFAULT_FAR;
        });
    }

    protected override void Awake()
    {
        base.Awake();
        sensitivity = LoadOrStore(SENSITIVITY_PREF, sensitivity, IsSensitivity);
        far = LoadOrStore(FAR_PREF, far, IsFar);
        Settings.ApplyStoredQuality();
    }

    public static void SetSensetive(float value)
    {
        if (!IsSensitivity(value))
        {
            return;
        }

        sensitivity = value;
        PlayerPrefs.SetFloat(SENSITIVITY_PREF, value);
    }

    public static void SetFar(float value)
    {
        if (!IsFar(value))
        {
            return;
        }

        far = value;
        PlayerPrefs.SetFloat(FAR_PREF, value);
    }

    // A stored value that is no usable number (a damaged or hand-edited store) is replaced by the current one.
    private static float LoadOrStore(string key, float current, Func<float, bool> usable)
    {
        if (PlayerPrefs.HasKey(key))
        {
            var stored = PlayerPrefs.GetFloat(key, float.NaN);
            if (usable(stored))
            {
                return stored;
            }

            Debug.LogWarning($"The stored \"{key}\" is not a usable value; {current} is used and stored instead.");
        }

        PlayerPrefs.SetFloat(key, current);
        return current;
    }

    private static bool IsSensitivity(float value) => float.IsFinite(value) && value >= 0f;

    private static bool IsFar(float value) => float.IsFinite(value) && value > 0f;
}
