/*
 * Holds the keys under which the game looks up its translated texts, as string constants, so that
 * a mistyped name fails to compile instead of reaching the word table. Calling code hands a
 * constant to a widget or to the lookup itself; the settings panel, for one, shows the bare key
 * when the lookup gives it no word. MapName is the only member that picks a key at run time, from
 * the name of a map. All collects the constants by reflection on its first read and keeps the
 * result, so a new public string constant joins the list with no other change here.
 */
namespace Zorvane.Game.Persistence;

/// <summary>
/// Every key of the word table, in one place: widgets are named by these (the object name of a
/// text that carries <see cref="LocalizationText"/> or stands in <see cref="Localization.translate_text"/>),
/// and code passes them to <see cref="Localization.GetWord"/>. A key added here needs its entry, with a
/// Russian and an English text, in content/Localization.xml.
/// </summary>
public static class WordKeys
{
    // Notices and words other code fetches by key
    public const string ServerFull = "ServerFull";
    /// <summary>
    /// The compiler copies a constant's value into the code that uses it, so after changing a value
    /// every assembly that refers to it must be rebuilt, or it goes on asking for the old key.
    /// </summary>
    public const string Players = "Players";
    public const string Servers = "Servers";
    public const string Connected = "Connected";
    public const string Disconnected = "Disconnected";
    public const string ObjectNotMy = "ObjectNotMy";
    public const string Owner = "Owner";
    public const string NoPvP = "NoPvP";
    public const string MaxPropsMessage = "MaxPropsMessage";
    public const string MaxVehiclesMessage = "MaxVehiclesMessage";
    public const string SpawnTooSoon = "SpawnTooSoon";
    public const string HostLeft = "HostLeft";
    public const string PlaceHere = "PlaceHere";
    public const string PlaceHost = "PlaceHost";
    public const string PlaceSearching = "PlaceSearching";
    public const string HostPick = "HostPick";
    public const string HostThisComputer = "HostThisComputer";
    /// <summary>
    /// HostSearch and HostSearching are two keys, as are HostSearching and PlaceSearching. The
    /// lookup takes the whole string, so no key stands in for another that shares part of its name.
    /// </summary>
    public const string HostSearch = "HostSearch";
    public const string HostSearching = "HostSearching";
    public const string HostNoneFound = "HostNoneFound";
    public const string HintLook = "HintLook";
    public const string HintObjects = "HintObjects";
    public const string HintUse = "HintUse";
    public const string HintMenu = "HintMenu";
    // Spawn menu: categories and item names (keys made by CatalogueWords)
    public const string CategoryProps = "CategoryProps";
    /// <summary>
    /// The prefix Category is part of the key. Where a key is put together from a prefix and a
    /// name, the compiler sees no link to the constant, so a renamed value would go unnoticed until
    /// the word is looked up. Search for the prefix too before calling one of these unused.
    /// </summary>
    public const string CategoryExplosives = "CategoryExplosives";
    public const string CategoryVehicles = "CategoryVehicles";
    public const string CategoryMechanisms = "CategoryMechanisms";
    public const string CategoryConstruction = "CategoryConstruction";
    public const string CategoryEveryday = "CategoryEveryday";
    public const string CategoryScifi = "CategoryScifi";
    public const string CategoryCars = "CategoryCars";
    public const string CategoryAircraft = "CategoryAircraft";
    public const string CategorySpaceships = "CategorySpaceships";
    public const string CategorySeats = "CategorySeats";
    public const string CategoryDoors = "CategoryDoors";
    public const string CategoryWeather = "CategoryWeather";
    /// <summary>
    /// Item keys carry the prefix Item before the name: take it off ItemPropBall and PropBall is
    /// left, take it off ItemJeep and Jeep is left. A key for a new item should keep this shape,
    /// with the same letter case.
    /// </summary>
    public const string ItemAeroplane = "ItemAeroplane";
    public const string ItemArmchair = "ItemArmchair";
    public const string ItemCar = "ItemCar";
    public const string ItemChair = "ItemChair";
    public const string ItemHelicopter = "ItemHelicopter";
    public const string ItemJeep = "ItemJeep";
    public const string ItemPropBall = "ItemPropBall";
    public const string ItemPropBarrel = "ItemPropBarrel";
    public const string ItemPropBeam = "ItemPropBeam";
    public const string ItemPropBench = "ItemPropBench";
    public const string ItemPropCardboardBox = "ItemPropCardboardBox";
    public const string ItemPropConcreteBlock = "ItemPropConcreteBlock";
    public const string ItemPropCone = "ItemPropCone";
    public const string ItemPropCrate = "ItemPropCrate";
    public const string ItemPropCryoPod = "ItemPropCryoPod";
    public const string ItemPropDoor = "ItemPropDoor";
    public const string ItemPropDynamite = "ItemPropDynamite";
    public const string ItemPropEnergyCube = "ItemPropEnergyCube";
    public const string ItemPropExplosiveBarrel = "ItemPropExplosiveBarrel";
    public const string ItemPropFootball = "ItemPropFootball";
    public const string ItemPropGasCanister = "ItemPropGasCanister";
    public const string ItemPropMine = "ItemPropMine";
    public const string ItemPropPallet = "ItemPropPallet";
    public const string ItemPropPlank = "ItemPropPlank";
    public const string ItemPropPlasmaCore = "ItemPropPlasmaCore";
    public const string ItemPropRamp = "ItemPropRamp";
    public const string ItemPropSnowMachine = "ItemPropSnowMachine";
    public const string ItemPropTrashCan = "ItemPropTrashCan";
    public const string ItemPropTyre = "ItemPropTyre";
    public const string ItemPropWall = "ItemPropWall";
    public const string ItemRover = "ItemRover";
    public const string ItemShuttle = "ItemShuttle";
    public const string ItemSpaceShip = "ItemSpaceShip";
    /// <summary>
    /// Not the same entries as PropsLimit and VehiclesLimit in the room creation group: the ending
    /// Line belongs to the key, and each of the four needs its own words.
    /// </summary>
    public const string PropsLimitLine = "PropsLimitLine";
    public const string VehiclesLimitLine = "VehiclesLimitLine";
    public const string AddMoney = "AddMoney";
    public const string Purchased = "Purchased";
    public const string Select = "Select";
    public const string Selected = "Selected";

