/*
 * Builds the hidden password-reset screen: a lead text, one e-mail field, the button that asks for
 * the link, and a way to registration. The panel gets references to the field and both buttons,
 * which have no click handler yet.
 */
using System.Numerics;
using Engine;
using Game.Menu;
using static Game.Content.Menu.MenuViews;

namespace Game.Content.Menu;

/// <summary>The password reset: the account's e-mail and the button that mails the link; or registration instead.</summary>
public static class RemindPasswordPanelView
{
    public static RemindPasswordPanel Build(UiNode canvas)
    {
        var panel = AddPanel<RemindPasswordPanel>(canvas, "RemindPasswordPanel", anim: true);
        var card = Screen(panel, "PRZYPOMNIJ HASŁO", new Vector2(720, 400));
        Lead(card, "Podaj adres e-mail konta. Wyślemy na niego link do ustawienia nowego hasła.", 40, 28, 640, 56);
        // The field takes 86 units with its caption, so it ends at 182, leaving 24 before the
        // button at 206. The limit only caps the length; whether the address is valid is not
        // checked here.
        panel.email = Field(card, "email", "E-MAIL", "np. jan.kowalski@poczta.pl", 40, 96, 640, InputContentType.EmailAddress, AccountRules.MaxEmailLength);
        panel.resetPassword = card.MenuButton("WYŚLIJ LINK", null, ButtonLook.Primary, "ResetPasswordButton").Place(Anchor.TopLeft, 40, 206, 640, 72).Get<Button>();
        card.Label("Nie masz jeszcze konta?", S.SmallSize, S.TextMuted, TextAlign.Left, name: "SignupHint").Place(Anchor.TopLeft, 44, 308, 300, 58);
        panel.signup = card.MenuButton("ZAŁÓŻ KONTO", null, ButtonLook.Secondary, "SignupButton").Place(Anchor.TopLeft, 370, 308, 310, 58).Get<Button>();
        return panel;
    }
}
