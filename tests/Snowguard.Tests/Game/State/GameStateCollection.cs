namespace Snowguard.Tests.Game.State;

/// <summary>The game state is static: every test class that touches it joins this collection, which runs on
/// its own, one test at a time.</summary>
[CollectionDefinition("GameState", DisableParallelization = true)]
public sealed class GameStateCollection;