    // Common
    public const string Loading = "Loading";
    public const string Yes = "Yes";
    public const string No = "No";
    public const string Ok = "Ok";
    public const string Cancel = "Cancel";
    /// <summary>
    /// Shared by more than one screen's worth of wording, so keep its text general. The settings
    /// panel puts it on the button that destroys the panel's canvas.
    /// </summary>
    public const string Close = "Close";
    public const string Back = "Back";
    public const string Confirm = "Confirm";
    public const string Version = "Version";
    public const string Language = "Language";
    public const string LanguageHint = "LanguageHint";

    // Main menu
    public const string MainMenuTitle = "MainMenuTitle";
    public const string Tagline = "Tagline";
    public const string Multiplayer = "Multiplayer";
    public const string Shop = "Shop";
    /// <summary>
    /// Title of the settings panel. In an expression inside this class the bare name Settings means
    /// this string and not the panel's class of the same name, so code added here must qualify the
    /// class to reach its members.
    /// </summary>
    public const string Settings = "Settings";
    public const string Quit = "Quit";
    public const string PrivacyPolicy = "PrivacyPolicy";
    public const string Community = "Community";
    public const string Nickname = "Nickname";
    public const string NicknamePlaceholder = "NicknamePlaceholder";
    public const string Connecting = "Connecting";

