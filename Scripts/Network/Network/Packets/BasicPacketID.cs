namespace Ostrel.Network;

/// <summary>
/// Packet ids. The library itself uses only 0 to 4 and 6; the others belong to the application protocol.
/// </summary>
public static class BasicPacketID
{
    /// <summary>The test packet (<see cref="SimplePacket"/>).</summary>
    public const int Simple_test = 0;
    /// <summary>The first message of the key exchange (<see cref="SendPublicKeyPacket"/>).</summary>
    public const int SendPublicKey = 1;
    /// <summary>The second message of the key exchange (<see cref="SendSessionKeyPacket"/>).</summary>
    public const int SendSessionKey = 2;
    /// <summary>A command to run (<see cref="CommandLinePacket"/>).</summary>
    public const int CommandLine = 3;
    /// <summary>The result of a command (<see cref="CommandLineResultPacket"/>).</summary>
    public const int CommandLineResult = 4;
    // Id 5 and the ids from 7 on belong to the application protocol, which names them; the library gives them no meaning.
#pragma warning disable CS1591
    public const int CurrentProjectVersion = 5;
#pragma warning restore CS1591
    /// <summary>The test packet without payload (<see cref="SimpleEmptyPacket"/>).</summary>
    public const int SimpleEmpty_test = 6;
#pragma warning disable CS1591
    public const int FileTransferPacket = 7;
    public const int FileTransferControlPacket = 8;
    public const int ChatPacket = 10;
    public const int FrontEndChatServerControl = 12;
    public const int FrontEndCenterServerControl = 13;
    public const int FrontEndZoneServerControl = 14;
    public const int LogMessage = 20;
    public const int LogMessageControl = 21;
    public const int AccountLogin = 30;
    public const int ServerRegister = 31;
    public const int ServerListInfo = 32;
    public const int QueryPoint = 33;
    public const int BalancePoint = 34;
    public const int LockAccount = 35;
    public const int ServerUnRegister = 36;
    public const int SubServerStartListen = 37;
    public const int AccountInformation = 38;
    public const int enSELoginCheckSum_L2C = 39;
    public const int AccountLoginControl = 40;
    public const int GameCenterLoginControl = 41;
    public const int UpdataGamePassword = 42;
    public const int AccountCashOpertion = 43;
    public const int AccountCashOpertionResult = 44;
    public const int ClientSelectServer = 45;
    public const int ClientPassportInfo = 46;
    public const int KickSameUser = 47;
    public const int AutoUpdateServerInfo = 50;
    public const int SELookPrize_S2D = 425;
    public const int SELookPrizeAck_D2S = 426;
    public const int SEGetPrize_S2D = 427;
    public const int SEGetPrizeAck_D2S = 428;
    public const int SELookTradeMagicMoneyInfo_S2A = 431;
    public const int SELookTradeMagicMoneyInfoAck_S2C = 432;
    public const int SELookMagicMoneyBillAck_A2S2C = 434;
    public const int SEOperateMagicMoneyBill_S2A = 436;
    public const int SEOperateMagicMoneyBillAck_S2C = 437;
    public const int SEGMForbid_CGS = 3014;
    public const int SEGMForbid_C2A = 3038;
#pragma warning restore CS1591
}
