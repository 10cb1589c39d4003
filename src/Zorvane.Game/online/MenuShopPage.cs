using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Game.Economy;

namespace Zorvane.Game.Online;

/// <summary>
/// The menu's shop page: on the left the character on offer, turning on its stand (drawn through a render target),
/// with previous and next, the "new" badge and one buy-or-choose button; on the right the pack cards and the
/// rewarded-ad button. The shop's logic (<see cref="Shop"/>) stands beside the account login and is wired by
/// <see cref="Wire"/>.
/// </summary>
public static class MenuShopPage
{
    public const string ShopPath = "ShopPage";
    public const string CharacterButtonName = "BuySelectCharacterButton";
    public const string PreviousName = "PreviousCharacter";
    public const string NextName = "NextCharacter";
    public const string PreviewName = "CharacterPreview";
    public const string RewardedAdName = "RewardedAdButton";

    private static readonly Color ShopCard = new(0.1f, 0.11f, 0.15f, 1f);
    private static readonly Color StageColor = new(0.14f, 0.16f, 0.21f, 1f);
    private static readonly string[] PackWords = [WordKeys.PackExplosives, WordKeys.PackVehicles, WordKeys.PackScifi];
    private static readonly string[] PackDescriptions = [WordKeys.PackExplosivesDesc, WordKeys.PackVehiclesDesc, WordKeys.PackScifiDesc];

    /// <summary>The page's widgets the shop's logic drives.</summary>
    public sealed class Parts
    {
        public Button CharacterButton = null!;
        public Text CharacterWord = null!;
        public GameObject CharacterPrice = null!;
        public Text CharacterPriceText = null!;
        public Text Position = null!;
        public GameObject NewTag = null!;
        public Button Previous = null!;
        public Button Next = null!;
        public Button Preview = null!;
        public RawImage PreviewImage = null!;
        public RectTransform Stage = null!;
        public Button RewardedAd = null!;
        public List<Shop.PacksShopSetup> Packs = new();
        public List<Button> PackButtons = new();
    }

