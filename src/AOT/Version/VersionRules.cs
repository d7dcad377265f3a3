using System.Globalization;

/// <summary>What the comparison of the stored version with the server's version file decided.</summary>
internal enum VersionVerdict
{
    /// <summary>Same major, full-package and protocol numbers: update the content from the server.</summary>
    Update,

    /// <summary>The installed package no longer matches the server's: it must be replaced.</summary>
    ForceUpdate,

    /// <summary>The server's version file is not a version string.</summary>
    DataError,
}

/// <summary>Version strings: four decimal integers joined by "." (major, full package, protocol, resource).</summary>
internal static class VersionRules
{
    private const NumberStyles PieceStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    /// <summary>
    /// Parses a version string. Outputs are written in order; the first piece that does not parse
    /// gets 0 and the later outputs are left as they were.
    /// </summary>
    public static bool TryParse(string? version, ref int v1, ref int v2, ref int v3, ref int v4)
    {
        if (string.IsNullOrEmpty(version))
        {
            return false;
        }

        var pieces = version.Split('.');
        if (pieces.Length != 4)
        {
            return false;
        }

        return int.TryParse(pieces[0], PieceStyle, CultureInfo.InvariantCulture, out v1)
            && int.TryParse(pieces[1], PieceStyle, CultureInfo.InvariantCulture, out v2)
            && int.TryParse(pieces[2], PieceStyle, CultureInfo.InvariantCulture, out v3)
            && int.TryParse(pieces[3], PieceStyle, CultureInfo.InvariantCulture, out v4);
    }

    /// <summary>
    /// The stored version to write so that it matches the installed package <paramref name="v1"/>..<paramref name="v4"/>,
    /// or null when the stored one already has the package's first three numbers (its resource version is kept).
    /// </summary>
    public static string? Align(string stored, int v1, int v2, int v3, int v4)
    {
        int a1 = 0, a2 = 0, a3 = 0, a4 = 0;
        if (TryParse(stored, ref a1, ref a2, ref a3, ref a4) && a1 == v1 && a2 == v2 && a3 == v3)
        {
            return null;
        }

        return Join(v1, v2, v3, v4);
    }

    /// <summary>
    /// Compares the stored version with the server's version file. Only the first three numbers are
    /// compared. Unless the verdict is <see cref="VersionVerdict.DataError"/>, <paramref name="serverVersion"/>
    /// is the server's version written out again from its numbers (the form stored on the device) and
    /// <paramref name="contentDirectory"/> the body with its surrounding white space trimmed and otherwise
    /// unchanged (the directory the content builder published, leading zeros and all). A body that is
    /// not a plain directory name once trimmed is a data error.
    /// </summary>
    public static VersionVerdict Compare(string stored, string serverBody, out string? serverVersion, out string? contentDirectory)
    {
        serverVersion = null;
        contentDirectory = null;
        int a1 = 0, a2 = 0, a3 = 0, a4 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0;
        var storedParsed = TryParse(stored, ref a1, ref a2, ref a3, ref a4);
        var serverParsed = TryParse(serverBody, ref b1, ref b2, ref b3, ref b4);
        var directory = ContentDirectory(serverBody);
        if (!storedParsed || !serverParsed || directory is null)
        {
            return VersionVerdict.DataError;
        }

        serverVersion = Join(b1, b2, b3, b4);
        contentDirectory = directory;
        return a1 == b1 && a2 == b2 && a3 == b3 ? VersionVerdict.Update : VersionVerdict.ForceUpdate;
    }

    /// <summary>The version file's body as a content directory: trimmed of surrounding white space; null unless a plain directory name remains.</summary>
    public static string? ContentDirectory(string body)
    {
        var trimmed = body.Trim();
        return Assets.Security.SafeNames.IsFileName(trimmed) ? trimmed : null;
    }

    public static string Join(int v1, int v2, int v3, int v4) =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}", v1, v2, v3, v4);
}
