using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Persistence;

/// <summary>The language button: shows the current language's flag, switches the language, and shows the social page button only in Russian.</summary>
public class LocalizationHelper : Behaviour
{
    public Localization? localization;

    public Image? image;

    /// <summary>Flags indexed by language − 1: Russian first, then English.</summary>
    public Sprite[] country_images = [];

    public GameObject? vk_icon;

    [NonSerialized]
    private Localization.LangType? shown;

    protected override void Awake()
    {
        base.Awake();
        localization = GetComponent<Localization>();
    }

    protected override void Start()
    {
        base.Start();
        ShowFlag();
        if (Table.language == Localization.LangType.ru && vk_icon)
        {
            vk_icon!.SetActive(true);
        }
    }

    // The language also changes on T and through the settings: the flag follows whatever changed it.
    protected override void Update()
    {
        base.Update();
        if (shown != Table.language)
        {
            ShowFlag();
            if (vk_icon.Alive())
            {
                vk_icon.SetActive(Table.language == Localization.LangType.ru);
            }
        }
    }

    public void NextLanguage()
    {
        Table.NextLanguage();
        ShowFlag();
        if (vk_icon.Alive())
        {
            vk_icon.SetActive(Table.language == Localization.LangType.ru);
        }
    }

    // Without a table on its own object the helper works the shared one.
    private Localization Table => localization ? localization! : Localization.Instance;

    private void ShowFlag()
    {
        shown = Table.language;
        var index = (int)Table.language - 1;
        if (image && country_images is not null && index >= 0 && index < country_images.Length)
        {
            image!.Sprite = country_images[index];
        }
    }
}
