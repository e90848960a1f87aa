using System.Runtime.CompilerServices;
using Velna.Game.Texts;

namespace Velna.Desktop.Tests;

/// <summary>The tests read the game's texts as on an English system, whatever this machine's locale says.</summary>
internal static class EnglishSystem
{
    [ModuleInitializer]
    internal static void Set() => Language.SystemLanguage = Language.English;
}
