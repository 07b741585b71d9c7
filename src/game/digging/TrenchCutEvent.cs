using System.Numerics;

namespace Tarvex.Game;

/// <summary>
/// A trench has just been cut out of the ground (sent by the digger, itself as sender, once the slab
/// and the wall are built). <see cref="Rim"/> is the outline in world space, valid only while the
/// event is dispatched; <see cref="Area"/> is in square units. For presentation: nothing in the
/// game's rules listens to it.
/// </summary>
public readonly record struct TrenchCutEvent(Vector3 Center, float Area, IReadOnlyList<Vector3> Rim);
