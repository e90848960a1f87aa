global using Velna.Platform.Scenes;
