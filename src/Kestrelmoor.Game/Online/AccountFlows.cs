using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Online;

/// <summary>The fixed texts of the account flows.</summary>
public static class AccountMessages
{
    public const string PasswordsDontMatch = "The passwords dont match.";
    public const string MailInvalid = "Mailadress seems invalid";
    public const string FieldsEmpty = "All fields have to be filled out.";
    public const string NameTaken = "Username allready exists! Please choose a different one.";
    public const string CodeSent = "We sent you an verification code please enter it below";
    public const string ValidationFailed = "Validation Failed. Please Try Again";
    public const string Welcome = "Welcome To the World Of Kestrelmoor!";
    public const string LoginWrong = "Password or Username is not correct";
    public const string LoginOk = "perfect you are in";
    /// <summary>The service refused a log-in because of too many recent attempts (not a wrong password).</summary>
    public const string LoginLimited = "too many attempts";
    /// <summary>The service answered a registration with "0": nothing was created.</summary>
    public const string RegistrationFailed = "The account could not be created. Please try again later.";
    public const string ResendFailed = "No new code could be sent. Please try again later.";

    public const string DirectPasswordsDontMatch = "passwords don't match!";
    public const string DirectPasswordTooLong = "password to long!";
    public const string DirectPasswordInvalid = "password invalid";
    public const string DirectNameInvalid = "please insert valid username";
    public const string DirectNameTooLong = "username too long";
    public const string DirectMailMissing = "insertMail";
    public const string DirectRegistering = "registering...";
}

/// <summary>Input checks of the registration forms, in the order the forms report them.</summary>
public static class AccountFormChecks
{
    public const int DirectMaxLength = 24;

    /// <summary>The message of the first failed check of the verified registration, or null when the input passes.</summary>
    public static string? CheckVerifiedRegistration(string userName, string password, string repeatedPassword, string mail)
    {
        if (password != repeatedPassword)
            return AccountMessages.PasswordsDontMatch;
        if (!AccountChecks.IsMailValid(mail))
            return AccountMessages.MailInvalid;
        if (string.IsNullOrEmpty(userName) || string.IsNullOrEmpty(password))
            return AccountMessages.FieldsEmpty;
        return null;
    }

    /// <summary>The message of the first failed check of the direct registration, or null when the input passes.</summary>
    public static string? CheckDirectRegistration(string userName, string password, string repeatedPassword, string mail)
    {
        if (password != repeatedPassword)
            return AccountMessages.DirectPasswordsDontMatch;
        if (password.Length > DirectMaxLength)
            return AccountMessages.DirectPasswordTooLong;
        if (password.Length == 0)
            return AccountMessages.DirectPasswordInvalid;
        if (userName.Length == 0)
            return AccountMessages.DirectNameInvalid;
        if (userName.Length > DirectMaxLength)
            return AccountMessages.DirectNameTooLong;
        if (mail.Length == 0)
            return AccountMessages.DirectMailMissing;
        return null;
    }
}

/// <summary>Where a step of the verified flow ended; the screens show <see cref="message"/> when it is not empty.</summary>
public enum VerifiedStep
{
    /// <summary>An input check failed; the registration form stays.</summary>
    InputRejected,
    NameTaken,
    /// <summary>The service did not create the account; nothing is shown, confirming again repeats the registration.</summary>
    NotCreated,
    CodeSent,
    VerificationFailed,
    Welcome,
    LoginFailed,
    LoggedIn,
    LoggedOut,
}

public readonly record struct VerifiedResult(VerifiedStep step, string message, UserInfos? user = null);

/// <summary>
/// The verified account flow over a <see cref="GetDataFromServer"/>: registration with a mailed code,
/// verification, log-in and log-out, with the flow's own messages. A successful log-in or verification
/// stores the identity (id, name, session token) so uploads and scores go out under that user; the
/// log-out forgets it again.
/// </summary>
public sealed class VerifiedAccountFlow(GetDataFromServer server)
{
    public GetDataFromServer server { get; } = server;

