namespace Tarvex.Velisk.Common.Events;

/// <summary>
/// Listeners that come and go together: a component names them once (its handlers made then, so
/// switching it on and off allocates nothing) and calls <see cref="Add"/> when it is switched on and
/// <see cref="Remove"/> when it is switched off. Listeners are added in the order they were named;
/// a second <see cref="Add"/> without a <see cref="Remove"/> between adds nothing. Main thread only.
/// </summary>
public sealed class EventListenerSet
{
    private readonly List<Action> _add = [];
    private readonly List<Action> _remove = [];
    private bool _added;

    /// <summary>Names <paramref name="listener"/> for events of <typeparamref name="TEvent"/>.</summary>
    public EventListenerSet On<TEvent>(EventListener<TEvent> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _add.Add(() => EventBus<TEvent>.AddListener(listener));
        _remove.Add(() => EventBus<TEvent>.RemoveListener(listener));
        return this;
    }

    public void Add()
    {
        if (_added)
        {
            return;
        }

        _added = true;
        foreach (var add in _add)
        {
            add();
        }
    }

    public void Remove()
    {
        if (!_added)
        {
            return;
        }

        _added = false;
        foreach (var remove in _remove)
        {
            remove();
        }
    }
}
