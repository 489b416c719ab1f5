/*
 * Builds the phone confirmation form and hands its controls to the SMSPanel component. The card
 * runs from top to bottom in the order of use: number and send button, the notice that the SMS
 * went out, code and confirm button, error line. Both messages start hidden and are stored as
 * scene objects, so they can be shown by switching them on.
 */
using System.Numerics;
using Engine;
using Game.Menu;
using static Game.Content.Menu.MenuViews;

namespace Game.Content.Menu;

/// <summary>The phone confirmation: the number and its send button, then the code from the SMS and its confirm button.</summary>
public static class SmsPanelView
{
    public static SMSPanel Build(UiNode canvas)
    {
        var panel = AddPanel<SMSPanel>(canvas, "SMSPanel", anim: true);
        var card = Screen(panel, "POTWIERDZENIE TELEFONU", new Vector2(860, 480));
        Lead(card, "Podaj numer telefonu i wyślij SMS. Wpisz kod z wiadomości, aby potwierdzić konto.", 40, 26, 780, 56);
        panel.telephoneNumber = Field(card, "telephoneNumber", "NUMER TELEFONU (9 CYFR)", "np. 500600700", 40, 90, 500, InputContentType.PhoneNumber, AccountRules.PhoneLength);
        // Adding CaptionHeight drops the button past the field's caption, level with its input
        // box; 564 is the field's right edge plus a gap of 24 (40 + 500 + 24).
        panel.sendAgain = card.MenuButton("WYŚLIJ SMS", null, ButtonLook.Secondary, "SendAgainButton").Place(Anchor.TopLeft, 564, 90 + CaptionHeight, 256, FieldHeight).Get<Button>();
        panel.codeSentText = card.Label("SMS wysłany. Kod jest ważny przez 10 minut.", S.SmallSize, S.Accent, TextAlign.Left, name: "CodeSentText")
            .Place(Anchor.TopLeft, 44, 182, 776, 28).Active(false).Object;
        panel.code = Field(card, "code", "KOD Z SMS-A", "Kod", 40, 218, 500, InputContentType.IntegerNumber, AccountRules.MaxCodeLength);
        panel.submit = card.MenuButton("POTWIERDŹ", null, ButtonLook.Primary, "SubmitButton").Place(Anchor.TopLeft, 564, 218 + CaptionHeight, 256, FieldHeight).Get<Button>();
        var wrong = card.Label("Nieprawidłowy kod. Sprawdź SMS albo wyślij nowy kod.", S.BodySize - 2, S.Danger, TextAlign.Left, bold: true, name: "WrongCodeText")
            .Place(Anchor.TopLeft, 44, 320, 776, 40);
        // Set while the node is still at hand, since the panel keeps only its scene object.
        wrong.Get<Label>().ShrinkToFit = true;
        panel.wrongCodeText = wrong.Active(false).Object;
        card.Label("ENTER  POTWIERDŹ KOD", S.SmallSize - 2, S.TextMuted, TextAlign.Left, name: "KeysHint").Place(Anchor.TopLeft, 44, 420, 500, 28);
        return panel;
    }
}
