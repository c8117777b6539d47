namespace Skelvorn.Game.Levels;

/// <summary>The time of day a level is set at: its sky, fog, sun and the park's sounds follow it.</summary>
public enum LevelMood { Day, Dusk, Night }
