namespace Motorman.Driving;

public enum PlayerState { running = 0, stopping = 1 }

/// <summary>Where the player stands with the route to the next target.</summary>
public enum PlayerPathStatus { no_path = 0, in_path = 1, signal_missed = 2, station_missed = 3 }

public enum GameState { playing = 0, gameover = 1, neutral = 2 }

public enum DoorState { open = 0, close = 1 }
