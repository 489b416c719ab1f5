/*
 * Builds the panels that appear over the menu, one method for each, and returns them for the
 * caller to open and connect. Apart from the loading cover, each method stores its buttons in the
 * panel it creates and attaches no click handler. Most of the texts are fixed and go through
 * MessageCard; Notice lays out its own card because its text must stay changeable. The loading
 * cover has no buttons and comes back as a plain scene object, already inactive.
 */
using System.Numerics;
using Engine;
using Game.Menu;
using static Game.Content.Menu.MenuViews;

namespace Game.Content.Menu;

/// <summary>The overlays of the menu: confirmations, notices, the connection error and the loading cover.</summary>
public static class MenuOverlays
{
    public static TreningStartPanel TrainingStart(UiNode canvas)
    {
        var panel = AddPanel<TreningStartPanel>(canvas, "TreningStartPanel", anim: false);
        var card = MessageCard(panel, "TRENING",
            "Wyścig treningowy nie liczy się do rankingu i nie zużywa energii. Najlepsze czasy zostają na tym urządzeniu.", new Vector2(720, 380));
        // Both buttons hang from the card's bottom corners, so negative offsets point inwards and
        // a change of card height needs no new button positions. On a width of 720 they leave 720
        // - 2 * (36 + 280) = 88 between them.
        panel.backButton = card.MenuButton("ANULUJ", null, ButtonLook.Secondary, "BackButton").Place(Anchor.BottomLeft, new Vector2(36, -32), new Vector2(280, 68)).Get<Button>();
        panel.submit = card.MenuButton("START", null, ButtonLook.Primary, "SubmitButton").Place(Anchor.BottomRight, new Vector2(-36, -32), new Vector2(280, 68)).Get<Button>();
        return panel;
    }

    public static SessionEndedPanel SessionEnded(UiNode canvas)
    {
        var panel = AddPanel<SessionEndedPanel>(canvas, "SessionEndedPanel", anim: false);
        var card = MessageCard(panel, "SESJA WYGASŁA",
            "Serwer nie rozpoznaje już Twojego logowania, więc zostałeś wylogowany. Zaloguj się ponownie, aby ścigać się w rankingach.", new Vector2(720, 380));
        panel.backButton = card.MenuButton("PÓŹNIEJ", null, ButtonLook.Secondary, "BackButton").Place(Anchor.BottomLeft, new Vector2(36, -32), new Vector2(280, 68)).Get<Button>();
        // The confirming button goes into loginButton here, not into submit as in the training and
        // exit panels.
        panel.loginButton = card.MenuButton("ZALOGUJ SIĘ", null, ButtonLook.Primary, "LoginButton").Place(Anchor.BottomRight, new Vector2(-36, -32), new Vector2(280, 68)).Get<Button>();
        return panel;
    }

    public static WrongDataPanel Notice(UiNode canvas)
    {
        var panel = AddPanel<WrongDataPanel>(canvas, "WrongDataPanel", anim: false);
        // The card is built by hand to keep hold of the text label, which becomes notifyText.
        var card = OverlayCard(Node(panel), new Vector2(700, 360));
        card.Label("UWAGA", S.HeadingSize, S.Accent, TextAlign.Left, bold: true, name: "Heading").Place(Anchor.TopLeft, 36, 32, 620, 50);
        var text = card.Label("Sprawdź wprowadzone dane i spróbuj ponownie.", S.BodySize, S.Text, TextAlign.TopLeft, name: "NotifyText")
            .Place(Anchor.TopLeft, 36, 96, 628, 140).Get<Label>();
        // The text can be replaced through notifyText, and a longer message has to stay within 628
        // by 140. That box ends at 236, above the button's top edge at 360 - 32 - 68 = 260.
        text.ShrinkToFit = true;
        panel.notifyText = text;
        panel.backButton = card.MenuButton("OK", null, ButtonLook.Primary, "BackButton")
            .Place(Anchor.BottomRight, new Vector2(-36, -32), new Vector2(200, 68)).Get<Button>();
        return panel;
    }

    public static ExitGamePanel ExitGame(UiNode canvas)
    {
        var panel = AddPanel<ExitGamePanel>(canvas, "ExitGamePanel", anim: false);
        var card = MessageCard(panel, "WYJŚCIE Z GRY", "Czy na pewno chcesz zakończyć grę?", new Vector2(680, 340));
        // Staying is created before leaving, so Tab, which follows the order of creation, comes to
        // the harmless choice first.
        panel.backButton = card.MenuButton("ZOSTAŃ", null, ButtonLook.Secondary, "BackButton")
            .Place(Anchor.BottomLeft, new Vector2(36, -32), new Vector2(280, 68)).Get<Button>();
        panel.submit = card.MenuButton("TAK, WYJDŹ", null, ButtonLook.Danger, "SubmitButton")
            .Place(Anchor.BottomRight, new Vector2(-36, -32), new Vector2(280, 68)).Get<Button>();
        return panel;
    }

    /// <summary>
    /// The result is typed as the base Panel, so backButton has to be assigned here, while the
    /// NoticePanel type is still known.
    /// </summary>
    public static Panel ConnectionError(UiNode canvas)
    {
        var panel = AddPanel<NoticePanel>(canvas, "NoInternetPanel", anim: false);
        var card = MessageCard(panel, "BRAK POŁĄCZENIA",
            "Nie udało się połączyć z serwerem gry. Sprawdź połączenie z internetem i spróbuj ponownie. Trening działa bez połączenia.",
            new Vector2(720, 380), S.Danger);
        panel.backButton = card.MenuButton("OK", null, ButtonLook.Primary, "BackButton")
            .Place(Anchor.BottomRight, new Vector2(-36, -32), new Vector2(200, 68)).Get<Button>();
        return panel;
    }

    public static SceneObject Loading(UiNode canvas)
    {
        var overlay = Ui.Panel(canvas, "LoadingPanel");
        // The scrim is created first so that the spinner and caption lie over it. The with
        // expression changes the alpha on a copy and leaves the shared scrim colour as it was.
        overlay.Child("Scrim").Stretch().Fill(S.Scrim with { a = 0.82f });
        var spinner = overlay.Child("LoadingImage").Place(Anchor.Center, new Vector2(0, -24), new Vector2(104, 104))
            .Picture(new Sprite(SpinnerArt.Ring(128, S.Accent))).PassThrough();
        spinner.Object.AddComponent<Game.Core.LoadingImage>();
        // Around the centre the spinner spans -76 to 28 and the caption 44 to 84, a gap of 16.
        overlay.Label("WCZYTYWANIE...", S.BodySize, S.Text, bold: true, name: "Caption").Place(Anchor.Center, new Vector2(0, 64), new Vector2(400, 40));
        // The cover starts hidden, so the caller has to activate the returned object when loading
        // begins and deactivate it afterwards.
        overlay.Active(false);
        return overlay.Object;
    }
}