    // Server list and room creation
    public const string ServerList = "ServerList";
    public const string NoServers = "NoServers";
    public const string CreateRoom = "CreateRoom";
    public const string NewRoom = "NewRoom";
    public const string RoomName = "RoomName";
    public const string RoomNamePlaceholder = "RoomNamePlaceholder";
    public const string Map = "Map";
    /// <summary>
    /// MapName returns one of these five keys. Its match is exact and case-sensitive: "Desert"
    /// gives MapDesert, while "desert", an unlisted name and null all give null, and the caller has
    /// to choose what to show then. A new map needs a constant here and an arm in MapName; with the
    /// constant alone its key is listed in All but MapName still answers null.
    /// </summary>
    public const string MapDesert = "MapDesert";
    public const string MapMoon = "MapMoon";
    public const string MapSpace = "MapSpace";
    public const string MapGridsand = "MapGridsand";
    public const string MapSnow = "MapSnow";

    /// <summary>The word key of a map's name, or null for a map the table does not name.</summary>
    public static string? MapName(string? map) => map switch
    {
        "Desert" => MapDesert,
        "Moon" => MapMoon,
        "Space" => MapSpace,
        "Gridsand" => MapGridsand,
        "Snow" => MapSnow,
        _ => null,
    };
    public const string Mode = "Mode";
    /// <summary>
    /// Each mode has three keys: the plain one, one ending in Short and one ending in Hint. Nothing
    /// in this class ties them together, so a new mode needs all three if it is to be shown the
    /// same way.
    /// </summary>
    public const string ModeFree = "ModeFree";
    public const string ModePrivate = "ModePrivate";
    public const string ModeFreeShort = "ModeFreeShort";
    public const string ModePrivateShort = "ModePrivateShort";
    public const string PlayerLimit = "PlayerLimit";
    public const string PropsLimit = "PropsLimit";
    public const string VehiclesLimit = "VehiclesLimit";
    public const string Weapons = "Weapons";
    public const string Password = "Password";
    public const string PasswordPlaceholder = "PasswordPlaceholder";
    public const string EnterPassword = "EnterPassword";
    public const string Create = "Create";
    public const string Join = "Join";
    public const string Refresh = "Refresh";
    public const string Find = "Find";
    public const string FindPlaceholder = "FindPlaceholder";
    public const string Host = "Host";
    public const string WrongPassword = "WrongPassword";
    public const string TooManyPasswordTries = "TooManyPasswordTries";
    public const string RoomNotExist = "RoomNotExist";
    public const string RoomNameTaken = "RoomNameTaken";
    public const string ConnectionFailed = "ConnectionFailed";
    public const string ColumnServer = "ColumnServer";
    public const string LegendProtected = "LegendProtected";
    public const string LegendNoWeapons = "LegendNoWeapons";
    public const string ClickToJoin = "ClickToJoin";
    public const string ModeFreeHint = "ModeFreeHint";
    public const string ModePrivateHint = "ModePrivateHint";
    public const string ShopComing = "ShopComing";
    public const string WeaponsHint = "WeaponsHint";

    // Saves
    public const string Saves = "Saves";
    public const string NoSaves = "NoSaves";
    /// <summary>
    /// Save, Saves and Saved differ by one letter and are all valid, so picking the wrong one
    /// compiles and simply shows the wrong word. Check which is meant when editing a caller.
    /// </summary>
    public const string Save = "Save";
    public const string SaveWorld = "SaveWorld";
    public const string Load = "Load";
    public const string Delete = "Delete";
    public const string SaveName = "SaveName";
    public const string OverwriteSave = "OverwriteSave";
    public const string SaveNameEmpty = "SaveNameEmpty";
    public const string SaveNameTooLong = "SaveNameTooLong";
    public const string SaveNameInvalid = "SaveNameInvalid";
    public const string SaveFailed = "SaveFailed";
    public const string Saved = "Saved";
    public const string SaveUnreadable = "SaveUnreadable";
    public const string UnknownMap = "UnknownMap";
    public const string ScreenshotSaved = "ScreenshotSaved";

