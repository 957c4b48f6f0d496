namespace Vexa.Protocol;

/// <summary>The numeric refusals of the account service; a refused reply body is one of these as text.</summary>
public enum LoginErrorCode
{
    UserNotExist = 1,
    PasswordIncorrect = 2,
    UserAlreadyRegister = 3,
    InvalidEmail = 4,
    EmailExist = 5,
    EmailNotSend = 6,
    NotActive = 7,
    UserNotFound = 8,
    UserAndEmailNotFound = 9,
    NoUserInRanking = 10,

    /// <summary>Reset step 2 with a key that is not the one the service mailed (or has expired).</summary>
    WrongResetKey = 11,
}
