using System.Collections;
using Engine;
using Game.Core;
using Game.RaceUi;

namespace Game.Menu;

/// <summary>
/// The showroom: the list of selectable cars (its order is the car index used everywhere),
/// which car and colour are chosen, the drive-out/drive-in change between cars, and the
/// hand-over of the choice to the race.
/// </summary>
public sealed class CarSwitchController : Component
{
    /// <summary>The turning showroom camera; its <c>stop</c> halts the turning.</summary>
    public RotateCamera? rotCam;
    public List<CarSwitchObject> cars = new();
    bool moving;
    /// <summary>Index of the shown car.</summary>
    public int current;
    /// <summary>Index of the chosen colour.</summary>
    public int currentColor;

    public CarSwitchObject CurrentCar => cars[current];

    /// <summary>True while a change of cars runs; further changes are ignored until it ends.</summary>
    public bool Moving => moving;

    protected override void OnFirstActive()
    {
        for (int i = 1; i < cars.Count; i++) cars[i].SceneObject.SetActive(false);
    }

    public void SwitchRight()
    {
        if (moving) return;
        moving = true;
        StartRoutine(Right());
    }

    public void SwitchLeft()
    {
        if (moving) return;
        moving = true;
        StartRoutine(Left());
    }

    /// <summary>To the next car, after the last one back to the first.</summary>
    public IEnumerator Right()
    {
        int prev = current;
        current = current + 1 == cars.Count ? 0 : current + 1;
        return Change(prev);
    }

    /// <summary>To the previous car, before the first one round to the last.</summary>
    public IEnumerator Left()
    {
        int prev = current;
        current = current == 0 ? cars.Count - 1 : current - 1;
        return Change(prev);
    }

    // The motions run inside this routine, so a colour change (which stops the car's own
    // routines, a fade in progress) never stops a car halfway.
    IEnumerator Change(int prev)
    {
        yield return cars[prev].Exit();
        CurrentCar.SceneObject.SetActive(true);
        // The new car arrives in the chosen colour index.
        ChangeCurrentCarColor(currentColor, false);
        yield return CurrentCar.Enter();
        moving = false;
    }

    /// <summary>Paints the current car in colour <paramref name="color"/> and remembers the choice.</summary>
    public void ChangeCurrentCarColor(int color, bool lerp)
    {
        CurrentCar.SwitchColor(color, lerp);
        currentColor = color;
    }

    /// <summary>Hands the car and its colour to the race and loads the race scene.</summary>
    public void LoadRaceScene()
    {
        if (GameManager.Instance.Alive())
        {
            GameManager.Instance.inGameSettings.car = current;
            GameManager.Instance.inGameSettings.carColor = CurrentCar.colors[currentColor];
        }
        Runtime.Scenes.Load("Race");
    }

    public void LoadMenuScene() => Runtime.Scenes.Load("Menu");
}
