using Corvane.Track;
using Skelvorn.Engine;

/// <summary>
/// Shows the coaster the player chose (<see cref="CoasterSlection.currentCoaster"/>, 1 to 6; 0, nothing
/// chosen since launch, means 1) and hides the level's other trains when the level starts.
/// <see cref="allCoasters"/> holds the trains in coaster order: element 0 is coaster 1. The chosen
/// train's lead car is the scene's "Cart1". Built by <see cref="Build"/>.
/// </summary>
public class CurrentCoasterCart : Component
{
    public List<GameObject> allCoasters = new();

    private bool _warned;

    /// <summary>
    /// Makes the six trains (<see cref="CoasterTrain.Create"/>) with their lead cars
    /// <paramref name="distance"/> metres along <paramref name="startPiece"/>, under an object named
    /// "CurrentCoasterCart" (under <paramref name="parent"/> when given), and shows the chosen one at
    /// once, so nothing else in the scene ever sees the others. The chosen train is
    /// <see cref="activeTrain"/>; hand <see cref="trains"/> to <see cref="PassengerSpawner.Place"/>.
    /// </summary>
    public static CurrentCoasterCart Build(Track startPiece, float distance, Transform? parent = null)
    {
        var root = new GameObject("CurrentCoasterCart");
        if (parent is not null) root.transform.SetParent(parent, false);
        var loader = root.AddComponent<CurrentCoasterCart>();
        for (int n = 1; n <= Skelvorn.Game.Art.CoasterStyle.Count; n++)
            loader.allCoasters.Add(CoasterTrain.Create(n, startPiece, distance, root.transform).gameObject);
        loader.ShowChosen();
        return loader;
    }

    /// <summary>The trains of <see cref="allCoasters"/>.</summary>
    public IEnumerable<CoasterTrain> trains
    {
        get
        {
            foreach (var go in allCoasters)
                if (go.GetComponent<CoasterTrain>() is { } t) yield return t;
        }
    }

    /// <summary>The train that runs: the chosen coaster's.</summary>
    public CoasterTrain? activeTrain
    {
        get
        {
            foreach (var go in allCoasters)
                if (go.activeSelf && go.GetComponent<CoasterTrain>() is { } t) return t;
            return null;
        }
    }

    protected override void Start() => ShowChosen();

    private void ShowChosen()
    {
        if (CoasterSlection.currentCoaster == 0) CoasterSlection.currentCoaster = 1;
        if (allCoasters.Count == 0) return;
        int index = CoasterSlection.currentCoaster - 1;
        if (index < 0 || index >= allCoasters.Count)
        {
            if (!_warned) Debug.LogWarning($"There is no coaster {CoasterSlection.currentCoaster} in this level; showing coaster 1.", this);
            _warned = true;
            index = 0;
        }
        foreach (var train in allCoasters) train.SetActive(false);
        allCoasters[index].SetActive(true);
    }
}
