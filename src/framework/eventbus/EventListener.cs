namespace Tarvex.Velisk.Common.Events;

/// <summary>
/// A subscriber of <see cref="EventBus{TEvent}"/>. Listeners made separately from the same object
/// and handler method are equal, so a component removes the listener it added by making it again.
/// </summary>
public delegate void EventListener<TEvent>(object sender, TEvent e);
