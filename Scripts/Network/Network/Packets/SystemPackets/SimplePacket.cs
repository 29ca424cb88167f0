namespace Ostrel.Network;

/// <summary>Test packet: three fixed numbers and a fixed mixed-script text, once or repeated.</summary>
public class SimplePacket : Packet
{
    /// <summary>The text the packet carries.</summary>
    public const string Text = "this is a simple packet,fun ^_^.这是简体中文，這是繁體中文";

    /// <summary>The numbers and the text once.</summary>
    public SimplePacket()
        : this(1)
    {
    }

    /// <summary>The numbers, then the text <paramref name="loopcount"/> times.</summary>
    public SimplePacket(int loopcount)
        : base(BasicPacketID.Simple_test, true)
    {
        Writer.Write(12345678);
        Writer.Write((byte)1);
        Writer.Write((short)20000);
        for (int i = 0; i < loopcount; i++)
        {
            Writer.WriteString(Text);
        }
    }
}
