/*
 * Loads the player's nick and e-mail into editable fields and sends two separate changes to the
 * backend, one for those fields and one for the password. Each change is checked locally with
 * AccountRules first; a problem stops the request, shows a notice and marks fields. Otherwise the
 * request goes to Data with a callback, and the outcome is shown only when that callback runs. The
 * two paths share the notice panel and the dataChanged confirmation.
 */
using Engine;
using Game.Backend;

namespace Game.Menu;

/// <summary>The logged-in player's nick and e-mail with their change, the password change and the way to log out.</summary>
public class ProfilePanel : Panel
{
    public const string ChangeRefusedNotice = "Nie udało się zapisać danych. Ten adres e-mail może być już używany.";
    public const string PasswordRefusedNotice = "Nie udało się zmienić hasła. Sprawdź obecne hasło.";

    public InputField? nickTextField, emailTextField, telephoneTextField;
    public InputField? oldPassword, newPassword, repeatPassword;
    public Button? changeData, changePassword, logout;
    public LogoutPanel? logoutPopup;
    public Panel? dataChanged;
    public WrongDataPanel? wrongData;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        changeData?.onClick.Subscribe(this, ChangeData);
        changePassword?.onClick.Subscribe(this, ChangePassword);
        logout?.onClick.Subscribe(this, Logout);
    }

    public override void OpenRight(Panel? caller)
    {
        base.OpenRight(caller);
        SetData();
    }

    /// <summary>Fills the nick and e-mail from the fetched profile (empty before it has arrived).</summary>
    public void SetData()
    {
        // Without a live Data object or a fetched profile, user is null and both fields become
        // empty. Text typed but not saved is overwritten too, as this runs at each OpenRight.
        var user = Data.Instance.Alive() ? Data.Instance.userData : null;
        if (nickTextField is not null) nickTextField.text = user?.nick ?? "";
        if (emailTextField is not null) emailTextField.text = user?.email ?? "";
    }

    public void ChangeData()
    {
        var emailProblem = AccountRules.Email(emailTextField?.text);
        var nickProblem = AccountRules.Nick(nickTextField?.text);
        if (emailProblem is null && nickProblem is null)
        {
            // The null-forgiving marks rely on AccountRules reporting a problem for a missing
            // field.
            Data.Instance?.PostChangeData(nickTextField!.text, emailTextField!.text, ChangeDataSuccess);
            return;
        }
        wrongData?.Show(AccountRules.Join(nickProblem, emailProblem), null);
        // Both marks are set from their own result, so with a valid e-mail and a bad nick an older
        // e-mail mark goes away while the nick gets one.
        FieldMark.Set(emailTextField, emailProblem is not null);
        FieldMark.Set(nickTextField, nickProblem is not null);
    }

    public void ChangeDataSuccess(bool success)
    {
        if (!success)
        {
            wrongData?.Show(ChangeRefusedNotice, null);
            return;
        }
        dataChanged?.Open(null);
        FieldMark.Set(emailTextField, false);
        FieldMark.Set(nickTextField, false);
    }

    public void ChangePassword()
    {
        // The old password gets no test of its own: the service says whether it is right.
        if (AccountRules.NewPassword(newPassword?.text, repeatPassword?.text) is { } problem)
        {
            wrongData?.Show(problem, null);
            // The one check covers the new password and its repetition together, so both fields
            // are marked.
            FieldMark.Set(newPassword, true);
            FieldMark.Set(repeatPassword, true);
            return;
        }
        Data.Instance?.PostChangePassword(oldPassword?.text ?? "", newPassword!.text, PasswordChangeSuccess);
    }

    public void PasswordChangeSuccess(bool success)
    {
        if (!success)
        {
            wrongData?.Show(PasswordRefusedNotice, null);
            return;
        }
        dataChanged?.Open(null);
        // The typed passwords are emptied only after success; a refusal leaves them for another
        // try.
        foreach (var field in new[] { oldPassword, newPassword, repeatPassword })
            if (field is not null) field.text = "";
        FieldMark.Set(newPassword, false);
        FieldMark.Set(repeatPassword, false);
    }

    public void Logout() => logoutPopup?.Open(this);

    protected override void OnDisabled()
    {
        base.OnDisabled();
        // oldPassword is left out because nothing here marks it.
        foreach (var field in new[] { newPassword, repeatPassword, emailTextField, nickTextField }) FieldMark.Set(field, false);
    }
}
