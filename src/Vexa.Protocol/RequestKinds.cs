namespace Vexa.Protocol;

/// <summary>
/// The numbers that pick what one script does with a request ("typ", "type" and "step"): several
/// requests share a script, and the script tells them apart by these.
/// </summary>
public static class RequestKinds
{
    // The player data script ("typ").
    public const int SaveStatistics = 1;
    public const int ReadRecord = 2;
    public const int AddPlayTime = 3;
    public const int SetCoins = 6;

    // The ban list and user look-up scripts ("typ").
    public const int WholeBanList = 0;
    public const int BanListByName = 1;
    public const int UserLookUp = 2;

    // The support script ("type").
    public const int SubmitTicket = 1;
    public const int CheckTicket = 2;
    public const int ListTickets = 3;
    public const int AnswerTicket = 4;
    public const int CloseTicket = 5;

    // The password reset script ("step").
    public const int ResetSendKey = 1;
    public const int ResetSetPassword = 2;
}
