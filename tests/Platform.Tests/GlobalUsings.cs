global using Velna.Platform.Core;
global using Velna.Platform.Physics;