    public static Parts Build(MenuKit kit, RectTransform page, MainMenu menu)
    {
        var back = kit.BackButton(page);
        back.OnClick.AddListener(() => menu.ActiveShop(false));
        var title = kit.Word(page, WordKeys.Shop, 56, new Vector2(800f, 80f), UITemplates.TextColor, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        UIFactory.Place(title.RectTransform, new Vector2(0f, 1f), new Vector2(260f, -34f));

        var parts = new Parts();
        BuildCharacterCard(kit, MenuKit.Card(page, "CharacterCard", new Vector2(40f, 40f), new Vector2(820f, 890f)), parts);
        BuildPacksCard(kit, MenuKit.Card(page, "PacksCard", new Vector2(900f, 40f), new Vector2(980f, 890f)), parts);
        return parts;
    }

    /// <summary>Authors the shop on the account's object (still switched off) from the page's widgets.</summary>
    public static Shop Wire(GameObject account, Parts parts, MenuKit kit, AdManager ads)
    {
        var shop = account.AddComponent<Shop>();
        foreach (var offer in ShopContent.Characters)
        {
            shop.characters.Add(new Shop.CharacterShopSetup
            {
                name = offer.Name,
                ItemId = offer.ItemId,
                character_type = offer.Type,
                number_skin = offer.Skin,
                price = offer.Price,
            });
            shop.characters_data.Add(offer.ItemId);
        }
        // The stage and its twelve bodies are built once the menu is up, one body a frame, or all at once when the
        // page opens first: building them with the menu held its first frame back.
        var builder = account.AddComponent<ShopPreviewBuilder>();
        builder.shop = shop;
        builder.display = parts.PreviewImage;
        builder.background = StageColor;
        shop.packs.AddRange(parts.Packs);
        shop.buy_select_buttons_character = parts.CharacterButton;
        shop.buy_select_text_character = parts.CharacterWord;
        shop.price_panel_character = parts.CharacterPrice;
        shop.price_text_character = parts.CharacterPriceText;
        shop.position_text_character = parts.Position;
        shop.NewTag = parts.NewTag;
        // The shown word of the button and of owned packs follows a language switch: they are listed too.
        kit.Words.Add(parts.CharacterWord);
        foreach (var pack in parts.Packs)
        {
            kit.Words.Add(pack.buy_select_text!);
        }

        parts.CharacterButton.OnClick.AddListener(shop.BuyOrSelectCharacter);
        parts.Previous.OnClick.AddListener(shop.PreviousCharacter);
        parts.Next.OnClick.AddListener(shop.NextCharacter);
        parts.Preview.OnClick.AddListener(shop.CharacterDance);
        for (var n = 0; n < parts.PackButtons.Count; n++)
        {
            var number = n;
            parts.PackButtons[n].OnClick.AddListener(() => shop.BuyPack(number));
        }
        parts.RewardedAd.OnClick.AddListener(() =>
        {
            if (AdmobController.Instance.IsRewardedAdLoaded)
            {
                ads.ShowRewardedVideo();
            }
            else
            {
                ToastNotice.Show(Localization.Instance.GetWord(WordKeys.AdNotReady));
            }
        });
        // The stage turns and draws only while the page is open.
        var stageSwitch = parts.Stage.GameObject.AddComponent<ShopStageSwitch>();
        stageSwitch.shop = shop;
        stageSwitch.builder = builder;
        return shop;
    }

    private static void BuildCharacterCard(MenuKit kit, RectTransform card, Parts parts)
    {
        var heading = kit.Word(card, WordKeys.Characters, 40, new Vector2(500f, 60f), UITemplates.TextColor, TextAnchor.MiddleLeft);
        heading.FontStyle = FontStyle.Bold;
        UIFactory.Place(heading.RectTransform, new Vector2(0f, 1f), new Vector2(36f, -28f));
        parts.Position = UIFactory.CreateText(card, "1 / 12", 30, "CharacterPosition", new Vector2(200f, 60f), TextAnchor.MiddleRight,
            UITemplates.MutedTextColor);
        UIFactory.Place(parts.Position.RectTransform, new Vector2(1f, 1f), new Vector2(-36f, -28f));

        // The stage's picture: the shop's camera draws the turning character into it. A click makes it dance.
        var stage = UIFactory.CreateRect(card, "Stage", new Vector2(480f, 600f));
        UIFactory.Place(stage, new Vector2(0.5f, 1f), new Vector2(0f, -110f));
        parts.Stage = stage;
        var frame = UIFactory.CreateImage(stage, "StageFrame", null, StageColor);
        frame.RectTransform.Stretch();
        frame.CornerRadius = 18f;
        frame.RaycastTarget = false;
        var picture = UIFactory.CreateRawImage(stage, PreviewName, new Vector2(480f, 600f));
        picture.RectTransform.Stretch();
        parts.PreviewImage = picture;
        var click = picture.GameObject.AddComponent<Button>();
        click.TargetGraphic = picture;
        // No tint: the picture is the character, not a button face.
        click.Colors = click.Colors with { Highlighted = Color.White, Pressed = Color.White, Selected = Color.White };
        parts.Preview = click;
        var hint = kit.Word(stage, WordKeys.DanceHint, 20, new Vector2(470f, 34f), UITemplates.MutedTextColor);
        hint.RaycastTarget = false;
        UIFactory.Place(hint.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 12f));

        var badge = UIFactory.CreateImage(stage, "NewTag", new Vector2(150f, 52f), MenuScene.MarkColor);
        badge.CornerRadius = 14f;
        badge.RaycastTarget = false;
        UIFactory.Place(badge.RectTransform, new Vector2(1f, 1f), new Vector2(-16f, -16f));
        var badgeWord = kit.Word(badge, WordKeys.New, 28, new Vector2(150f, 52f), MenuScene.Background);
        badgeWord.FontStyle = FontStyle.Bold;
        badgeWord.RaycastTarget = false;
        badge.GameObject.SetActive(false);
        parts.NewTag = badge.GameObject;

        parts.Previous = StepButton(card, PreviousName, MenuIcons.ArrowLeftPath, new Vector2(0f, 0.5f), new Vector2(26f, 40f));
        parts.Next = StepButton(card, NextName, MenuIcons.ArrowRightPath, new Vector2(1f, 0.5f), new Vector2(-26f, 40f));

        // One button: the price with a coin while the character is for sale, else "Select" or "Selected".
        var button = Widgets.Tile(card, CharacterButtonName, new Vector2(440f, 100f), MenuScene.GoColor, 18f, Widgets.ColouredTints, null);
        UIFactory.Place(button.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 50f));
        parts.CharacterButton = button;
        var word = UIFactory.CreateText(button, Localization.Instance.GetWord(WordKeys.Select), 38, WordKeys.Select, new Vector2(440f, 100f),
            color: UITemplates.TextColor);
        word.FontStyle = FontStyle.Bold;
        word.RaycastTarget = false;
        parts.CharacterWord = word;
        var (price, priceText) = PricePanel(button, "CharacterPrice", 40);
        price.SetActive(false);
        parts.CharacterPrice = price;
        parts.CharacterPriceText = priceText;
    }

    private static void BuildPacksCard(MenuKit kit, RectTransform card, Parts parts)
    {
        var heading = kit.Word(card, WordKeys.Packs, 40, new Vector2(500f, 60f), UITemplates.TextColor, TextAnchor.MiddleLeft);
        heading.FontStyle = FontStyle.Bold;
        UIFactory.Place(heading.RectTransform, new Vector2(0f, 1f), new Vector2(36f, -28f));

        const float width = 290f, height = 560f, gap = 25f;
        for (var n = 0; n < ShopContent.Packs.Count; n++)
        {
            var offer = ShopContent.Packs[n];
            var tile = UIFactory.CreateRect(card, "Pack" + n, new Vector2(width, height));
            UIFactory.Place(tile, new Vector2(0f, 1f), new Vector2(30f + n * (width + gap), -110f));
            Widgets.Card(tile, MenuScene.RowColor, 18f, takesTaps: false);

            var icon = UIFactory.CreateImage(tile, "PackIcon", new Vector2(200f, 200f), Color.White,
                Resources.Load<Sprite>(Content.CatalogueIcons.FOLDER + offer.Icon));
            icon.CornerRadius = 16f;
            icon.RaycastTarget = false;
            UIFactory.Place(icon.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -24f));
            // Over the picture while the pack is not bought.
            var cover = UIFactory.CreateImage(icon, "NotBoughtCover", null, new Color(0f, 0f, 0f, 0.55f));
            cover.RectTransform.Stretch();
            cover.CornerRadius = 16f;
            cover.RaycastTarget = false;
            var lockIcon = UIFactory.CreateImage(cover, "Lock", new Vector2(64f, 64f), MenuScene.MarkColor, MenuIcons.Get(MenuIcons.LockPath));
            lockIcon.RaycastTarget = false;
            var packs = icon.GameObject.AddComponent<Packs>();
            packs.not_buy_panel = cover.GameObject;
            packs.TryActivePack(offer.Number);

            var name = kit.Word(tile, PackWords[n], 34, new Vector2(width - 20f, 50f), UITemplates.TextColor);
            name.FontStyle = FontStyle.Bold;
            UIFactory.Place(name.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -238f));
            var description = kit.Word(tile, PackDescriptions[n], 24, new Vector2(width - 36f, 150f), UITemplates.MutedTextColor, TextAnchor.UpperCenter);
            UIFactory.Place(description.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -296f));

            var buy = Widgets.Tile(tile, "BuyPack" + n, new Vector2(250f, 84f), MenuScene.GoColor, 16f, Widgets.ColouredTints, null);
            UIFactory.Place(buy.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 24f));
            var owned = UIFactory.CreateText(buy, Localization.Instance.GetWord(WordKeys.Purchased), 32, WordKeys.Purchased, new Vector2(250f, 84f),
                color: UITemplates.TextColor);
            owned.FontStyle = FontStyle.Bold;
            owned.RaycastTarget = false;
            owned.GameObject.SetActive(false);
            var (price, priceText) = PricePanel(buy, "PackPrice", 34);
            parts.PackButtons.Add(buy);
            parts.Packs.Add(new Shop.PacksShopSetup
            {
                ItemId = offer.ItemId,
                number_pack = offer.Number,
                price = offer.Price,
                buy_select_buttons = buy,
                buy_select_text = owned,
                price_panel = price,
                price_text = priceText,
            });
        }

        // Coins for watching an ad, paid by the account service against the ad network's receipt.
        var ad = Widgets.LabelButton(card, RewardedAdName, WordKeys.WatchAd, new Vector2(620f, 100f),
            new LabelStyle(MenuScene.Accent, 18f, 34, true, Widgets.ColouredTints), kit.Words);
        UIFactory.Place(ad.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 70f));
        parts.RewardedAd = ad;
    }

    private static Button StepButton(RectTransform card, string name, string icon, Vector2 anchor, Vector2 position)
    {
        var button = Widgets.Tile(card, name, new Vector2(104f, 120f), MenuScene.PlainButtonColor, 18f, Widgets.DarkTints, null);
        UIFactory.Place(button.RectTransform, anchor, position);
        var picture = UIFactory.CreateImage(button, "Arrow", new Vector2(48f, 48f), UITemplates.TextColor, MenuIcons.Get(icon));
        picture.RaycastTarget = false;
        return button;
    }

    // A "GO" coin and a number, centred in a button.
    private static (GameObject Panel, Text Price) PricePanel(Button button, string name, int fontSize)
    {
        var size = button.RectTransform.SizeDelta;
        var panel = UIFactory.CreateRect(button, name, size);
        panel.Stretch();
        var coin = UIFactory.CreateImage(panel, "Coin", new Vector2(fontSize + 12f, fontSize + 12f), MenuScene.MarkColor);
        coin.CornerRadius = (fontSize + 12f) / 2f;
        coin.RaycastTarget = false;
        UIFactory.Place(coin.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(-size.X * 0.24f, 0f));
        var code = UIFactory.CreateText(coin, PlayFabLogin.CURRENCY, (int)(fontSize * 0.5f), "Currency", new Vector2(fontSize + 12f, fontSize + 12f),
            color: MenuScene.Background);
        code.FontStyle = FontStyle.Bold;
        code.RaycastTarget = false;
        var price = UIFactory.CreateText(panel, "0", fontSize, "Price", new Vector2(size.X * 0.5f, size.Y), TextAnchor.MiddleCenter, UITemplates.TextColor);
        price.FontStyle = FontStyle.Bold;
        price.RaycastTarget = false;
        UIFactory.Place(price.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(size.X * 0.08f, 0f));
        return (panel.GameObject, price);
    }
}