    /// <summary>Checks the input, asks whether the name is free and creates the unverified account.</summary>
    public void Register(string userName, string password, string repeatedPassword, string mail, int avatarIndex, Action<VerifiedResult> done)
    {
        userName = AccountChecks.NormalName(userName);
        string? problem = AccountFormChecks.CheckVerifiedRegistration(userName, password, repeatedPassword, mail);
        if (problem != null)
        {
            done(new VerifiedResult(VerifiedStep.InputRejected, problem));
            return;
        }
        server.CheckUserExists(taken =>
        {
            if (taken == 1)
            {
                done(new VerifiedResult(VerifiedStep.NameTaken, AccountMessages.NameTaken));
                return;
            }
            server.AddUnverifiedUserAdvanced(reply => done(reply == "0"
                ? new VerifiedResult(VerifiedStep.NotCreated, "")
                : new VerifiedResult(VerifiedStep.CodeSent, AccountMessages.CodeSent)),
                IdentifierHash.IdOf(userName), userName, password, mail, avatarIndex);
        }, userName);
    }

    /// <summary>Sends the mailed code; on success the user's record becomes the current one.</summary>
    public void Verify(string userName, string code, Action<VerifiedResult> done)
    {
        userName = AccountChecks.NormalName(userName);
        server.VerifyUserAdvanced(reply =>
        {
            if (reply == "0")
            {
                done(new VerifiedResult(VerifiedStep.VerificationFailed, AccountMessages.ValidationFailed));
                return;
            }
            string id = IdentifierHash.IdOf(userName);
            server.GetUserInfosAdvanced(info =>
            {
                if (!info.IsValid)
                {
                    done(new VerifiedResult(VerifiedStep.VerificationFailed, AccountMessages.ValidationFailed));
                    return;
                }
                info.userId = id;
                StaticGameVar.SetCurrentUserInfo(info);
                done(new VerifiedResult(VerifiedStep.Welcome, AccountMessages.Welcome, info));
            }, id);
        }, userName, code);
    }

    /// <summary>
    /// Logs in. <paramref name="shown"/> gets the immediate result ("perfect you are in" or the failure);
    /// <paramref name="filled"/> gets the user's record once fetched, when it names a user.
    /// </summary>
    public void Login(string userName, string password, Action<VerifiedResult> shown, Action<UserInfos>? filled = null)
    {
        server.TryToLoginAdvanced(id =>
        {
            if (id == GetDataFromServer.LoginLimitedResult)
            {
                shown(new VerifiedResult(VerifiedStep.LoginFailed, AccountMessages.LoginLimited));
                return;
            }
            if (string.IsNullOrEmpty(id) || id == "0")
            {
                shown(new VerifiedResult(VerifiedStep.LoginFailed, AccountMessages.LoginWrong));
                return;
            }
            shown(new VerifiedResult(VerifiedStep.LoggedIn, AccountMessages.LoginOk));
            server.GetUserInfosAdvanced(info =>
            {
                if (!info.IsValid)
                    return;
                info.userId = id;
                StaticGameVar.SetCurrentUserInfo(info);
                filled?.Invoke(info);
            }, id);
        }, userName, password);
    }

    /// <summary>Forgets the stored log-in and shows the shared account's record.</summary>
    public void Logout(Action<VerifiedResult> done)
    {
        OnlineStore.ForgetLogin();
        server.GetUserInfosAdvanced(info =>
        {
            if (info.IsValid)
            {
                info.userId = OnlineStore.DefaultUserId;
                StaticGameVar.SetCurrentUserInfo(info);
            }
            done(new VerifiedResult(VerifiedStep.LoggedOut, "", info.IsValid ? info : null));
        }, OnlineStore.DefaultUserId);
    }
}

/// <summary>The direct registration form's steps: checks with their messages, then register and log in.</summary>
public static class DirectAccountFlow
{
    /// <summary>
    /// Checks the form; on a failure returns its message and sends nothing. Otherwise starts
    /// registration and log-in and returns "registering...".
    /// </summary>
    public static string CheckNewProfileInput(UserManagement management, string userName, string password, string repeatedPassword, string mail, int avatarId)
    {
        string? problem = AccountFormChecks.CheckDirectRegistration(userName, password, repeatedPassword, mail);
        if (problem != null)
            return problem;
        userName = AccountChecks.NormalName(userName);
        management.addUserAndLogin(IdentifierHash.IdOf(userName), userName, password, mail, avatarId);
        return AccountMessages.DirectRegistering;
    }
}
