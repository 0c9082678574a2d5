namespace Motorman.Content.Tests;

/// <summary>Tests that run the game scene touch the game's run-wide statics: one at a time.</summary>
[CollectionDefinition("GameStatics", DisableParallelization = true)]
public sealed class GameStaticsCollection { }
