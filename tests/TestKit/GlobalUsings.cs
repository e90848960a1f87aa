global using System.Numerics;
global using Velna.Platform.Core;
