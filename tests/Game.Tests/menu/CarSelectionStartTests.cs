/*
 * Starts ranked and training races from the car panel and checks which requests go out, in which
 * order, and whether the race scene loads. CarSelectionMenu supplies the panels on the host
 * inherited from BackendTest and counts loads of "Race", while Serve scripts the replies. A test
 * opens the panel, may pick a car and colour, clicks a start button, steps until the outcome is
 * reached, then compares Targets and RaceLoads. Where nothing should happen, extra time is stepped
 * so that a late request or load would still be caught.
 */
using Engine;
using Game.Menu;
using Game.Tests.Backend;
using static TestSupport.LoopbackServer;

namespace Game.Tests.Menu;

/// <summary>Starting races from car selection against the loopback backend.</summary>
public sealed class CarSelectionStartTests : BackendTest
{
    readonly CarSelectionMenu menu;

    /// <summary>
    /// The base class's host is reused, so the menu's requests go through the same runtime that its
    /// Server and Data belong to.
    /// </summary>
    public CarSelectionStartTests() => menu = new CarSelectionMenu(Host);

    SwitchCarPanel Panel => menu.Panel;
    /// <summary>
    /// Follows the order in which the server recorded the requests, so comparing it checks sequence
    /// and number as well as addresses.
    /// </summary>
    string[] Targets => Server.Requests.Select(r => r.Target).ToArray();

    [Fact]
    public void A_ranked_start_checks_energy_starts_the_race_fetches_its_picture_and_hands_the_choice_to_the_race()
    {
        Serve(("/can_play", Json("""{"play" : true, "energy" : 3}""")), ("/game_start", Json("""{"id" : 58}""")), ("/loading-screen", Json("[]")));
        menu.Open(training: false);
        Panel.SwitchRight();
        menu.Settle();
        menu.Tap(Panel.colorButton4!);
        // Car 1 is the one reached by a single switch from car 0, and the fourth toggle stands for
        // index 3 of its colours.
        var colour = menu.Car(1).colors[3];

        Panel.raceButton!.Click();
        StepUntil(() => menu.RaceLoads == 1);

        Assert.Equal(["/can_play", "/game_start", "/loading-screen"], Targets);
        Assert.Equal("""{"training" : false}""", Server.Requests[1].BodyText);
        // The first two requests must carry the player's token; nothing is asked here of the
        // picture request.
        Assert.All(Server.Requests.Take(2), r => Assert.Equal(Token, r.Header("X-Auth")));
        // The id comes from the reply to /game_start and replaces the 57 that the refused start
        // below still finds.
        Assert.Equal("58", Data.GAME_ID);
        Assert.Equal((1, colour), (menu.Choice.car, menu.Choice.carColor));
        Assert.False(menu.Director.IsLoading);                   // every flip of the loading overlay balanced
        Assert.Null(Panel.loadingPanelImage!.Sprite);            // no picture offered: the race loads all the same
    }

    [Fact]
    public void A_refused_race_start_leaves_the_panel_open_and_loads_nothing()
    {
        Serve(("/can_play", Json("""{"play" : true}""")), ("/game_start", Json("""{"error" : "no energy left"}""", 402)));
        menu.Open(training: false);

        Panel.raceButton!.Click();
        // Both conditions are needed: the second request being recorded does not mean its refusal
        // has been handled, and the overlay alone does not show that both were sent.
        StepUntil(() => Server.Requests.Count == 2 && !menu.Director.IsLoading);
        // Half a second more gives a wrongly started race the chance to load before it is counted.
        menu.Seconds(0.5f);

        Assert.Equal(["/can_play", "/game_start"], Targets);
        Assert.Equal(("57", 0), (Data.GAME_ID, menu.RaceLoads));
        Assert.True(Panel.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_energy_the_race_does_not_start_and_the_energy_offer_or_a_notice_opens(bool sceneHasEnergyOffer)
    {
        Serve(("/can_play", Json("""{"play" : false, "energy" : 0}""")));
        // With another name the panel can no longer be found as "BuyEnergyPanel", which makes this
        // scene one without an energy offer.
        if (!sceneHasEnergyOffer) menu.Energy.SceneObject.Name = "SomethingElse";
        menu.Open(training: false);

        Panel.raceButton!.Click();
        StepUntil(() => !menu.Director.IsLoading);
        menu.Seconds(0.5f);

        Assert.Equal(["/can_play"], Targets);
        Assert.Equal(0, menu.RaceLoads);
        // Exactly one of the two opens: the offer where the scene has it, otherwise the notice
        // with its fixed text.
        Assert.Equal(sceneHasEnergyOffer, menu.Energy.SceneObject.ActiveSelf);
        Assert.Equal(!sceneHasEnergyOffer, menu.Notice.SceneObject.ActiveSelf);
        if (!sceneHasEnergyOffer) Assert.Equal(SwitchCarPanel.NoEnergyText, menu.Notice.notifyText!.text);
        Assert.True(Panel.SceneObject.ActiveSelf);               // the panel stays open
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_training_start_sends_nothing_and_fetches_a_loading_picture_only_when_the_backend_is_reachable(bool reachable)
    {
        Serve(("/loading-screen", Json("[]")));
        menu.Open(training: true);
        // Three switches lead from car 0 to car 3, each settled before the next because a change
        // under way blocks another.
        for (int i = 0; i < 3; i++)
        {
            Panel.SwitchRight();
            menu.Settle();
        }
        menu.Tap(Panel.colorButton3!);
        // A colour with its own alpha reaches the race exactly.
        var colour = new Color(0.1f, 0.7f, 0.3f, 0.5f);
        menu.Car(3).colors[2] = colour;
        menu.Director.ConnectionStatus = reachable;

        Panel.trainButton!.Click();
        if (!reachable)
            Assert.Same(Panel.androidLoadingSprite, Panel.loadingPanelImage!.Sprite);   // shown at once, before the race loads
        StepUntil(() => menu.RaceLoads == 1);

        // Neither /can_play nor /game_start may appear in either case; training costs no energy
        // check and is not announced.
        Assert.Equal(reachable ? ["/loading-screen"] : [], Targets);
        Assert.Equal((3, colour), (menu.Choice.car, menu.Choice.carColor));
        Assert.True(menu.Choice.trainingRace);
    }

    [Fact]
    public void The_hidden_car_starts_neither_race()
    {
        // Both replies are favourable, so if either start went ahead it would leave a request or a
        // race load behind.
        Serve(("/can_play", Json("""{"play" : true}""")), ("/loading-screen", Json("[]")));
        menu.Open(training: false);
        // One step left from the first car wraps round to the last, index 8.
        Panel.SwitchLeft();
        menu.Settle();
        menu.Director.ConnectionStatus = true;

        // The methods are called directly, so the refusal must lie in them and not in the buttons
        // being hidden. With the connection reported as up, a training start would have asked for
        // a picture.
        Panel.StartRace();
        Panel.StartTraining();
        menu.Seconds(1);

        Assert.Empty(Server.Requests);
        Assert.Equal(0, menu.RaceLoads);
    }
}
