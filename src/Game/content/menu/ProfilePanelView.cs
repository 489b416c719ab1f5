/*
 * Builds the profile screen and the separate logout confirmation, both hidden at first. The
 * profile is a card of two columns, account data on the left and password change on the right,
 * each with its own button. No click handler is attached here, and no input is checked beyond the
 * length limits and content types given to the fields; the panels get references to the controls.
 */
using System.Numerics;
using Engine;
using Game.Menu;
using static Game.Content.Menu.MenuViews;

namespace Game.Content.Menu;

/// <summary>The profile: nick and e-mail with their save button, the password change, and the logout in the header.</summary>
public static class ProfilePanelView
{
    public static ProfilePanel Build(UiNode canvas)
    {
        var panel = AddPanel<ProfilePanel>(canvas, "ProfilePanel", anim: true);
        var card = Screen(panel, "PROFIL", new Vector2(1080, 470));
        // Placed on the panel and not on the card, so it sits in the header, level with the back
        // button.
        panel.logout = Node(panel).MenuButton("WYLOGUJ", null, ButtonLook.Danger, "LogoutButton").Place(Anchor.TopRight, new Vector2(-56, 40), new Vector2(220, 64)).Get<Button>();

        Heading(card, "TWOJE DANE", 40, 26, 460, "DataHeading");
        // Fields step by 94: a caption of 28 and a field of 58 take 86, leaving 8 before the next
        // caption. The ranges in the captions are plain text and must be edited by hand when
        // AccountRules changes.
        panel.nickTextField = Field(card, "nickTextField", "NICK (OD 3 DO 20 ZNAKÓW)", "Twoja nazwa w rankingach", 40, 66, 460, limit: AccountRules.MaxNickLength);
        panel.emailTextField = Field(card, "emailTextField", "E-MAIL", "np. jan.kowalski@poczta.pl", 40, 160, 460, InputContentType.EmailAddress, AccountRules.MaxEmailLength);
        // The service confirms the phone by SMS; the profile neither shows nor sends it.
        panel.telephoneTextField = Field(card, "telephoneTextField", "TELEFON", "", 40, 254, 460, InputContentType.PhoneNumber, AccountRules.PhoneLength);
        panel.telephoneTextField.SceneObject.SetActive(false);
        // The caption is a sibling of the field on the card, so hiding the field leaves it
        // visible. It is found by the name Field gives it, the field's name plus "Caption"; Single
        // throws if that name is missing or used twice.
        card.Object.Transform.Children.Single(c => c.SceneObject.Name == "telephoneTextFieldCaption").SceneObject.SetActive(false);
        panel.changeData = card.MenuButton("ZAPISZ DANE", null, ButtonLook.Primary, "ChangeDataButton").Place(Anchor.TopLeft, 40, 370, 460, 68).Get<Button>();

        // Two units wide at 539, so it is centred on the 1080 card between columns that end at 500
        // and start at 580.
        card.Child("Divider").Place(Anchor.TopLeft, 539, 30, 2, 410).Fill(S.FieldLine).PassThrough();
        Heading(card, "ZMIANA HASŁA", 580, 26, 460, "PasswordHeading");
        panel.oldPassword = Field(card, "oldPassword", "OBECNE HASŁO", "Obecne hasło", 580, 66, 460, InputContentType.Password, AccountRules.MaxPasswordLength);
        panel.newPassword = Field(card, "newPassword", "NOWE HASŁO (OD 8 DO 128 ZNAKÓW)", "Nowe hasło", 580, 160, 460, InputContentType.Password, AccountRules.MaxPasswordLength);
        panel.repeatPassword = Field(card, "repeatPassword", "POWTÓRZ NOWE HASŁO", "To samo hasło", 580, 254, 460, InputContentType.Password, AccountRules.MaxPasswordLength);
        panel.changePassword = card.MenuButton("ZMIEŃ HASŁO", null, ButtonLook.Secondary, "ChangePasswordButton").Place(Anchor.TopLeft, 580, 370, 460, 68).Get<Button>();
        return panel;
    }

    /// <summary>The logout confirmation over the profile.</summary>
    public static LogoutPanel BuildLogout(UiNode canvas)
    {
        var panel = AddPanel<LogoutPanel>(canvas, "LogoutPanel", anim: false);
        // Two buttons of 280 with margins of 36 leave 48 between them on this width of 680.
        var card = MessageCard(panel, "WYLOGOWANIE", "Czy na pewno chcesz się wylogować?", new Vector2(680, 320));
        panel.backButton = card.MenuButton("ANULUJ", null, ButtonLook.Secondary, "BackButton").Place(Anchor.BottomLeft, new Vector2(36, -32), new Vector2(280, 68)).Get<Button>();
        panel.logoutButton = card.MenuButton("WYLOGUJ", null, ButtonLook.Danger, "LogoutButton").Place(Anchor.BottomRight, new Vector2(-36, -32), new Vector2(280, 68)).Get<Button>();
        return panel;
    }
}
