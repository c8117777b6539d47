namespace Skelvorn.Game.Options;

/// <summary>What the player's keys do in a level; each is bound to one key of the player's choice.</summary>
public enum GameAction { SpeedUp, SpeedDown, Switch, Camera, Pause, Skip }
