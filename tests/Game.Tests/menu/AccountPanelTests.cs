/*
 * Drives the account screens (registration, login, phone confirmation, password reset and profile)
 * and checks both what the player sees and what the loopback server received. Open builds a
 * harness, scripts the server's replies, opens the screen from the main panel and lets the slide
 * end; the test then fills the fields and calls the panel's own methods. Refusals made locally
 * show up at once or after one host step, while anything answered by the server is awaited with
 * Until before asserting. Slide follows a change of panels, so that visibility is read once the
 * movement is over. Each test owns its harness and disposes it through the discarded using
 * variable.
 */
using Engine;
using Game.Menu;
using static Game.Tests.Menu.MenuHarness;
using static TestSupport.LoopbackServer;

namespace Game.Tests.Menu;

public class AccountPanelTests
{
    /// <summary>
    /// Thirteen characters, so it passes the length check that the seven of "krotkie" fail. The
    /// expected request body in the login test spells this value out, so the two must change
    /// together.
    /// </summary>
    const string Password = "tajne-haslo-1";

    /// <summary>The menu with a screen opened from the home screen, as a player would reach it.</summary>
    static (MenuHarness menu, T panel) Open<T>(string name, bool loggedIn = false, Action<MenuHarness>? replies = null) where T : Panel
    {
        // The replies are scripted before the first probe is awaited and before the panel opens,
        // so a request sent on opening already finds its answer.
        var menu = new MenuHarness(loggedIn);
        replies?.Invoke(menu);
        menu.AwaitFirstProbe();
        var panel = menu.Panel<T>(name);
        // The main panel is handed over as the screen to go back to, which is why the tests expect
        // MainPanel once a screen is left.
        panel.OpenRight(menu.Main);
        menu.Slide();
        return (menu, panel);
    }

    /// <summary>
    /// Names come out in the order of the arguments, joined by single spaces, so an expected string
    /// must list the fields in that same order: "password repeatPassword" matches, the reverse does
    /// not.
    /// </summary>
    static string Marked(params Component?[] fields) =>
        string.Join(" ", fields.Where(FieldMark.IsSet).Select(f => f!.SceneObject.Name));

    /// <summary>
    /// The last column holds the scene object names of the fields that must be marked; an empty
    /// string means the form is valid and must be sent. Three letters pass as a nick and two do
    /// not, yet four spaces are refused as well, so length alone does not decide. A fault in either
    /// password marks both password fields.
    /// </summary>
    public static TheoryData<string, string, string, string, string, bool, string> SignupForms => new()
    {
        { "all valid", "ola@example.pl", "Ola", Password, Password, true, "" },
        { "terms not accepted", "ola@example.pl", "Ola", Password, Password, false, "termOfUseToggle" },
        { "e-mail without a domain ending", "ola@example", "Ola", Password, Password, true, "email" },
        { "nick of two letters", "ola@example.pl", "Ol", Password, Password, true, "userName" },
        { "nick of spaces only", "ola@example.pl", "    ", Password, Password, true, "userName" },
        { "password of seven characters", "ola@example.pl", "Ola", "krotkie", "krotkie", true, "password repeatPassword" },
        { "passwords differ", "ola@example.pl", "Ola", Password, Password + "!", true, "password repeatPassword" },
        { "nothing filled in", "", "", "", "", false, "email userName password repeatPassword termOfUseToggle" },
    };

    [Theory]
    [MemberData(nameof(SignupForms))]
    public void Registration_checks_each_field_as_the_service_would_marks_the_refused_ones_and_sends_only_a_valid_form(
        string form, string email, string nick, string password, string repeat, bool terms, string marked)
    {
        // The reply is scripted for the invalid forms too, so a form that slipped past the local
        // checks would be answered and counted like a valid one.
        var (menu, signup) = Open<SignupPanel>("SignupPanel", replies: m => m.Replies["/register"] = Reply.Json("{}"));
        using var _ = menu;
        (signup.email!.text, signup.userName!.text, signup.password!.text, signup.repeatPassword!.text) = (email, nick, password, repeat);
        signup.termOfUseToggle!.isOn = terms;

        signup.SignUp();
        // A valid form crosses a real socket and has to be waited for. A refused one is settled
        // locally, so a single step is enough before the marks and the notice are read.
        if (marked == "") menu.Until(() => menu.Received("/register") == 1, "the registration");
        else menu.Host.Step();

        // Compared inside Assert.True so that a failure prints the name of the form instead of two
        // field lists.
        Assert.True(Marked(signup.email, signup.userName, signup.password, signup.repeatPassword, signup.termOfUseToggle) == marked, form);
        Assert.Equal(marked == "", menu.Received("/register") == 1);
        var notice = menu.Panel<WrongDataPanel>("WrongDataPanel");
        // The notice is the counterpart of the request: every row yields exactly one of the two.
        Assert.Equal(marked != "", notice.SceneObject.ActiveSelf);
        // The notice has to name what is wrong. For the empty form both this check and the next
        // apply, so one text must mention the nick and the password together.
        if (marked.Contains("userName")) Assert.Contains("nick", notice.notifyText!.text, StringComparison.OrdinalIgnoreCase);
        if (marked.Contains("password")) Assert.Contains("hasł", notice.notifyText!.text, StringComparison.OrdinalIgnoreCase);

        // Leaving the form clears its field marks; the terms toggle keeps its own.
        notice.CloseLeft();
        // The notice is closed first, then the form beneath it; the marks are read only after the
        // slide, when the form has been left.
        signup.CloseLeft();
        menu.Slide();
        Assert.Equal(terms ? "" : "termOfUseToggle", Marked(signup.email, signup.userName, signup.password, signup.repeatPassword, signup.termOfUseToggle));
    }

