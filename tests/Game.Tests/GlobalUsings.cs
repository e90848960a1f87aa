global using Velna.Game.Bike;
global using Velna.Game.Plugins;
global using Velna.Game.Periphery;
global using Velna.Game.Rider;
global using Velna.Game.Run;
global using Velna.Platform.Core;
global using Velna.Platform.Physics;
