using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>Holds the pieces a developer looks at while tuning the speed slider in a scene; it does nothing itself.</summary>
public class SliderValueDebugger : Component
{
    public TrackCart? cart;
    public GameObject? coaster;
    public float maxSpeed;
    public GameObject? sliderObj;
}