    /// <summary>
    /// A null notice stands for success. The three refusals differ in status code as well as
    /// message, and each must lead to its own text.
    /// </summary>
    public static TheoryData<string, int, string?> RegisterReplies => new()
    {
        { """{"error" : {"code" : 400, "message" : "e-mail already used"}}""", 400, SignupPanel.EmailInUseNotice },
        { """{"error" : {"code" : 422, "message" : "nick must be 3 to 20 characters"}}""", 422, SignupPanel.RefusedNotice },
        { """{"error" : {"code" : 429, "message" : "too many attempts, try again later"}}""", 429, SignupPanel.TooManyNotice },
        { "{}", 200, null },
    };

    [Theory]
    [MemberData(nameof(RegisterReplies))]
    public void Only_code_400_reads_as_an_email_in_use_and_a_new_account_goes_back_to_the_home_screen(string reply, int status, string? notice)
    {
        // Starts at the login rather than at registration, so that success has two screens to
        // leave on its way home.
        var (menu, login) = Open<LoginPanel>("LoginPanel", replies: m => m.Replies["/register"] = Reply.Json(reply, status));
        using var _ = menu;
        login.Signup();
        menu.Slide();
        // Takes the panel that the login itself refers to, which is the one Signup has just
        // opened.
        var signup = login.signupPanel!;
        (signup.email!.text, signup.userName!.text, signup.password!.text, signup.repeatPassword!.text) = ("ola@example.pl", "Ola", Password, Password);
        signup.termOfUseToggle!.isOn = true;

        signup.SignUp();
        // The loading overlay flips per request, so with the home screen's own requests still out it can read
        // as idle before this reply is handled: wait for what the reply shows.
        menu.Until(() => (menu.Shown("WrongDataPanel") || menu.Shown("RegisterCompletedPanel")) && !menu.Menu.IsLoading, "the registration's reply");
        menu.Slide();

        var wrongData = menu.Panel<WrongDataPanel>("WrongDataPanel");
        // Read after the slide: the notice is up for the three refusals and stays down for the 200
        // reply.
        Assert.Equal(notice is not null, wrongData.SceneObject.ActiveSelf);
        if (notice is not null)
        {
            Assert.Equal(notice, wrongData.notifyText!.text);
            // After a refusal the form stays open behind the notice, and the checks for a new
            // account below do not apply.
            Assert.True(menu.Shown("SignupPanel"));
            return;
        }
        Assert.True(menu.Shown("MainPanel"));
        Assert.True(menu.Shown("RegisterCompletedPanel"));
        // Both screens on the way must be gone, not just the topmost: going back one step would
        // land on the login.
        Assert.False(menu.Shown("SignupPanel") || menu.Shown("LoginPanel"));
    }

