using System.Collections;
using Engine;
using Game.RaceUi;

namespace Game.Core;

/// <summary>
/// The start-up scene: plays the intro with a status line, lets the player skip it once it
/// runs, then replaces itself with the menu.
/// </summary>
public sealed class LoadingScene : Component
{
    public VideoPlayer video = null!;
    /// <summary>Carried for the scene; the intro always comes from <see cref="videoFile"/>.</summary>
    public string videoURL = "";
    public VideoClip? videoFile;
    public Label skipVideoText = null!;
    public SceneObject fakePanel = null!;
    public bool skipVideo;
    /// <summary>Earliest game time at which the end of the video may switch to the menu.</summary>
    public float time;

    protected override void OnFirstActive()
    {
        time = Runtime.Clock.GameTime + 2.0f;
        skipVideoText.text = "WCZYTYWANIE...";
        video.source = VideoSource.Clip;
        video.clip = videoFile;
        StartRoutine(LoadMenuScene());
    }

    public IEnumerator LoadMenuScene()
    {
        video.Prepare();
        yield return Wait.Seconds(0.5f);
        video.Play();
        skipVideoText.text = "NACIŚNIJ, ABY POMINĄĆ";
        skipVideo = true;
    }

    protected override void OnFrame()
    {
        if (!skipVideo || video.isPlaying) return;
        if (Runtime.Clock.GameTime > time) GoToMenu();
    }

    public void SkipButtonClick()
    {
        if (!skipVideo) return;
        GoToMenu();
    }

    void GoToMenu()
    {
        skipVideo = false;
        fakePanel.SetActive(true);
        Runtime.Scenes.Load("Menu");
    }

    /// <summary>Loads the menu on top of this scene and silences the music for this run only.</summary>
    public IEnumerator LoadMenu()
    {
        var load = Runtime.Scenes.LoadAdditive("Menu");
        while (!load.IsDone) yield return null;
        if (GameManager.Instance.Alive()) GameManager.Instance.serializableSettings.musicON = false;
        SoundControler.Instance?.Pause();
    }
}
