namespace Zorvane.Game.Economy;

/// <summary>
/// What the shop offers, as authored: the twelve characters in display order and the three packs by pack number.
/// Item ids and prices agree with the account service's catalogues (content/backend-catalog.json), skin numbers
/// with the game catalogue's characters, and pack numbers with the spawn menu's PACK sub category positions.
/// </summary>
public static class ShopContent
{
    public sealed record CharacterOffer(string Name, string ItemId, Shop.CharacterType Type, int Skin, int Price);

    public sealed record PackOffer(string ItemId, int Number, int Price, string Icon);

    public static IReadOnlyList<CharacterOffer> Characters { get; } =
    [
        new("Builder", "character_builder", Shop.CharacterType.Free, 0, 0),
        new("Scout", "character_scout", Shop.CharacterType.Free, 1, 0),
        new("Runner", "character_runner", Shop.CharacterType.Free, 2, 0),
        new("Astronaut", "character_astronaut", Shop.CharacterType.Buy, 3, 300),
        new("Racer", "character_racer", Shop.CharacterType.Buy, 4, 400),
        new("Pilot", "character_pilot", Shop.CharacterType.Buy, 5, 500),
        new("Miner", "character_miner", Shop.CharacterType.Buy, 6, 600),
        new("Diver", "character_diver", Shop.CharacterType.Buy, 7, 700),
        new("Knight", "character_knight", Shop.CharacterType.Buy, 8, 800),
        new("Robot", "character_robot", Shop.CharacterType.Buy, 9, 1000),
        new("Alien", "character_alien", Shop.CharacterType.Buy, 10, 1200),
        new("Cyborg", "character_cyborg", Shop.CharacterType.Buy, 11, 1500),
    ];

    public static IReadOnlyList<PackOffer> Packs { get; } =
    [
        new("pack_explosives", 0, 500, "Pack_explosives"),
        new("pack_vehicles", 1, 1000, "Pack_vehicles"),
        new("pack_scifi", 2, 1500, "Pack_scifi"),
    ];
}
