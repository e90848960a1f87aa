using System.Runtime.InteropServices;
using Velna.Game.Texts;

namespace Velna.Desktop;

/// <summary>
/// The system's language for a game whose player has not chosen one yet: on Windows the user's
/// interface language (a program there has no locale variables); elsewhere the locale variables
/// the game reads by itself.
/// </summary>
internal static partial class SystemLanguage
{
    // The primary language of a Windows language id (its low ten bits) for Chinese.
    private const int LangChinese = 0x04;

    /// <summary>Sets <see cref="Language.SystemLanguage"/> from the system where the locale variables do not say it.</summary>
    public static void Detect()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            Language.SystemLanguage = (GetUserDefaultUILanguage() & 0x3ff) == LangChinese ? Language.Chinese : Language.English;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the call the game starts in English; the settings switch it.
        }
    }

    [LibraryImport("kernel32.dll")]
    private static partial ushort GetUserDefaultUILanguage();
}
