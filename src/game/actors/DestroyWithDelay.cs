using Tarvex.Engine;

namespace Tarvex.Game;

/// <summary>Destroys its whole scene object (deferred) at the first frame whose game time reaches the set time.</summary>
public sealed class DestroyWithDelay : Component
{
    /// <summary>Seconds of game time from creation (or from <see cref="SetDelay"/>) to the destruction.</summary>
    public float delay;

    private float _destroyTime;

    /// <summary>Game time at which the object goes.</summary>
    public float DestroyTime => _destroyTime;

    /// <summary>Restarts the count: the object goes <paramref name="newDelay"/> seconds from now.</summary>
    public void SetDelay(float newDelay)
    {
        delay = newDelay;
        _destroyTime = Time.GameTime + newDelay;
    }

    protected override void Awake() => _destroyTime = Time.GameTime + delay;

    protected override void Update()
    {
        if (_destroyTime <= Time.GameTime)
        {
            Destroy(GameObject);
        }
    }
}
