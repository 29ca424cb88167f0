/// <summary>The DLL configuration "Config/DllConfig.json": which game code and metadata modules load, in order.</summary>
public class DllJson
{
    /// <summary>Free text for the people who maintain the file; not read.</summary>
    public string comment = "";

    /// <summary>Game code modules, in load order, as names without extension.</summary>
    public List<string> hotfixDllNames = [];

    /// <summary>Supplementary metadata modules, in load order, as names without extension.</summary>
    public List<string> aotDllNames = [];
}
