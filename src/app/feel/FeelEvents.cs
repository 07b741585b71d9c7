using System.Numerics;

namespace Tarvex.App.Feel;

// Presentation records sent by the ride tracker; the game's rules never listen to them.

/// <summary>A coin was taken: <see cref="Count"/> is the level's coins so far.</summary>
public readonly record struct CoinTakenEvent(Vector3 Position, int Count);

/// <summary>Enemies have just fallen: <see cref="Count"/> in this fall, <see cref="Total"/> in the level so far, around <see cref="Center"/>.</summary>
public readonly record struct EnemiesTrappedEvent(int Count, int Total, Vector3 Center);