    [Fact]
    public void Login_marks_a_malformed_email_until_the_panel_is_left_asks_for_the_phone_when_needed_then_logs_in()
    {
        // Every login is answered with a demand for phone confirmation until the reply is replaced
        // further down.
        var (menu, login) = Open<LoginPanel>("LoginPanel", replies: m => m.Replies["/login"] = Reply.Json("""{"need_verify" : true}"""));
        using var _ = menu;
        login.email!.text = "ola.example.pl";
        login.Login();
        menu.Host.Step();
        Assert.True(menu.Shown("WrongDataPanel"));
        Assert.True(FieldMark.IsSet(login.email));
        // The address has no @ sign, so it is refused before anything is sent; the scripted reply
        // is still unused here.
        Assert.Equal(0, menu.Received("/login"));
        menu.Panel("WrongDataPanel").CloseLeft();

        login.email.text = "ola@example.pl";
        login.password!.text = Password;
        login.Login();
        menu.Until(() => menu.Shown("SMSPanel") && !menu.Menu.IsLoading, "the login's reply");
        menu.Slide();
        Assert.True(menu.Shown("SMSPanel"));                   // phone confirmation first
        // The server accepted the password, but an answer with need_verify must not count as being
        // logged in.
        Assert.False(Settings.isLogged);
        Assert.False(FieldMark.IsSet(login.email));            // left, so the mark is gone
        // Single also proves that just one login was sent so far, so the malformed attempt never
        // left. The body is compared as raw text, which makes field order and the spaces around
        // the colons part of the check.
        Assert.Equal("""{"email" : "ola@example.pl","password" : "tajne-haslo-1"}""", menu.Server.Requests.Single(r => r.Target == "/login").BodyText);

        menu.Panel("SMSPanel").CloseLeft();                    // back goes home, not to the login
        menu.Slide();
        Assert.True(menu.Shown("MainPanel"));
        // From here on the same address answers with a token. Nothing is typed again before the
        // second attempt, so it depends on the e-mail and password still being in the panel.
        menu.Replies["/login"] = Reply.Json("""{"token" : "token-2"}""");
        login.OpenRight(menu.Main);
        menu.Slide();
        // Submits through the Enter key's handler, where the first two attempts called Login
        // directly.
        login.EnterClick();
        menu.Until(() => Settings.isLogged && !menu.Menu.IsLoading, "the second login");
        menu.Slide();
        Assert.True(menu.Shown("MainPanel"));
        // Checks the saved settings and not only the static flag, so the login must have been
        // stored together with its new token.
        Assert.Equal((true, "token-2"), (menu.SavedSettings().isLogged, menu.SavedSettings().token));
    }

    /// <summary>
    /// The preset number is the same in both rows; only the panel that opens the confirmation
    /// differs. Coming from registration the field shows 500600700, coming from the login it is
    /// blank.
    /// </summary>
    [Theory]
    [InlineData("SignupPanel", "500600700")]
    [InlineData("LoginPanel", "")]
    public void The_phone_confirmation_takes_the_preset_number_only_from_registration_and_checks_the_code_for_it(string caller, string shown)
    {
        var (menu, sms) = Open<SMSPanel>("SMSPanel", replies: m => m.Replies["/check_sms"] = Reply.Json("""{"confirmed" : true}"""));
        using var _ = menu;
        sms.phoneNumber = "500600700";
        // A leftover number is put in the field first, so the check after reopening proves that
        // opening replaces the text in both cases instead of leaving it.
        sms.telephoneNumber!.text = "111222333";
        sms.OpenRight(menu.Panel(caller));
        Assert.Equal(shown, sms.telephoneNumber.text);

        sms.code!.text = "4321";
        sms.EnterClick();                                      // no SMS sent from here: the preset number goes
        menu.Until(() => menu.Shown("PhoneConfirmedPanel") && !menu.Menu.IsLoading, "the code check's reply");
        menu.Slide();
        // Both rows expect the preset number in the request, even the one where the visible field
        // is empty.
        Assert.Equal("""{"phone" : "500600700","code" : "4321"}""", menu.Server.Requests.Single(r => r.Target == "/check_sms").BodyText);
        Assert.True(menu.Shown("MainPanel"));
        Assert.True(menu.Shown("PhoneConfirmedPanel"));
    }

    [Fact]
    public void A_phone_number_that_is_not_nine_digits_is_refused_before_sending_and_a_wrong_code_says_so()
    {
        // Sending is scripted to succeed and the code check to fail, so a refused number is
        // refused by the panel alone and the later failure comes from the server's answer.
        var (menu, sms) = Open<SMSPanel>("SMSPanel", replies: m =>
        {
            m.Replies["/send_sms"] = Reply.Json("{}");
            m.Replies["/check_sms"] = Reply.Json("""{"confirmed" : false}""");
        });
        using var _ = menu;
        // The first number has eight digits. The other two have nine characters, one of them a
        // plus sign or a letter, so counting characters would wrongly let them through.
        foreach (var phone in new[] { "50060070", "+48500600", "5006007a0" })
        {
            sms.telephoneNumber!.SetTextWithoutNotify(phone);
            sms.SendAgain();
            // Asserted with no host step in between: the refusal has to be complete when SendAgain
            // returns. The number is the failure message, which tells the three rounds apart.
            Assert.True(menu.Shown("WrongDataPanel"), phone);
            Assert.Equal(AccountRules.PhoneNotice, menu.Panel<WrongDataPanel>("WrongDataPanel").notifyText!.text);
            // Closed in every round, otherwise the notice of one number would satisfy the check
            // for the next.
            menu.Panel("WrongDataPanel").CloseLeft();
        }
        Assert.Equal(0, menu.Received("/send_sms"));

        sms.telephoneNumber!.text = "500600700";
        sms.SendAgain();
        // The code is submitted only after the SMS request is done, since the code check must then
        // use the number typed here and not a preset one.
        menu.Until(() => sms.wasSendAgain, "the SMS");
        sms.code!.text = "1111";
        sms.Submit();
        menu.Until(() => sms.wrongCodeText!.ActiveSelf, "the code check");
        Assert.Contains("\"phone\" : \"500600700\"", menu.Server.Requests.Single(r => r.Target == "/check_sms").BodyText);
        // A wrong code leaves the confirmation open, so the player can try another.
        Assert.True(menu.Shown("SMSPanel"));
    }

