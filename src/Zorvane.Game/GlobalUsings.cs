// The game's folders each have their own namespace; the game's own code sees all of them so a file
// does not need a using line for every neighbouring folder it talks to.
global using Zorvane.Game.Ads;
global using Zorvane.Game.Catalogue;
global using Zorvane.Game.Content;
global using Zorvane.Game.Content.Kit;
global using Zorvane.Game.Content.Maps;
global using Zorvane.Game.Core;
global using Zorvane.Game.Economy;
global using Zorvane.Game.Online;
global using Zorvane.Game.Persistence;
global using Zorvane.Game.Players;
global using Zorvane.Game.UI;
global using Zorvane.Game.Vehicles;
global using Zorvane.Game.Weapons;
global using Zorvane.Game.World;
