using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>A level tile: a press (or a submit from the keys) chooses its level and goes on to the coaster selection.</summary>
public sealed class LoadCurrentLevel : Component, IPointerDownHandler, ISubmitHandler
{
    /// <summary>The tile's level number, from 1.</summary>
    public int currentLevel;

    public void OnPointerDown(PointerEventData e) => Choose();

    public void OnSubmit() => Choose();

    private void Choose()
    {
        if (!isActiveAndEnabled) return;
        Debug.Log("gamobjec " + currentLevel, this);
        LevelSelection.selectedLevel = currentLevel;
        Debug.Log("Level" + currentLevel, this);
        BgFade.Find(this)?.FadeOut();
        Invoke(nameof(LoadNext), MenuSound.SceneChangeDelay);
    }

    public void LoadNext()
    {
        Loading.nextlevel = GameNames.Scenes.CoasterSelection;
        SceneManager.LoadScene(GameNames.Scenes.Loading);
    }
}
