using System.Text.Json;
using AssemblyMain.Tests.Support;
using Platform;

namespace AssemblyMain.Tests.Bridge;

/// <summary>
/// A launcher process with the bridge: a package whose deployment settings point the bridge at
/// the OAuth test server, the application secret in a settings file of the persistent data
/// path, and a scripted host activity that writes each call into the shared event list.
/// </summary>
public abstract class BridgeTest : LauncherTest
{
    protected const string AppId = "wx0123456789abcdef";
    protected const string AppSecret = "0123456789abcdef0123456789abcdef";

    protected EventList Events { get; } = new();

    protected OAuthTestServer OAuth { get; private set; } = null!;

    protected ScriptedHostActivity Host { get; private set; } = null!;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        OAuth = await OAuthTestServer.StartAsync(Events);
        WriteBridgeSettings();
        File.WriteAllText(Path.Combine(PersistentPath, BridgeSettings.AppSecretFileName), AppSecret + "\n");
        Host = new ScriptedHostActivity();
        Host.Recorded += call => Events.Add("host " + call.MethodName);
        HostActivity.Current = Host;
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        await OAuth.DisposeAsync();
    }

    /// <summary>Writes the package's deployment settings; <paramref name="oauthUrl"/> replaces the test server's address.</summary>
    protected void WriteBridgeSettings(string? oauthUrl = null, string loginCode = "", int stallSeconds = 15)
    {
        File.WriteAllText(Path.Combine(Resources.ResourcesPath, DeploymentSettings.ResourceName + ".json"), JsonSerializer.Serialize(new
        {
            SvrConfigUrls = Server.BaseUrls,
            PlatformName = "Android",
            WXAppID = AppId,
            WXOAuthUrl = oauthUrl ?? OAuth.BaseUrl,
            WXAuthorizeUrl = OAuth.BaseUrl + OAuthTestServer.AuthorizePath,
            WXLoginCode = loginCode,
            WXRequestStallSeconds = stallSeconds,
        }));
    }

    /// <summary>The bridge after its first frame, registered with the host.</summary>
    protected WXUtils StartBridge()
    {
        var bridge = WXUtils.Instance;
        RunFrames(1);
        return bridge;
    }

    /// <summary>The calls the bridge made to the host after its registration.</summary>
    protected IReadOnlyList<HostCall> CallsAfterRegistration => Host.Calls.Where(c => c.MethodName != "SetWXAppID").ToArray();
}
