namespace Ostrel.Network;

/// <summary>Test packet: three fixed numbers and a fixed mixed-script text, once or repeated.</summary>
public class SimplePacket : Packet
{
    public const string Text = "this is a simple packet,fun ^_^.这是简体中文，這是繁體中文";

    public SimplePacket()
        : this(1)
    {
    }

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
