using System.Text;

namespace Launcher;

/// <summary>What the launch screen shows, told apart by the open dialog or the loading bar's hint without its numbers.</summary>
internal readonly record struct LaunchPhase(string Name, string Key)
{
    /// <summary>The part of the key after the name ("正在下载" of a loading phase), or "".</summary>
    public string Detail => Key.Length > Name.Length + 1 ? Key[(Name.Length + 1)..] : "";

    public static LaunchPhase Of(LaunchUI screen)
    {
        if (screen._privacyDialog.SceneObject.ActiveInHierarchy) return new("agreement", "agreement:" + screen._privacyDialog._titleText.Value);
        if (screen._linkTextDialog.SceneObject.ActiveInHierarchy) return new("consent", "consent");
        if (screen._simpleDialog.SceneObject.ActiveInHierarchy) return new("question", "question:" + screen._simpleDialog._contentText.Value);
        var hint = screen._loadingProgress._hintText?.Value ?? "";
        return new("loading", "loading:" + WordsOnly(hint));
    }

    /// <summary>The text without digits, signs and Latin letters: "正在下载：1.2MB" and "正在下载：3.4MB" are one phase.</summary>
    private static string WordsOnly(string text)
    {
        var words = new StringBuilder(text.Length);
        foreach (var c in text)
            if (c > 0x2000 && !char.IsPunctuation(c) && !char.IsWhiteSpace(c)) words.Append(c);
        return words.ToString();
    }
}