    // Settings
    public const string Graphics = "Graphics";
    /// <summary>
    /// SettingsPanel.QualityWords lists these three in this order, and the position in that list is
    /// the drop-down's entry number. QualityMedium is entry 1, which Settings.SetGraphic turns into
    /// quality level 1 + 3 = 4, and it is also the entry that the defaults button selects.
    /// </summary>
    public const string QualityLow = "QualityLow";
    public const string QualityMedium = "QualityMedium";
    public const string QualityHigh = "QualityHigh";
    /// <summary>
    /// Sensitivity and ViewDistance label the two slider rows of the settings panel, with ranges
    /// 0.1 to 3 and 100 to 1500. The slider objects have names of their own, SensitivitySlider and
    /// FarSlider, so renaming a key does not rename the object.
    /// </summary>
    public const string Sensitivity = "Sensitivity";
    public const string ViewDistance = "ViewDistance";
    /// <summary>
    /// The three toggle rows use Shadows, FpsMeter and ScreenshotButton. Their keys are turned into
    /// words before the toggle is created, whereas the slider rows pass the key itself on to the
    /// label.
    /// </summary>
    public const string Shadows = "Shadows";
    /// <summary>
    /// A word key only. The stored choice lives under Settings.FPS_PREF, a separate string with its
    /// own spelling, and neither can be used in place of the other.
    /// </summary>
    public const string FpsMeter = "FpsMeter";
    public const string ScreenshotButton = "ScreenshotButton";
    /// <summary>
    /// Caption of the button that runs Settings.DefaultSettings. The key and the method only share
    /// a name, so renaming one leaves the other working.
    /// </summary>
    public const string DefaultSettings = "DefaultSettings";

    // Shop
    public const string Characters = "Characters";
    public const string Packs = "Packs";
    public const string Buy = "Buy";
    public const string New = "New";
    public const string Balance = "Balance";
    public const string WatchAd = "WatchAd";
    public const string NotBought = "NotBought";
    public const string NotEnoughMoney = "NotEnoughMoney";
    public const string PurchaseUnavailable = "PurchaseUnavailable";
    public const string PurchaseFailed = "PurchaseFailed";
    public const string AdNotReady = "AdNotReady";
    /// <summary>
    /// Packs come in pairs, a name and the same key with Desc added: PackExplosives goes with
    /// PackExplosivesDesc. A new pack needs both constants and both table entries.
    /// </summary>
    public const string PackExplosives = "PackExplosives";
    public const string PackExplosivesDesc = "PackExplosivesDesc";
    public const string PackVehicles = "PackVehicles";
    public const string PackVehiclesDesc = "PackVehiclesDesc";
    public const string PackScifi = "PackScifi";
    public const string PackScifiDesc = "PackScifiDesc";
    public const string DanceHint = "DanceHint";

    // In the room
    public const string Chat = "Chat";
    public const string ChatPlaceholder = "ChatPlaceholder";
    public const string Send = "Send";
    public const string PlayerList = "PlayerList";
    public const string Kick = "Kick";
    public const string MakeHost = "MakeHost";
    public const string KickedNotice = "KickedNotice";
    public const string SpawnMenu = "SpawnMenu";
    public const string Sit = "Sit";
    public const string Exit = "Exit";
    public const string Action = "Action";
    public const string Freeze = "Freeze";
    public const string Rotate = "Rotate";
    public const string Jump = "Jump";
    public const string Fire = "Fire";
    public const string Zoom = "Zoom";
    public const string Gas = "Gas";
    public const string Brake = "Brake";
    public const string Up = "Up";
    public const string Down = "Down";
    public const string Health = "Health";
    public const string Pause = "Pause";
    public const string Resume = "Resume";
    public const string LeaveRoom = "LeaveRoom";
    public const string Screenshot = "Screenshot";

    /// <summary>
    /// Null until All is first read, then the array that every later read returns, so the
    /// reflection pass is not repeated. No lock guards it: two threads that read it first at the
    /// same moment may each build an array, with equal contents. The filter takes public constants
    /// of type string only, which leaves out this private field, and it collects their values
    /// rather than their names. A static readonly string would not be picked up, because it is not
    /// a literal.
    /// </summary>
    private static IReadOnlyList<string>? all;

    /// <summary>Every key above, in declaration order.</summary>
    public static IReadOnlyList<string> All => all ??= typeof(WordKeys)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToArray();
}
