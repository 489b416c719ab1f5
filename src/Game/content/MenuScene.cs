using System.Numerics;
using Engine;
using Game.Content.Menu;
using Game.Core;
using Game.Menu;

namespace Game.Content;

/// <summary>
/// Builds the "Menu" scene: the director and one canvas holding every menu panel (screens that
/// later work fills in stand here with their titles), the notice, the quit confirmation, the
/// connection-error overlay and the loading overlay, drawn in that order so overlays lie on top.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    static UiStyle S => MenuStyle.Racing;

    public static void Build(Scene scene)
    {
        if (GameManager.Instance.Alive() && GameManager.Instance.cursorHover is null)
            GameManager.Instance.cursorHover = MenuArt.HoverCursor();

        var director = new SceneObject("MenuManager").AddComponent<MenuManager>();
        var canvas = Ui.Canvas("Canvas", S);
        // The layout is made for 1280 × 720; other shapes of window add room instead of cutting it.
        canvas.Get<Canvas>().Expand = true;
        canvas.Child("Background").Stretch().Picture(new Sprite(MenuArt.Backdrop()), preserveAspect: false).PassThrough();

        var main = AddPanel<Panel>(canvas, "MainPanel", anim: true);
        var panels = new Dictionary<string, Panel>();
        Panel Slide(string name, string title, string about) => panels[name] = Placeholder(canvas, name, title, about);
        Slide("CurrentSeasonPanel", "SEZON", "Odliczanie, nagrody i skróty do rankingów bieżącego sezonu.");
        Slide("SeasonPanel", "RANKING SEZONU", "Rankingi wybranego sezonu: czas, liczba wyścigów i odznaki.");
        Slide("RewardPanel", "NAGRODY", "Nagrody za miejsca w rankingu sezonu.");
        Slide("LoginPanel", "LOGOWANIE", "Logowanie adresem e-mail i hasłem.");
        Slide("SignupPanel", "REJESTRACJA", "Załóż konto, aby ścigać się w rankingach.");
        Slide("RemindPasswordPanel", "PRZYPOMNIJ HASŁO", "Wyślemy link do zmiany hasła na Twój e-mail.");
        Slide("SMSPanel", "WERYFIKACJA SMS", "Potwierdź numer telefonu kodem z wiadomości SMS.");
        Slide("ProfilePanel", "PROFIL", "Twój nick, e-mail, telefon i zmiana hasła.");
        Slide("OptionsPanel", "OPCJE", "Muzyka, dźwięki, wibracje i sterowanie pochyleniem.");
        panels["SwitchCarPanel"] = SwitchCarView.Build(canvas);
        Slide("PartnersPanel", "PARTNERZY", "Marki, które wspierają sezon.");
        Panel Over(string name, string title, string about) => panels[name] = PlaceholderOverlay(canvas, name, title, about);
        Over("SeasonEndInfoPanel", "KONIEC SEZONU", "Podsumowanie zakończonego sezonu i Twoje miejsce.");
        Over("LogoutPanel", "WYLOGOWANIE", "Czy na pewno chcesz się wylogować?");
        Over("TreningStartPanel", "TRENING", "Wyścig treningowy nie liczy się do rankingu.");
        Over("BuyEnergyPanel", "ENERGIA", "Energia pozwala startować w wyścigach rankingowych.");

        BuildNotice(canvas);
        var exit = BuildExitGame(canvas);
        director.noInternetPanel = BuildConnectionError(canvas);
        director.loadingPanel = BuildLoading(canvas);

        BuildMain(main, panels, exit);
        Link(panels, "CurrentSeasonPanel", ("RANKING SEZONU", "SeasonPanel"));
        Link(panels, "SeasonPanel", ("NAGRODY", "RewardPanel"));
        Link(panels, "LoginPanel", ("REJESTRACJA", "SignupPanel"), ("PRZYPOMNIJ HASŁO", "RemindPasswordPanel"), ("KOD SMS", "SMSPanel"));
        Link(panels, "ProfilePanel", ("WYLOGUJ", "LogoutPanel"));
        Link(panels, "TreningStartPanel", ("START", "SwitchCarPanel"));
    }

    static T AddPanel<T>(UiNode canvas, string name, bool anim) where T : Panel, new()
    {
        var panel = Ui.Panel(canvas, name).Object.AddComponent<T>();
        panel.anim = anim;
        return panel;
    }

    static UiNode Node(Panel p) => Ui.Of(p.SceneObject, S);

    // The home panel.

    static void BuildMain(Panel main, Dictionary<string, Panel> panels, ExitGamePanel exit)
    {
        var node = Node(main);
        void Forward(string name) => panels[name].OpenRight(main);
        void Overlay(string name) => panels[name].Open(main);

        node.Label("WYŚCIG SEZONU", 60, S.Text, TextAlign.Left, bold: true, name: "Title").Place(Anchor.TopLeft, 56, 36, 720, 76);
        node.Label("SEZONOWE RANKINGI ONLINE", S.SmallSize, S.Accent, TextAlign.Left, bold: true, name: "Subtitle").Place(Anchor.TopLeft, 58, 112, 720, 30);
        node.Child("Stripe").Place(Anchor.TopLeft, 58, 152, 132, 6).Fill(S.Primary, 3).PassThrough();

        var banner = node.MenuButton("", null, ButtonLook.Secondary, "VortanBanner")
            .Place(Anchor.TopRight, new Vector2(-56, 40), new Vector2(300, 96));
        banner.Get<Image>().Color = S.SurfaceRaised;
        banner.Label("NASZ SPONSOR", S.SmallSize, S.TextMuted, name: "Caption").Place(Anchor.Top, 0, 14, 260, 28);
        banner.Label("ODWIEDŹ STRONĘ", 28, S.Accent, bold: true, name: "Call").Place(Anchor.Top, 0, 44, 260, 38);
        main.vortanBanner = banner.Get<Button>();

        node.MenuButton("ŚCIGAJ SIĘ", () => Forward("SwitchCarPanel"), name: "RaceButton").Place(Anchor.TopLeft, 56, 210, 440, 110)
            .Get<Button>().GetComponentInChildren<Label>()!.FontSize = 42;
        node.MenuButton("TRENING", () => Overlay("TreningStartPanel"), ButtonLook.Secondary, "TrainingButton").Place(Anchor.TopLeft, 56, 340, 440, 76);
        node.MenuButton("SEZON I RANKINGI", () => Forward("CurrentSeasonPanel"), ButtonLook.Secondary, "SeasonButton").Place(Anchor.TopLeft, 56, 434, 440, 76);

        var card = node.Child("PlayerCard").Place(Anchor.TopLeft, 552, 210, 672, 300).Fill(S.Surface, S.CardRadius, shadow: true);
        card.Label("MENU GRACZA", S.SmallSize, S.TextMuted, TextAlign.Left, bold: true, name: "Heading").Place(Anchor.TopLeft, 32, 26, 400, 32);
        (string text, Action click)[] actions =
        [
            ("ZALOGUJ SIĘ", () => Forward("LoginPanel")),
            ("PROFIL", () => Forward("ProfilePanel")),
            ("OPCJE", () => Forward("OptionsPanel")),
            ("PARTNERZY", () => Forward("PartnersPanel")),
            ("ENERGIA", () => Overlay("BuyEnergyPanel")),
            ("WYJDŹ", () => exit.Open(null)),
        ];
        for (int i = 0; i < actions.Length; i++)
        {
            var (text, click) = actions[i];
            card.MenuButton(text, click, i == 5 ? ButtonLook.Ghost : ButtonLook.Secondary)
                .Place(Anchor.TopLeft, 32 + (i % 3) * 209, 84 + (i / 3) * 96, 190, 76);
        }

        var status = node.Child("ConnectionStatus").Place(Anchor.BottomLeft, new Vector2(56, -36), new Vector2(520, 36));
        var dot = status.Child("Dot").Place(Anchor.Left, Vector2.Zero, new Vector2(16, 16)).Fill(Color.Gray, 8).PassThrough();
        var caption = status.Label("", S.SmallSize, S.TextMuted, TextAlign.Left, bold: true, name: "Caption").Stretch(30, 0, 0, 0);
        status.With<ConnectionIndicator>(c => { c.dot = dot.Get<Image>(); c.caption = caption.Get<Label>(); });
        node.Label("ESC  WYJŚCIE Z GRY", S.SmallSize, S.TextMuted, TextAlign.Right, name: "EscapeHint")
            .Place(Anchor.BottomRight, new Vector2(-56, -36), new Vector2(420, 36));

        main.SceneObject.AddComponent<ExitGameKey>().exitGamePanel = exit;
    }

    // Screens built by later work stand here with their titles.

    static Panel Placeholder(UiNode canvas, string name, string title, string about)
    {
        var panel = AddPanel<Panel>(canvas, name, anim: true);
        var node = Node(panel);
        panel.backButton = node.MenuButton("WSTECZ", null, ButtonLook.Ghost, "BackButton").Place(Anchor.TopLeft, 56, 40, 190, 64).Get<Button>();
        node.Label(title, 46, S.Text, TextAlign.Left, bold: true, name: "Title").Place(Anchor.TopLeft, 276, 36, 760, 72);
        node.Child("Stripe").Place(Anchor.TopLeft, 278, 112, 132, 6).Fill(S.Primary, 3).PassThrough();
        var card = node.Child("Card").Place(Anchor.Center, new Vector2(0, 50), new Vector2(820, 380)).Fill(S.Surface, S.CardRadius, shadow: true);
        Describe(card, title, about);
        panel.SceneObject.SetActive(false);
        return panel;
    }

    static Panel PlaceholderOverlay(UiNode canvas, string name, string title, string about)
    {
        var panel = AddPanel<Panel>(canvas, name, anim: false);
        var card = OverlayCard(Node(panel), new Vector2(760, 380));
        Describe(card, title, about);
        panel.backButton = card.MenuButton("ZAMKNIJ", null, ButtonLook.Secondary, "BackButton")
            .Place(Anchor.BottomRight, new Vector2(-36, -32), new Vector2(220, 68)).Get<Button>();
        panel.SceneObject.SetActive(false);
        return panel;
    }

    static void Describe(UiNode card, string title, string about)
    {
        card.Label(title, S.HeadingSize, S.Accent, TextAlign.Left, bold: true, name: "Heading").Place(Anchor.TopLeft, 36, 32, 680, 50);
        var text = card.Label(about, S.BodySize, S.Text, TextAlign.TopLeft, name: "About").Place(Anchor.TopLeft, 36, 100, 688, 80).Get<Label>();
        text.ShrinkToFit = true;
        card.Label("Ten ekran jest w przygotowaniu.", S.SmallSize, S.TextMuted, TextAlign.TopLeft, name: "Note").Place(Anchor.TopLeft, 36, 190, 688, 32);
    }

    /// <summary>Buttons at the bottom of a placeholder's card that go on to other panels.</summary>
    static void Link(Dictionary<string, Panel> panels, string from, params (string text, string to)[] links)
    {
        var panel = panels[from];
        var cardNode = Ui.Of(FindChild(panel.SceneObject, "Card"), S);
        for (int i = 0; i < links.Length; i++)
        {
            var target = panels[links[i].to];
            bool overlay = !target.anim;
            cardNode.MenuButton(links[i].text, () => { if (overlay) target.Open(panel); else target.OpenRight(panel); }, ButtonLook.Primary)
                .Place(Anchor.BottomLeft, new Vector2(36 + i * 236, -32), new Vector2(220, 68));
        }
    }

    static SceneObject FindChild(SceneObject parent, string name) =>
        parent.Transform.Children.Select(c => c.SceneObject).First(o => o.Name == name);

    // Overlays of the menu frame.

    /// <summary>A dimmed full-screen cover that takes every tap, with a centred card on it.</summary>
    static UiNode OverlayCard(UiNode overlay, Vector2 size)
    {
        overlay.Child("Scrim").Stretch().Fill(S.Scrim);
        var card = overlay.Child("Card").Place(Anchor.Center, Vector2.Zero, size).Fill(S.Surface, S.CardRadius, shadow: true);
        card.Child("Accent").Place(Anchor.Top, new Vector2(0, 0), new Vector2(size.X - 2 * S.CardRadius, 6)).Fill(S.Primary, 3).PassThrough();
        return card;
    }

    static WrongDataPanel BuildNotice(UiNode canvas)
    {
        var panel = AddPanel<WrongDataPanel>(canvas, "WrongDataPanel", anim: false);
        var card = OverlayCard(Node(panel), new Vector2(680, 340));
        card.Label("UWAGA", S.HeadingSize, S.Accent, TextAlign.Left, bold: true, name: "Heading").Place(Anchor.TopLeft, 36, 32, 600, 50);
        var text = card.Label("Sprawdź wprowadzone dane i spróbuj ponownie.", S.BodySize, S.Text, TextAlign.TopLeft, name: "NotifyText")
            .Place(Anchor.TopLeft, 36, 100, 608, 110).Get<Label>();
        text.ShrinkToFit = true;
        panel.notifyText = text;
        panel.backButton = card.MenuButton("OK", null, ButtonLook.Primary, "BackButton")
            .Place(Anchor.BottomRight, new Vector2(-36, -32), new Vector2(200, 68)).Get<Button>();
        panel.SceneObject.SetActive(false);
        return panel;
    }

    static ExitGamePanel BuildExitGame(UiNode canvas)
    {
        var panel = AddPanel<ExitGamePanel>(canvas, "ExitGamePanel", anim: false);
        var card = OverlayCard(Node(panel), new Vector2(680, 340));
        card.Label("WYJŚCIE Z GRY", S.HeadingSize, S.Accent, TextAlign.Left, bold: true, name: "Heading").Place(Anchor.TopLeft, 36, 32, 600, 50);
        card.Label("Czy na pewno chcesz zakończyć grę?", S.BodySize, S.Text, TextAlign.TopLeft, name: "Question").Place(Anchor.TopLeft, 36, 100, 608, 80);
        panel.backButton = card.MenuButton("ZOSTAŃ", null, ButtonLook.Secondary, "BackButton")
            .Place(Anchor.BottomLeft, new Vector2(36, -32), new Vector2(280, 68)).Get<Button>();
        panel.submit = card.MenuButton("TAK, WYJDŹ", null, ButtonLook.Danger, "SubmitButton")
            .Place(Anchor.BottomRight, new Vector2(-36, -32), new Vector2(280, 68)).Get<Button>();
        panel.SceneObject.SetActive(false);
        return panel;
    }

    static Panel BuildConnectionError(UiNode canvas)
    {
        var panel = AddPanel<Panel>(canvas, "NoInternetPanel", anim: false);
        var card = OverlayCard(Node(panel), new Vector2(720, 360));
        card.Label("BRAK POŁĄCZENIA", S.HeadingSize, S.Danger, TextAlign.Left, bold: true, name: "Heading").Place(Anchor.TopLeft, 36, 32, 640, 50);
        var text = card.Label("Nie udało się połączyć z serwerem gry. Sprawdź połączenie z internetem i spróbuj ponownie.",
            S.BodySize, S.Text, TextAlign.TopLeft, name: "Message").Place(Anchor.TopLeft, 36, 100, 648, 120).Get<Label>();
        text.ShrinkToFit = true;
        panel.backButton = card.MenuButton("OK", null, ButtonLook.Primary, "BackButton")
            .Place(Anchor.BottomRight, new Vector2(-36, -32), new Vector2(200, 68)).Get<Button>();
        panel.SceneObject.SetActive(false);
        return panel;
    }

    static SceneObject BuildLoading(UiNode canvas)
    {
        var overlay = Ui.Panel(canvas, "LoadingPanel");
        overlay.Child("Scrim").Stretch().Fill(S.Scrim with { a = 0.82f });
        var spinner = overlay.Child("LoadingImage").Place(Anchor.Center, new Vector2(0, -24), new Vector2(104, 104))
            .Picture(new Sprite(SpinnerArt.Ring(128, S.Accent))).PassThrough();
        spinner.Object.AddComponent<LoadingImage>();
        overlay.Label("WCZYTYWANIE...", S.BodySize, S.Text, bold: true, name: "Caption").Place(Anchor.Center, new Vector2(0, 64), new Vector2(400, 40));
        overlay.Active(false);
        return overlay.Object;
    }
}
