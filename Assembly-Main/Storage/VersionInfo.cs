using System.Globalization;

/// <summary>The version text "AppVersion|ResVersion": which package the content belongs to, and the content's own version.</summary>
public class VersionInfo
{
    /// <summary>The app version the content belongs to.</summary>
    public string AppVersion = "0.0.0";
    /// <summary>The content's own version.</summary>
    public string ResVersion = "0";

    /// <summary>A record read from "app|res" (see <see cref="LoadFromText"/>); the defaults when the text has fewer than two fields.</summary>
    public static VersionInfo CreateVersionInfo(string versionText)
    {
        var info = new VersionInfo();
        info.LoadFromText(versionText);
        return info;
    }

    /// <summary>Reads "app|res" (blanks around the whole text ignored); leaves the record as it was and returns false with fewer than two fields.</summary>
    public bool LoadFromText(string text)
    {
        var pieces = (text ?? "").Trim().Split('|');
        if (pieces.Length < 2) return false;
        AppVersion = pieces[0];
        ResVersion = pieces[1];
        return true;
    }

    /// <summary>
    /// Compares dotted versions piece by piece, numerically where the texts differ; only the
    /// pieces both have count, so "1.2" equals "1.2.9". A deciding piece that is not a number
    /// throws <see cref="FormatException"/>.
    /// </summary>
    public static int Compare(string a, string b)
    {
        var left = a.Split('.');
        var right = b.Split('.');
        for (var i = 0; i < Math.Min(left.Length, right.Length); i++)
        {
            if (string.Equals(left[i], right[i], StringComparison.Ordinal)) continue;
            return ParsePiece(left[i]) > ParsePiece(right[i]) ? 1 : -1;
        }
        return 0;
    }

    /// <summary>Whether <paramref name="a"/>'s app version is the higher (see <see cref="Compare"/>).</summary>
    public static bool operator >(VersionInfo a, VersionInfo b) => Compare(a.AppVersion, b.AppVersion) > 0;

    /// <summary>Whether <paramref name="a"/>'s app version is the lower (see <see cref="Compare"/>).</summary>
    public static bool operator <(VersionInfo a, VersionInfo b) => Compare(a.AppVersion, b.AppVersion) < 0;

    /// <summary>The text written to "GameVersion.txt".</summary>
    internal string ToVersionText() => AppVersion + "|" + ResVersion;

    /// <inheritdoc/>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "GameVersion: {0}, PackageVersion: {1}", AppVersion, ResVersion);

    private static int ParsePiece(string piece) => int.Parse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
