/*
 * Builds the login form under a canvas and returns its LoginPanel with the two fields and three
 * buttons already assigned. No click handler is attached here, so the returned panel is where the
 * controls are reached.
 */
using System.Numerics;
using Engine;
using Game.Menu;
using static Game.Content.Menu.MenuViews;

namespace Game.Content.Menu;

/// <summary>The login screen: e-mail and password, the login button, and the ways to a new account or a new password.</summary>
public static class LoginPanelView
{
    public static LoginPanel Build(UiNode canvas)
    {
        var panel = AddPanel<LoginPanel>(canvas, "LoginPanel", anim: true);
        var card = Screen(panel, "LOGOWANIE", new Vector2(720, 470));
        Lead(card, "Zaloguj się, aby ścigać się w rankingach sezonu i zbierać energię.", 40, 28, 640, 56);
        panel.email = Field(card, "email", "E-MAIL", "np. jan.kowalski@poczta.pl", 40, 92, 640, InputContentType.EmailAddress, AccountRules.MaxEmailLength);
        panel.password = Field(card, "password", "HASŁO", "Twoje hasło", 40, 190, 640, InputContentType.Password, AccountRules.MaxPasswordLength);
        panel.login = card.MenuButton("ZALOGUJ", null, ButtonLook.Primary, "LoginButton").Place(Anchor.TopLeft, 40, 296, 640, 72).Get<Button>();
        // The two lower buttons share one row as wide as the fields above: 310 + 20 gap + 310 =
        // 640, which leaves a margin of 40 on each side of the 720 card.
        panel.remindPassword = card.MenuButton("NIE PAMIĘTASZ HASŁA?", null, ButtonLook.Ghost, "RemindPasswordButton").Place(Anchor.TopLeft, 40, 384, 310, 58).Get<Button>();
        panel.signup = card.MenuButton("ZAŁÓŻ KONTO", null, ButtonLook.Secondary, "SignupButton").Place(Anchor.TopLeft, 370, 384, 310, 58).Get<Button>();
        return panel;
    }
}
