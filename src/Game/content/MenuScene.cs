/*
 * Assembles the menu's object tree in a single pass and then links its panels by reference. Build
 * first creates the director and the canvas, then has each view class add its panel to that
 * canvas, and ends by filling the fields through which panels open one another. Creation order is
 * also drawing order, so moving a line in the first half can change what covers what. The links
 * come last because they form loops, such as main to login to SMS and back to main, so no panel
 * could receive its neighbours while being built.
 */
using Engine;
using Game.Content.Menu;
using Game.Core;
using Game.Menu;

namespace Game.Content;

/// <summary>
/// Builds the "Menu" scene: the director and one canvas holding every menu panel, then the
/// overlays, drawn in that order so overlays lie on top; then it connects the panels to one another.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    static UiStyle S => MenuStyle.Racing;

    public static void Build(Scene scene)
    {
        // A hover cursor that is already set is kept, so building the scene again does not replace
        // it.
        if (GameManager.Instance.Alive() && GameManager.Instance.cursorHover is null)
            GameManager.Instance.cursorHover = MenuArt.HoverCursor();

        var director = new SceneObject("MenuManager").AddComponent<MenuManager>();
        var canvas = Ui.Canvas("Canvas", S);
        // The layout is made for 1280 × 720; other shapes of window add room instead of cutting it.
        canvas.Get<Canvas>().Expand = true;
        canvas.Get<Canvas>().KeyboardNavigation = true;
        // Comes before the panels so that it is drawn beneath them.
        canvas.Child("Background").Stretch().Picture(new Sprite(MenuArt.Backdrop()), preserveAspect: false).PassThrough();

        var main = MainPanelView.Build(canvas);
        var panels = new Dictionary<string, Panel>();
        // Files the panel under its scene object's name and returns it with its own type, so the
        // fields of the concrete class stay reachable below. A second panel of the same name would
        // replace the first in the dictionary without an error.
        T Add<T>(T panel) where T : Panel => (T)(panels[panel.SceneObject.Name] = panel);
        var currentSeason = Add(SeasonViews.CurrentSeason(canvas));
        var seasonPanel = Add(SeasonViews.Ranking(canvas));
        var rewardPanel = Add(SeasonViews.Rewards(canvas));
        var login = Add(LoginPanelView.Build(canvas));
        var signup = Add(SignupPanelView.Build(canvas));
        var remind = Add(RemindPasswordPanelView.Build(canvas));
        var sms = Add(SmsPanelView.Build(canvas));
        var profile = Add(ProfilePanelView.Build(canvas));
        var options = Add(OptionsPanelView.Build(canvas));
        // Stored directly under a fixed key, and read back by that key when the main panel is
        // linked; the two strings must match.
        panels["SwitchCarPanel"] = SwitchCarView.Build(canvas);
        var partners = Add(PartnersAndEnergyViews.Partners(canvas));
        var seasonEnd = Add(SeasonViews.SeasonEnd(canvas));
        var logout = Add(ProfilePanelView.BuildLogout(canvas));
        var training = Add(MenuOverlays.TrainingStart(canvas));
        var energy = Add(PartnersAndEnergyViews.BuyEnergy(canvas));
        var registered = Add(MenuViews.InfoNotice(canvas, "RegisterCompletedPanel", "KONTO ZAŁOŻONE",
            "Zaloguj się teraz. Przy pierwszym logowaniu potwierdzisz numer telefonu kodem SMS."));
        var phoneConfirmed = Add(MenuViews.InfoNotice(canvas, "PhoneConfirmedPanel", "NUMER POTWIERDZONY",
            "Twój numer telefonu został potwierdzony. Zaloguj się, aby zacząć się ścigać."));
        var resetSent = Add(MenuViews.InfoNotice(canvas, "ResetSentPanel", "SPRAWDŹ POCZTĘ",
            "Jeśli konto z tym adresem istnieje, wysłaliśmy na niego link do ustawienia nowego hasła."));
        var dataChanged = Add(MenuViews.InfoNotice(canvas, "DataChangedPanel", "ZAPISANO", "Zmiany zostały zapisane."));
        var sessionEnded = Add(MenuOverlays.SessionEnded(canvas));

        // One notice is shared by login, signup, SMS, password reminder, profile and energy
        // purchase, so whatever one of them leaves set on it is there for the next.
        var notice = MenuOverlays.Notice(canvas);
        var exit = MenuOverlays.ExitGame(canvas);
        director.noInternetPanel = MenuOverlays.ConnectionError(canvas);
        // The last child added to the canvas, so it covers the panels, the notice and the
        // connection error.
        director.loadingPanel = MenuOverlays.Loading(canvas);

        // From here on panels are only linked. A link left out stays at the field's default, and
        // the compiler does not report it.
        main.seasonPanel = currentSeason;
        main.profilePanel = profile;
        main.loginPanel = login;
        main.optionsPanel = options;
        main.sponsorsPanel = partners;
        main.switchCarPanel = panels["SwitchCarPanel"];
        main.buyEnergyPanel = energy;
        main.exitGamePanel = exit;
        main.seasonEndInfoPanel = seasonEnd;
        main.treningStartPanel = training;
        main.sessionEndedPanel = sessionEnded;

        (login.signupPanel, login.smsPanel, login.remindPasswordPanel, login.wrongData) = (signup, sms, remind, notice);
        (signup.registerCompleted, signup.wrongData, signup.mainPanel) = (registered, notice, main);
        (sms.mainPanel, sms.wrongData, sms.registerCompleted) = (main, notice, phoneConfirmed);
        (remind.signupPanel, remind.wrongData, remind.resetSent) = (signup, notice, resetSent);
        (profile.logoutPopup, profile.dataChanged, profile.wrongData) = (logout, dataChanged, notice);
        (sessionEnded.loginPanel, sessionEnded.mainPanel) = (login, main);

        // The season path is a chain: current season opens the ranking, and the ranking leads to
        // the rewards or to login.
        currentSeason.seasonPanel = seasonPanel;
        (seasonPanel.rewardsPanel, seasonPanel.loginPanel) = (rewardPanel, login);
        energy.notification = notice;
    }
}
