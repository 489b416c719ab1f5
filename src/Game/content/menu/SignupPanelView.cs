/*
 * Builds the sign-up form and fills in the SignupPanel component: Build adds the panel to the
 * canvas, puts a titled card on it, then stores each control in the panel as it is made. Nothing
 * is checked or sent here; the account rules only reach the text fields as length limits taken
 * from AccountRules.
 */
using System.Numerics;
using Engine;
using Game.Menu;
using static Game.Content.Menu.MenuViews;

namespace Game.Content.Menu;

/// <summary>The registration screen: e-mail and nick, the password twice, the terms of use and the button that sends it all.</summary>
public static class SignupPanelView
{
    public static SignupPanel Build(UiNode canvas)
    {
        var panel = AddPanel<SignupPanel>(canvas, "SignupPanel", anim: true);
        var card = Screen(panel, "REJESTRACJA", new Vector2(960, 500));
        Lead(card, "Załóż konto, a potem zaloguj się i potwierdź numer telefonu kodem SMS.", 40, 26, 880, 34);
        panel.email = Field(card, "email", "E-MAIL", "np. jan.kowalski@poczta.pl", 40, 72, 428, InputContentType.EmailAddress, AccountRules.MaxEmailLength);
        // The caption spells out 3 to 20 as plain text while the limit comes from AccountRules, so
        // a changed rule needs both edited; the password caption works the same way.
        panel.userName = Field(card, "userName", "NICK (OD 3 DO 20 ZNAKÓW)", "Twoja nazwa w rankingach", 492, 72, 428, limit: AccountRules.MaxNickLength);
        panel.password = Field(card, "password", "HASŁO (OD 8 DO 128 ZNAKÓW)", "Hasło", 40, 172, 428, InputContentType.Password, AccountRules.MaxPasswordLength);
        panel.repeatPassword = Field(card, "repeatPassword", "POWTÓRZ HASŁO", "To samo hasło", 492, 172, 428, InputContentType.Password, AccountRules.MaxPasswordLength);

        var terms = card.Toggle("Akceptuję regulamin gry", false, name: "termOfUseToggle").Place(Anchor.TopLeft, 40, 290, 560, 56);
        AddBorder(terms, S.FieldRadius);
        panel.termOfUseToggle = terms.Get<Toggle>();
        panel.termOfUse = card.MenuButton("REGULAMIN", null, ButtonLook.Ghost, "TermOfUseButton").Place(Anchor.TopLeft, 680, 290, 240, 56).Get<Button>();
        panel.signup = card.MenuButton("ZAŁÓŻ KONTO", null, ButtonLook.Primary, "SignupButton").Place(Anchor.TopLeft, 40, 388, 880, 72).Get<Button>();
        return panel;
    }
}
