using Engine;
using Game.Backend;

namespace Game.Menu;

/// <summary>Asks the service to mail a link for a new password; can switch to registration instead.</summary>
public class RemindPasswordPanel : Panel
{
    public const string RefusedNotice = "Nie udało się wysłać linku. Spróbuj ponownie za kilka minut.";

    public InputField? email;
    public Button? resetPassword, signup;
    public SignupPanel? signupPanel;
    public WrongDataPanel? wrongData;
    /// <summary>Says the link is on its way; shown over the screen the player returns to.</summary>
    public Panel? resetSent;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        resetPassword?.onClick.Subscribe(this, ResetPassword);
        signup?.onClick.Subscribe(this, Signup);
    }

    public void ResetPassword()
    {
        string address = email?.text ?? "";
        if (AccountRules.Email(address) is { } problem)
        {
            wrongData?.Show(problem, this);
            FieldMark.Set(email, true);
            return;
        }
        Data.Instance?.PostResetPassword(address, ResetPasswordSuccess);
    }

    public void ResetPasswordSuccess(bool success)
    {
        if (!success)
        {
            wrongData?.Show(RefusedNotice, this);
            return;
        }
        // Back past the login panel to the screen that opened it.
        var login = callerPanel;
        CloseLeft();
        login?.CloseLeft();
        resetSent?.Open(null);
    }

    public void Signup()
    {
        CloseRight();
        signupPanel?.OpenRight(callerPanel);
    }

    /// <summary>Typing goes straight into the first field.</summary>
    public override void OpenRight(Panel? caller)
    {
        base.OpenRight(caller);
        Runtime.Ui.Select(email);
    }

    public override void EnterClick() => ResetPassword();

    protected override void OnDisabled()
    {
        base.OnDisabled();
        FieldMark.Set(email, false);
    }
}
