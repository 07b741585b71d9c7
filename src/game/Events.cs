namespace Tarvex.Game;

// The game's event records: immutable values, sent on the event bus with the emitter as sender.

/// <summary>Play has begun: sent by the level starter state on the first touch.</summary>
public readonly record struct LevelStartEvent;

/// <summary>The level is over: won at the finish line (<see cref="Success"/> true) or lost because a rider died.</summary>
public readonly record struct LevelEndEvent(bool Success);

/// <summary>A rider has touched an obstacle: sent by the player.</summary>
public readonly record struct CharacterDiedEvent;

/// <summary>A rider has crossed the finish line: sent by the finish line.</summary>
public readonly record struct PlayerCrossedFinishLineEvent;

/// <summary>The ground's navigation mesh rebuild has started (the ground has changed): sent by the navigation keeper.</summary>
public readonly record struct NavMeshUpdatedEvent;
