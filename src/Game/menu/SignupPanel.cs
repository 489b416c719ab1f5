/*
 * Checks the registration form, sends it to the backend and reports the reply. SignUp gathers the
 * problems of all inputs before deciding, so one notice can name them together, and posts only
 * when there are none. RegisterSuccess then either leads to the home screen with a confirmation or
 * turns the reply code into a notice over the form. The button and the Enter key both go through
 * SignUp.
 */
using Engine;
using Game.Backend;

namespace Game.Menu;

/// <summary>Registration: e-mail, nick, password twice and the terms of use; a registered player then logs in.</summary>
public class SignupPanel : Panel
{
    /// <summary>The service's code for an e-mail that already has an account.</summary>
    public const string EmailInUseCode = "400";
    public const string EmailInUseNotice = "Email jest już używany";
    public const string TooManyCode = "429";
    public const string TooManyNotice = "Zbyt wiele prób rejestracji. Spróbuj ponownie za kilka minut.";
    public const string RefusedNotice = "Nie udało się założyć konta. Sprawdź dane i spróbuj ponownie.";

    public InputField? email, password, repeatPassword, userName;
    public Toggle? termOfUseToggle;
    public Button? termOfUse, signup;
    public Panel? registerCompleted;
    public WrongDataPanel? wrongData;
    public MainPanel? mainPanel;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        termOfUse?.onClick.Subscribe(this, TermOfUse);
        signup?.onClick.Subscribe(this, SignUp);
    }

    public void SignUp()
    {
        var emailProblem = AccountRules.Email(email?.text);
        var passwordProblem = AccountRules.NewPassword(password?.text, repeatPassword?.text);
        var nickProblem = AccountRules.Nick(userName?.text);
        // A missing toggle counts as terms not accepted, so registration is blocked then.
        var termsProblem = termOfUseToggle is { isOn: true } ? null : AccountRules.TermsNotice;
        if (emailProblem is null && passwordProblem is null && nickProblem is null && termsProblem is null)
        {
            Data.Instance?.PostRegister(email!.text, userName!.text, password!.text, RegisterSuccess);
            return;
        }
        wrongData?.Show(AccountRules.Join(emailProblem, nickProblem, passwordProblem, termsProblem), this);
        // Marks are rewritten for valid inputs as well, which removes those left by an earlier
        // attempt. Password and repetition share one result and are marked together.
        FieldMark.Set(email, emailProblem is not null);
        FieldMark.Set(userName, nickProblem is not null);
        FieldMark.Set(password, passwordProblem is not null);
        FieldMark.Set(repeatPassword, passwordProblem is not null);
        FieldMark.Set(termOfUseToggle, termsProblem is not null);
    }

    public void RegisterSuccess(bool success, string message)
    {
        if (success)
        {
            // Whoever opened the registration, a new account goes back to the home screen.
            callerPanel = mainPanel;
            // The caller has to be replaced before this call, because closing returns to
            // callerPanel.
            CloseLeft();
            registerCompleted?.Open(null);
            return;
        }
        // The message is compared as text: "429" gives TooManyNotice, while an unlisted code or
        // other text falls to the general RefusedNotice.
        wrongData?.Show(message switch
        {
            EmailInUseCode => EmailInUseNotice,
            TooManyCode => TooManyNotice,
            _ => RefusedNotice,
        }, this);
    }

    public void TermOfUse() => Runtime.Platform.OpenUrl(MenuLinks.Current.TermsOfUse);

    /// <summary>Typing goes straight into the first field.</summary>
    public override void OpenRight(Panel? caller)
    {
        base.OpenRight(caller);
        Runtime.Ui.Select(email);
    }

    public override void EnterClick() => SignUp();

    protected override void OnDisabled()
    {
        // Field marks do not outlast the panel being disabled, but the typed texts are not cleared
        // here.
        base.OnDisabled();
        // The terms toggle keeps its mark.
        foreach (var field in new[] { email, userName, password, repeatPassword }) FieldMark.Set(field, false);
    }
}