/// <summary>Shows the shop's character stage while the shop page is open and hides it when the page closes.</summary>
public class ShopStageSwitch : Behaviour
{
    public Shop? shop;
    public ShopPreviewBuilder? builder;

    protected override void OnEnable()
    {
        base.OnEnable();
        builder?.BuildAll();
        shop?.ActiveCharacterShop(true);
    }

    protected override void OnDisable()
    {
        shop?.ActiveCharacterShop(false);
        base.OnDisable();
    }
}

/// <summary>
/// Builds the shop's character stage in the background: after the menu's first frames, one body a frame in the list's
/// order, so the menu opens without waiting for them and the shop page finds them ready.
/// </summary>
public class ShopPreviewBuilder : Behaviour
{
    /// <summary>Frames the menu runs before the first body is built.</summary>
    public int frames_before = 30;

    public Shop? shop;
    public RawImage? display;
    public Color background;

    [NonSerialized]
    private GameObject? stand;

    [NonSerialized]
    private int built;

    /// <summary>True once every character's body stands on the stage.</summary>
    public bool Done => shop is null || (stand is not null && built >= shop.characters.Count);

    protected override void Update()
    {
        base.Update();
        if (frames_before > 0)
        {
            frames_before--;
            return;
        }

        BuildNext();
        if (Done)
        {
            Enabled = false;
        }
    }

    /// <summary>Builds whatever is left (the shop page is opening now).</summary>
    public void BuildAll()
    {
        while (!Done)
        {
            BuildNext();
        }

        Enabled = false;
    }

    private void BuildNext()
    {
        if (shop is null || Done)
        {
            return;
        }

        if (stand is null)
        {
            var preview = CharacterPreview.BuildStage(display!, background, out var made);
            stand = made;
            shop.root_character = preview.GameObject;
            // Closed until the page opens.
            preview.GameObject.SetActive(false);
            return;
        }

        var character = shop.characters[built];
        character.model = CharacterPreview.AddModel(stand, character.number_skin);
        character.model.SetActive(built == shop.character_number);
        built++;
    }
}
