namespace Vexa.AccountService.Protocol;

/// <summary>The numeric refusals the client turns into its fixed messages.</summary>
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
    WrongResetKey = 11,
}
