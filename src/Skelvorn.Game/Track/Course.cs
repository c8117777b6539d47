using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>A run of linked pieces whose speed one slider sets.</summary>
public class Course
{
    public Slider? speedSlider;
    /// <summary>The slider value already turned into speeds.</summary>
    public float lastSliderValue;
    /// <summary>First piece of the course; the rest follow by their next links.</summary>
    public Track? track;

    public Course() { }

    public Course(Slider? speedSlider, Track? track)
    {
        this.speedSlider = speedSlider;
        this.track = track;
    }
}
