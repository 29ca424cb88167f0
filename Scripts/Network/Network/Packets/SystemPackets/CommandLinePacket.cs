namespace Ostrel.Network;

/// <summary>A command text to run, with the id its result will carry.</summary>
public class CommandLinePacket : Packet
{
    /// <summary>The command <paramref name="commandtext"/>, whose result will carry <paramref name="execid"/>.</summary>
    public CommandLinePacket(int execid, string? commandtext)
        : base(BasicPacketID.CommandLine, true)
    {
        Writer.Write(execid);
        Writer.WriteString(commandtext);
    }
}
