namespace Ostrel.Network;

/// <summary>The result of a command: its id, a value and a text.</summary>
public class CommandLineResultPacket : Packet
{
    /// <summary>The result of command <paramref name="execid"/>: <paramref name="resultvalue"/> and <paramref name="resulttext"/>.</summary>
    public CommandLineResultPacket(int execid, int resultvalue, string? resulttext)
        : base(BasicPacketID.CommandLineResult, true)
    {
        Writer.Write(execid);
        Writer.Write(resultvalue);
        Writer.WriteString(resulttext);
    }
}
