/// <summary>The error codes a sign-in failure is reported with, as the mobile hosts report them.</summary>
internal static class DesktopLoginError
{
    public const int Common = -1;
    public const int UserCancel = -2;
    public const int SentFailed = -3;
    public const int AuthDenied = -4;
    public const int Unsupported = -5;
}
