using Engine;
using Game.Backend;

namespace Game.Menu;

/// <summary>
/// Phone confirmation: the player asks for an SMS to a number and types the code it brings.
/// A confirmed phone does not log in; every way out of this panel leads to the home screen.
/// </summary>
public class SMSPanel : Panel
{
    public const string SendRefusedNotice = "Nie udało się wysłać SMS-a. Sprawdź numer albo spróbuj ponownie za kilka minut.";

    public InputField? code, telephoneNumber;
    /// <summary>Says the code was wrong; hidden at first and never hidden again.</summary>
    public SceneObject? wrongCodeText;
    /// <summary>Says an SMS went out; shown once one was sent.</summary>
    public SceneObject? codeSentText;
    public Button? submit, sendAgain;
    public MainPanel? mainPanel;
    public WrongDataPanel? wrongData;
    public Panel? registerCompleted;
    /// <summary>A phone number preset by the scene; the menu never assigns it.</summary>
    public string phoneNumber = "";
    /// <summary>True once an SMS was sent from this panel.</summary>
    public bool wasSendAgain;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        submit?.onClick.Subscribe(this, Submit);
        sendAgain?.onClick.Subscribe(this, SendAgain);
    }

    public override void OpenRight(Panel? caller)
    {
        base.OpenRight(caller);
        if (telephoneNumber is not null) telephoneNumber.text = caller is SignupPanel ? phoneNumber : "";
        // Typing goes straight into the number.
        Runtime.Ui.Select(telephoneNumber);
    }

    public void SendAgain()
    {
        string phone = telephoneNumber?.text ?? "";
        if (AccountRules.Phone(phone) is { } problem)
        {
            wrongData?.Show(problem, null);
            FieldMark.Set(telephoneNumber, true);
            return;
        }
        FieldMark.Set(telephoneNumber, false);
        Data.Instance?.PostSendSMS(phone, SendSMSSuccess);
    }

    public void SendSMSSuccess(bool success)
    {
        if (!success)
        {
            wrongData?.Show(SendRefusedNotice, null);
            return;
        }
        wasSendAgain = true;
        codeSentText?.SetActive(true);
    }

    public void Submit()
    {
        string phone = wasSendAgain ? telephoneNumber?.text ?? "" : phoneNumber;
        Data.Instance?.PostCheckCode(phone, code?.text, CheckCodeSuccess);
    }

    public void CheckCodeSuccess(bool success)
    {
        if (!success)
        {
            wrongCodeText?.SetActive(true);
            return;
        }
        CloseLeft();
        registerCompleted?.Open(null);
    }

    public override void CloseLeft()
    {
        callerPanel = mainPanel;
        base.CloseLeft();
    }

    public override void EnterClick() => Submit();

    protected override void OnDisabled()
    {
        base.OnDisabled();
        FieldMark.Set(telephoneNumber, false);
    }
}
