using Engine;
using Game.Backend;
using Game.Core;

namespace Game.Menu;

/// <summary>Logs the player in with e-mail and password; leads to registration, the password reset and, when the service asks, the phone confirmation.</summary>
public class LoginPanel : Panel
{
    public const string RefusedNotice = "Nie udało się zalogować. Sprawdź adres e-mail i hasło albo spróbuj ponownie za chwilę.";

    public InputField? email, password;
    public Button? login, remindPassword, signup;
    public SignupPanel? signupPanel;
    public SMSPanel? smsPanel;
    public RemindPasswordPanel? remindPasswordPanel;
    public WrongDataPanel? wrongData;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        login?.onClick.Subscribe(this, Login);
        remindPassword?.onClick.Subscribe(this, RemindPassword);
        signup?.onClick.Subscribe(this, Signup);
    }

    public void Login()
    {
        string address = email?.text ?? "";
        if (AccountRules.Email(address) is { } problem)
        {
            wrongData?.Show(problem, this);
            FieldMark.Set(email, true);
            return;
        }
        // The password gets no test of its own: the service says whether it is right.
        Data.Instance?.PostLogin(address, password?.text ?? "", LoginSuccess);
    }

    public void LoginSuccess(bool succes, bool verify)
    {
        if (verify) smsPanel?.OpenRight(this);
        else if (succes)
        {
            if (GameManager.Instance.Alive())
            {
                GameManager.Instance.serializableSettings.isLogged = true;
                GameManager.Instance.SaveSettings();
            }
            CloseLeft();
        }
        else wrongData?.Show(RefusedNotice, this);
    }

    public void Signup() => signupPanel?.OpenRight(this);

    public void RemindPassword() => remindPasswordPanel?.OpenRight(this);

    /// <summary>Typing goes straight into the first field.</summary>
    public override void OpenRight(Panel? caller)
    {
        base.OpenRight(caller);
        Runtime.Ui.Select(email);
    }

    public override void EnterClick() => Login();

    protected override void OnDisabled()
    {
        base.OnDisabled();
        FieldMark.Set(email, false);
    }
}
