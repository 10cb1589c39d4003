using Zorvane.Engine;

namespace Zorvane.Game.Economy;

/// <summary>The shop page of the menu. The character kinds are declared here and shared with the catalogue.</summary>
public class Shop : Behaviour
{
    public enum CharacterType
    {
        Free = 0,
        Buy = 1,
    }
}
