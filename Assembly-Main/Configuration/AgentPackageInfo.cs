/// <summary>The agent information built into the package ("AgentPackageInfo.json").</summary>
public class AgentPackageInfo
{
    /// <summary>Code of the distributor this package was built for.</summary>
    public string Agent = "";

    /// <summary>Version of this application package.</summary>
    public string AppVersion = "";
}
