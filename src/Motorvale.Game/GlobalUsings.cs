// The game's folder namespaces, in scope in every file of the game (the game's tests and the bench include this file too).
global using Motorvale.Game.Cameras;
global using Motorvale.Game.Content;
global using Motorvale.Game.Core;
global using Motorvale.Game.Core.Hooks;
global using Motorvale.Game.Core.Qelt;
global using Motorvale.Game.Host;
global using Motorvale.Game.Level;
global using Motorvale.Game.Level.Props;
global using Motorvale.Game.Menus;
global using Motorvale.Game.Menus.Startup;
global using Motorvale.Game.Platform;
global using Motorvale.Game.Platform.Ads;
global using Motorvale.Game.Platform.Net;
global using Motorvale.Game.Results;
global using Motorvale.Game.Rules;
global using Motorvale.Game.Town;
global using Motorvale.Game.Vehicle;
