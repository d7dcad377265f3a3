using Engine;

namespace AOT.Tests.Support;

/// <summary>The privacy consent a player gave at an earlier start.</summary>
internal static class Consent
{
    /// <summary>Stores the consent in <paramref name="persistentFolder"/>, so that a start there does not wait for the agree button.</summary>
    public static void Store(string persistentFolder)
    {
        var saved = AppPaths.PersistentDataPath;
        AppPaths.PersistentDataPath = persistentFolder;
        try
        {
            Preferences.Reload();
            Preferences.SetInt(AOTGameRoot.PrivacyCheck, 1);
        }
        finally
        {
            AppPaths.PersistentDataPath = saved;
            Preferences.Reload();
        }
    }
}
