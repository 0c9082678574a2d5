namespace Motorman.Game.Tests;

/// <summary>Tests that touch the game's run-wide statics run one at a time.</summary>
[CollectionDefinition("GameStatics", DisableParallelization = true)]
public sealed class GameStaticsCollection { }