    [Fact]
    public void A_password_reset_goes_back_past_the_login_and_says_the_link_is_on_its_way()
    {
        // The reset is reached through the login, so going home afterwards has to leave two
        // screens.
        var (menu, login) = Open<LoginPanel>("LoginPanel", replies: m => m.Replies["/reset_password"] = Reply.Json("{}"));
        using var _ = menu;
        login.RemindPassword();
        menu.Slide();
        var remind = login.remindPasswordPanel!;
        remind.email!.text = "ola@example.pl";
        remind.EnterClick();
        menu.Until(() => menu.Shown("ResetSentPanel") && !menu.Menu.IsLoading, "the reset's reply");
        menu.Slide();
        Assert.True(menu.Shown("MainPanel"));
        Assert.True(menu.Shown("ResetSentPanel"));
        // Neither screen may remain: returning to the login alone would still be a failure.
        Assert.False(menu.Shown("LoginPanel") || menu.Shown("RemindPasswordPanel"));
    }

    [Fact]
    public void Profile_shows_the_player_refuses_a_bad_new_password_locally_and_logs_out_keeping_the_token()
    {
        var (menu, profile) = Open<ProfilePanel>("ProfilePanel", loggedIn: true, replies: m =>
        {
            m.Replies["/password"] = Reply.Json("{}");
            m.Replies["/logout"] = Reply.Json("{}");
        });
        using var _ = menu;
        // The server counts the request when it arrives; the profile is in once the client has read the reply.
        menu.Until(() => Game.Backend.Data.Instance?.userData is not null && !menu.Menu.IsLoading, "the profile");
        // Opened again now that the profile has arrived, so the nick and e-mail are read from a
        // panel opened with the data present.
        profile.OpenRight(menu.Main);
        Assert.Equal(("Ola", "ola@example.pl"), (profile.nickTextField!.text, profile.emailTextField!.text));
        Assert.False(profile.telephoneTextField!.SceneObject.ActiveSelf);

        // The pairs are an empty password, one of seven characters, and a long enough one whose
        // repeat differs. Each must mark both fields at once, without a host step.
        foreach (var (newOne, repeat) in new[] { ("", ""), ("krotkie", "krotkie"), (Password, "inne-haslo-2") })
        {
            (profile.newPassword!.text, profile.repeatPassword!.text) = (newOne, repeat);
            profile.ChangePassword();
            Assert.True(FieldMark.IsSet(profile.newPassword) && FieldMark.IsSet(profile.repeatPassword), newOne);
            menu.Panel("WrongDataPanel").CloseLeft();
        }
        // The count is taken before the valid change, so it covers the three refused rounds only.
        Assert.Equal(0, menu.Received("/password"));
        (profile.oldPassword!.text, profile.newPassword!.text, profile.repeatPassword!.text) = (Password, "nowe-haslo-22", "nowe-haslo-22");
        profile.ChangePassword();
        menu.Until(() => menu.Shown("DataChangedPanel"), "the password change");
        // A successful change empties all three fields, the old password included.
        Assert.Equal(["", "", ""], new[] { profile.oldPassword, profile.newPassword, profile.repeatPassword }.Select(f => f.text));
        menu.Panel("DataChangedPanel").CloseLeft();

        // Logging out takes two clicks: the first opens the confirmation, which gets one step to
        // appear, and only the button there logs out.
        profile.logout!.Click();
        menu.Host.Step();
        menu.Panel<LogoutPanel>("LogoutPanel").logoutButton!.Click();
        menu.Until(() => !Settings.isLogged, "the logout");
        menu.Slide();
        Assert.True(menu.Shown("MainPanel"));
        Assert.False(menu.Shown("LogoutPanel") || menu.Shown("ProfilePanel"));
        // Only the flag is cleared in the saved settings; the harness's token is expected to
        // survive the logout.
        Assert.Equal((false, "token-1"), (menu.SavedSettings().isLogged, menu.SavedSettings().token));
        Assert.False(menu.Main.profileButton!.SceneObject.ActiveSelf);
    }
}
